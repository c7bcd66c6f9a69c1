using System.Runtime.InteropServices;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// Turns SIGINT and SIGTERM into a quit request that the frame loop honours. A signal also starts
/// a watchdog: when the process is still running after <see cref="Grace"/> (a frame that does not
/// end, a slow shut-down), it runs the last-resort clean-up and exits with 128 + the signal number.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>How long the frame loop and the quit steps get before the process is ended anyway.</summary>
    public static readonly TimeSpan DefaultGrace = TimeSpan.FromMilliseconds(700);
    /// <summary>How long the last-resort clean-up may take.</summary>
    public static readonly TimeSpan CleanupLimit = TimeSpan.FromMilliseconds(200);

    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly Action? lastResortCleanup;
    private readonly Action<int> exit;
    private volatile bool requested;
    private int watchdogStarted;

    public QuitSignals(Action? lastResortCleanup = null)
        : this(DefaultGrace, lastResortCleanup, Environment.Exit, listen: true) { }

    internal QuitSignals(TimeSpan grace, Action? lastResortCleanup, Action<int> exit, bool listen)
    {
        Grace = grace;
        this.lastResortCleanup = lastResortCleanup;
        this.exit = exit;
        if (!listen) return;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    Raise(context.Signal);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public TimeSpan Grace { get; }

    public bool Requested => requested;

    /// <summary>What a delivered signal does: ask the loop to quit and start the watchdog once.</summary>
    internal void Raise(PosixSignal signal)
    {
        requested = true;
        if (Interlocked.Exchange(ref watchdogStarted, 1) != 0) return;
        int code = 128 + (signal == PosixSignal.SIGINT ? 2 : 15);
        var watchdog = new Thread(() => Watch(code)) { IsBackground = true, Name = "quit watchdog" };
        watchdog.Start();
    }

    private void Watch(int code)
    {
        Thread.Sleep(Grace);
        if (lastResortCleanup is { } cleanup)
        {
            // On its own thread, so a clean-up that hangs cannot keep the process alive.
            var run = Task.Run(() =>
            {
                try
                {
                    cleanup();
                }
                catch (Exception)
                {
                    // Nothing more can be done this late; the exit goes ahead.
                }
            });
            run.Wait(CleanupLimit);
        }
        exit(code);
    }

    /// <summary>Stops listening; a watchdog already started keeps running until the process ends.</summary>
    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
