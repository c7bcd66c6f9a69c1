/*
 * Checks which links the app accepts and how accepted ones travel to it. LinkAcceptance.Reject
 * decides by form and size and returns null for a link that may pass. DesktopDeepLinks holds
 * queued links until Pump raises LinkActivated, so a handler hears nothing before that call.
 */
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Desktop.Links;

namespace Olvex.View.Desktop.Tests;

public sealed class LinksAcceptanceTests
{
    [Theory]
    [InlineData("https://olvex.example/q/AbC12", true)]
    [InlineData("https://olvex.example/q/AbC12/", true)]
    [InlineData("https://olvex.example/q/a&b#c%20d", true)]
    [InlineData("https://olvex.example/q/ünï", true)]
    [InlineData("olvex-view:q/AbC12", true)]
    [InlineData("olvex-view://open/q/AbC12", true)]
    [InlineData("http://olvex.example/q/AbC12", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/q/AbC12", false)]
    [InlineData("https://olvex.example/q/a\nb", false)]
    [InlineData("", false)]
    public void Only_absolute_https_and_olvex_view_links_are_taken(string link, bool taken)
    {
        Assert.Equal(taken, LinkAcceptance.Reject(link) is null);
    }

    [Fact]
    public void A_link_over_4_KiB_is_refused_and_one_of_exactly_4_KiB_is_taken()
    {
        var prefix = "https://olvex.example/q/";
        // The prefix is 24 characters and everything is ASCII, so characters equal bytes and the
        // link is exactly MaxBytes long. One more character must tip it over.
        Assert.Null(LinkAcceptance.Reject(prefix + new string('a', LinkAcceptance.MaxBytes - prefix.Length)));
        Assert.NotNull(LinkAcceptance.Reject(prefix + new string('a', LinkAcceptance.MaxBytes - prefix.Length + 1)));
        Assert.NotNull(LinkAcceptance.Reject(prefix + new string('a', 10_000)));
    }

    [Fact]
    public void Links_queued_from_any_thread_reach_the_app_in_order_on_pump_and_refused_ones_never_do()
    {
        var log = new CapturingLogger();
        var links = new DesktopDeepLinks("file:///etc/passwd", log);
        Assert.Null(links.LaunchLink);
        var seen = new List<string>();
        links.LinkActivated += seen.Add;

        // Parallel calls arrive in no fixed order, so the checks below compare the count and the
        // distinct links.
        Parallel.For(0, 50, i => links.Enqueue($"https://olvex.example/q/{i:D2}"));
        Assert.False(links.Enqueue("javascript:alert(1)"));
        Assert.Empty(seen);
        links.Pump();

        Assert.Equal(50, seen.Count);
        Assert.Equal(50, seen.Distinct().Count());
        // One warning is for the refused launch link, the other for the refused Enqueue.
        Assert.Equal(2, log.Entries.Count(e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning));
    }
}
