/*
 * Polls the scene after each drawn frame until the element at the path has the state and text
 * asked for. AfterFrame answers on a match or a time-out, and Matches tries the overlay targets
 * before the scene objects.
 */
using System.Diagnostics;
using Olvex.Runtime;
using Olvex.Runtime.Headless;

namespace Olvex.View.Desktop.Automation;

/// <summary>
/// Answers when an element exists with the shown state (and text) asked for, or fails at the
/// time-out. Overlay targets count as elements that exist only while shown.
/// </summary>
public sealed class WaitForRequest : PendingRequest
{
    private readonly string path;
    /// <summary>
    /// Null here, as in the text below, means that this condition is not tested.
    /// </summary>
    private readonly bool? active;
    private readonly string? text;
    private readonly TimeSpan timeout;
    /// <summary>
    /// Runs from construction, so time spent before the first frame counts towards the time-out.
    /// </summary>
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
        // Matching comes before the time-out check, so even a zero time-out gets one look at the
        // scene.
        if (Matches(scene, frame))
        {
            Request.Ok(w => w.WriteNumber("frame", frame.Frame));
            return true;
        }
        if (clock.Elapsed < timeout) return false;
        Request.Fail($"timed out after {timeout.TotalSeconds:0.###} s waiting for \"{path}\"");
        return true;
    }

    public bool Matches(Scene scene, AutomationFrame frame)
    {
        if (OverlayTargets.TryFind(scene, frame, path, out _, out var hidden))
        {
            bool shown = hidden is null;
            // A hidden target satisfies active false, but a text condition needs it shown.
            return (active is null || shown == active) && (text is null || (shown && TextShown(scene, frame)));
        }
        // One object must meet both conditions by itself; a path that resolves to nothing does not
        // match, even with active false.
        return ScenePaths.ResolveAll(scene, path).Any(obj =>
            (active is null || obj.ActiveInHierarchy == active)
            && (text is null || (SceneReport.TextOf(obj)?.Contains(text, StringComparison.Ordinal) ?? false)));
    }

    private bool TextShown(Scene scene, AutomationFrame frame) =>
        OverlayTargets.All(scene, frame).Any(t => t.Path.EndsWith(path.TrimStart('*'), StringComparison.Ordinal) && (t.Text?.Contains(text!, StringComparison.Ordinal) ?? false));
}
