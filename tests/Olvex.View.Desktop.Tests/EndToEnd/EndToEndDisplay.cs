using Xunit.Abstractions;

namespace Olvex.View.Desktop.Tests.EndToEnd;

/// <summary>The end-to-end tests draw on the run's X display (scripts/test.sh starts one under xvfb-run).</summary>
internal static class EndToEndDisplay
{
    /// <summary>True when there is a display; otherwise says why the test does nothing.</summary>
    public static bool Available(ITestOutputHelper output)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        output.WriteLine("DISPLAY is not set: this end-to-end test needs an X display (run it through scripts/test.sh or xvfb-run).");
        return false;
    }
}
