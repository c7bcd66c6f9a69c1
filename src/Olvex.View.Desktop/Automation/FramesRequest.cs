/*
 * Counts down once per drawn frame and answers at zero: with a count of 3 it returns false twice,
 * then reports the third frame's number.
 */
using Olvex.Runtime;

namespace Olvex.View.Desktop.Automation;

/// <summary>Answers after the given number of frames.</summary>
public sealed class FramesRequest : PendingRequest
{
    private int remaining;

    public FramesRequest(AutomationRequest request, int count) : base(request) => remaining = count;

    public override bool AfterFrame(Scene scene, AutomationFrame frame)
    {
        if (--remaining > 0) return false;
        Request.Ok(w => w.WriteNumber("frame", frame.Frame));
        return true;
    }
}
