/*
 * Checks which addresses DesktopBrowser opens and how it hands them to the system. The function
 * passed to its constructor takes the place of starting a process, so the tests can record the
 * start info or fail on purpose, and no browser opens.
 */
using System.Diagnostics;
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Desktop.Platform.Browser;

namespace Olvex.View.Desktop.Tests;

public sealed class PlatformBrowserTests
{
    [Theory]
    [InlineData("https://account.olvex.example/Account/ForgotPassword", true)]
    [InlineData("https://a.example/x?y=1;rm -rf /", true)]
    [InlineData("http://account.olvex.example/Account/ForgotPassword", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https:///no-host", false)]
    public void Only_https_pages_are_opened_and_the_address_stays_one_argument(string url, bool opened)
    {
        var started = new List<ProcessStartInfo>();
        // Returning null means no process object came back; Open must still report success for an
        // accepted address.
        var browser = new DesktopBrowser(new CapturingLogger(), info => { started.Add(info); return null; });
        Assert.Equal(opened, browser.Open(url));
        Assert.Equal(opened, started.Count == 1);
        if (opened && !OperatingSystem.IsWindows())
        {
            Assert.False(started[0].UseShellExecute);
            // The address with "; rm -rf /" must arrive whole as a single argument, with no shell
            // in between to split or run it.
            Assert.Equal([url], started[0].ArgumentList);
            Assert.True(started[0].RedirectStandardOutput && started[0].RedirectStandardError);
        }
    }

    [Fact]
    public void A_missing_handler_is_logged_and_reported_as_not_opened()
    {
        var log = new CapturingLogger();
        // Process.Start throws this exception when the program is missing; 2 is the system's "no
        // such file" error.
        var browser = new DesktopBrowser(log, _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
        Assert.False(browser.Open("https://account.olvex.example/Account/ForgotPassword"));
        Assert.True(log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "No browser could be started"));
    }
}
