using Olvex.View.Common;
using Olvex.View.Desktop.Platform.Logging;
using Olvex.View.Managers;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// For the start trace: marks each frame shown, with the screen it shows, until the selection
/// screen has filled its lists (or <see cref="MostFrames"/> frames went by), and marks that frame.
/// </summary>
public sealed class StartScreenWatch
{
    public const int MostFrames = 600;
    public const string ListsFilled = "lists filled";

    private readonly StartTrace trace;
    private bool done;

    public StartScreenWatch(StartTrace trace) => this.trace = trace;

    /// <summary>Called after each frame went to the screen.</summary>
    public void FrameDrawn(long frame, TimeSpan took)
    {
        if (done) return;
        var screen = InterfaceManager.Instance?.interfaceState;
        trace.Mark($"frame {frame} shown: {screen?.ToString() ?? "none"} ({took.TotalMilliseconds:F1} ms)");
        if (screen == InterfaceState.Selection && ContentManager.Instance is { Projects.Count: > 0 })
        {
            trace.Mark(ListsFilled);
            done = true;
        }
        else if (frame >= MostFrames)
        {
            done = true;
        }
    }
}
