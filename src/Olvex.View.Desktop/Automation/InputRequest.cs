/*
 * Runs one input script to its end and then answers. The server calls BeforeFrame only while this
 * request holds the input slot; the first call creates the script, and calls apply a step until it
 * is finished. An error is kept until AfterFrame, which sends it and ends the request.
 */
using Olvex.Runtime;

namespace Olvex.View.Desktop.Automation;

/// <summary>click, type, key, drag: the script is made when the request gets the input slot, so the checks see that frame.</summary>
public sealed class InputRequest : PendingRequest
{
    private readonly Func<Scene, (IInputScript? Script, string? Error)> create;
    private IInputScript? script;
    private string? error;

    public InputRequest(AutomationRequest request, Func<Scene, (IInputScript?, string?)> create) : base(request) => this.create = create;

    public override bool NeedsInput => true;
    /// <summary>
    /// Claims the pointer until the script exists and can say whether it needs it; an error gives
    /// it up.
    /// </summary>
    public override bool UsesPointer => error is null && (script?.UsesPointer ?? true);

    public override void BeforeFrame(Scene scene)
    {
        if (error is not null) return;
        if (script is null)
        {
            (script, error) = create(scene);
            if (error is not null) return;
        }
        if (!script!.Finished) error = script.Apply(scene);
    }

    public override bool AfterFrame(Scene scene, AutomationFrame frame)
    {
        if (error is not null)
        {
            Request.Fail(error);
            return true;
        }
        if (script is null || !script.Finished) return false;
        Request.Ok();
        return true;
    }
}
