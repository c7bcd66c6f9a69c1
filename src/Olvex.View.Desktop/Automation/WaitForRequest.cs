using System.Diagnostics;
using Olvex.Runtime;
using Olvex.Runtime.Headless;

namespace Olvex.View.Desktop.Automation;

/// <summary>Answers when an element exists with the shown state (and text) asked for, or fails at the time-out.</summary>
public sealed class WaitForRequest : PendingRequest
{
    private readonly string path;
    private readonly bool? active;
    private readonly string? text;
    private readonly TimeSpan timeout;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public WaitForRequest(AutomationRequest request, string path, bool? active, string? text, TimeSpan timeout) : base(request)
    {
        this.path = path;
        this.active = active;
        this.text = text;
        this.timeout = timeout;
    }

    public override bool AfterFrame(Scene scene, AutomationFrame frame)
    {
        if (Matches(scene))
        {
            Request.Ok(w => w.WriteNumber("frame", frame.Frame));
            return true;
        }
        if (clock.Elapsed < timeout) return false;
        Request.Fail($"timed out after {timeout.TotalSeconds:0.###} s waiting for \"{path}\"");
        return true;
    }

    public bool Matches(Scene scene) =>
        ScenePaths.ResolveAll(scene, path).Any(obj =>
            (active is null || obj.ActiveInHierarchy == active)
            && (text is null || (SceneReport.TextOf(obj)?.Contains(text, StringComparison.Ordinal) ?? false)));
}
