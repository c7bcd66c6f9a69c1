using Olvex.Runtime;
using Olvex.View.Desktop.Rendering;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// What the platform and the automation channel plug into the frame loop. Every member is
/// optional; the loop calls them on the main thread.
/// </summary>
public sealed class FrameHooks
{
    /// <summary>After the window filled the input, before the scene steps (links, gyroscope, injected input).</summary>
    public Action<Scene>? BeforeFrame { get; init; }

    /// <summary>After the frame is drawn, before it is shown; the function writes it to a PNG.</summary>
    public Action<Scene, FrameStats, Func<string, bool>>? AfterFrame { get; init; }

    /// <summary>True when something outside the scene asks to quit.</summary>
    public Func<bool>? QuitRequested { get; init; }

    /// <summary>True while something else drives the pointer; the window leaves it alone then.</summary>
    public Func<bool>? OwnsPointer { get; init; }

    /// <summary>True while something outside the scene waits for drawn frames (the automation channel); every tick then draws.</summary>
    public Func<bool>? NeedsFrames { get; init; }

    /// <summary>
    /// At the start of each tick, about the one before: its length (from its start to this one's),
    /// the time it was busy before the loop slept, whether it drew, and whether it was paced as hidden.
    /// </summary>
    public Action<TimeSpan, TimeSpan, bool, bool>? TickEnded { get; init; }

    /// <summary>The viewer's lens while stereo is on, null otherwise.</summary>
    public Func<StereoLens?>? Stereo { get; init; }

    /// <summary>
    /// Runs on another thread when a quit signal is not honoured in time (the main thread is
    /// stuck): what must happen before the process ends even then.
    /// </summary>
    public Action? LastResortCleanup { get; init; }

    public Action? GearPressed { get; init; }
    public Action? ClosePressed { get; init; }
}
