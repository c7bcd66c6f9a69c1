namespace Olvex.View.Desktop.Tests.EndToEnd;

/// <summary>The end-to-end tests draw on the run's X display (scripts/test.sh starts one under xvfb-run).</summary>
internal static class EndToEndDisplay
{
    /// <summary>Fails the test with one line saying what is missing when there is no display.</summary>
    public static void Require()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("DISPLAY is not set: the end-to-end tests need an X display (run them through scripts/test.sh or xvfb-run).");
    }
}
