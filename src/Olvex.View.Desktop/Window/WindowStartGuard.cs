using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// Watches raylib's log while it opens the window. When raylib's platform start fails (GLFW cannot
/// connect to the display or create a window with an OpenGL 3.3 context, or OpenGL cannot be
/// loaded), raylib does not stop: it goes on into window and OpenGL calls through null handles
/// and entry points, which kills the process. The guard acts on the failure's first report,
/// before control returns to raylib: the first time it starts the app again once (one line in the
/// log), the second time it ends the app with the reason instead of a segmentation fault.
/// Every GLFW error seen meanwhile goes to the log as a warning. Only the reports of the thread that
/// opens the window are its concern: font builds on workers may report meanwhile, as they do
/// unheard once the window is open.
/// </summary>
public sealed unsafe class WindowStartGuard : IDisposable
{
    /// <summary>raylib's own reports after which it cannot go on.</summary>
    private static readonly string[] FatalReports =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
        "GLAD: Cannot load OpenGL extensions",
    ];

    /// <summary>
    /// GLFW error codes that mean no window: the display cannot be reached (GLFW_PLATFORM_UNAVAILABLE),
    /// GLX is missing (GLFW_API_UNAVAILABLE), OpenGL 3.3 is not offered (GLFW_VERSION_UNAVAILABLE), no
    /// pixel format fits (GLFW_FORMAT_UNAVAILABLE). Other errors can be passing complaints and are only logged.
    /// </summary>
    private static readonly int[] FatalGlfwErrors = [0x00010006, 0x00010007, 0x00010009, 0x0001000E];

    private static readonly Regex GlfwError = new(@"^GLFW: Error: (\d+) Description: (.*)$", RegexOptions.Singleline);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void TraceLogHandler(int level, sbyte* format, sbyte* arguments);

    private readonly ILogger log;
    private readonly bool relaunched;
    private readonly int openingThread = Environment.CurrentManagedThreadId;
    private readonly List<string> details = new();
    // raylib's log callback carries no user data: it calls this guard's own delegate, kept alive
    // here for as long as raylib holds a pointer to it.
    private readonly TraceLogHandler handler;
    private bool watching;

    private WindowStartGuard(ILogger log, bool relaunched)
    {
        this.log = log;
        this.relaunched = relaunched;
        handler = OnLog;
    }

    /// <summary>
    /// raylib's own log says only errors, as it does once the window is open, so that work started
    /// before the window (the font builds) prints none of its warnings.
    /// </summary>
    public static void QuietRaylib() => Raylib.SetTraceLogLevel(TraceLogLevel.Error);

    /// <summary>Starts watching on the thread that opens the window; dispose once InitWindow has returned.</summary>
    public static WindowStartGuard Begin(ILogger log)
    {
        var guard = new WindowStartGuard(log, ProcessRelaunch.TakeMarker());
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)Marshal.GetFunctionPointerForDelegate(guard.handler));
        guard.watching = true;
        return guard;
    }

    public void Dispose()
    {
        if (!watching) return;
        watching = false;
        Raylib.SetTraceLogCallback(null);
        QuietRaylib();
    }

    /// <summary>What the user is told when the window cannot be opened.</summary>
    public static string Reason(string report, IReadOnlyList<string> details) =>
        $"The window could not be opened: {(details.Count > 0 ? string.Join("; ", details) : report)}.";

    private void OnLog(int level, sbyte* format, sbyte* arguments)
    {
        if (!watching || level < (int)TraceLogLevel.Warning || Environment.CurrentManagedThreadId != openingThread) return;
        Report(Logging.GetLogMessage((nint)format, (nint)arguments));
    }

    /// <summary>True when raylib cannot go on after <paramref name="message"/>; GLFW's description is added to <paramref name="details"/>.</summary>
    public static bool IsFatal(string message, List<string> details)
    {
        if (GlfwError.Match(message) is { Success: true } error)
        {
            details.Add(error.Groups[2].Value);
            return FatalGlfwErrors.Contains(int.Parse(error.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        return FatalReports.Any(r => message.StartsWith(r, StringComparison.Ordinal));
    }

    private void Report(string message)
    {
        log.LogWarning("raylib: {Message}", message);
        if (!IsFatal(message, details)) return;

        // raylib goes on from here into a crash: this call does not return to it.
        var reason = Reason(message, details);
        if (!relaunched && ProcessRelaunch.Supported)
        {
            log.LogWarning("{Reason} Starting Olvex View again once.", reason);
            var failure = ProcessRelaunch.Exec();
            log.LogError("Olvex View could not be started again: {Failure}", failure);
        }
        // As every other start that finds no window: one line for the user, the GLFW errors above in the log.
        Console.Error.WriteLine($"olvex-view: {reason}");
        Environment.Exit(ExitCodes.NoWindow);
    }
}
