/*
 * Checks the ThumbnailWidth setting from both sides: an accepted width shows in the image served,
 * and an unacceptable one stops the service from starting. The first test goes from the view list
 * through the image address to the image bytes, on the shared fixture. The second tries to start a
 * service of its own and does not use the fixture.
 */
using System.Text.Json;
using Olvex.View.Service.Tests.Support;
using SkiaSharp;

namespace Olvex.View.Service.Tests;

/// <summary>A service set to send wider thumbnails (load tests), including for views seeded after it started.</summary>
public sealed class ThumbnailWidthTests(ThumbnailWidthTests.WideThumbnails fixture) : IClassFixture<ThumbnailWidthTests.WideThumbnails>
{
    public sealed class WideThumbnails : ServiceFixture
    {
        protected override void Configure(ReferenceServiceOptions options)
        {
            // Keeps the fixture's high sign-in limits, which this override would otherwise drop.
            base.Configure(options);
            options.ThumbnailWidth = 1024;
        }
    }

    [Fact]
    public async Task A_seeded_view_gets_a_thumbnail_of_the_set_width()
    {
        // The fixture's service is already running, so this project cannot come from its start-up
        // seeding.
        var projectId = ContentSeeding.AddDemoProject(fixture.DataDirectory, "Wide Thumbnails", 3);
        var token = await fixture.DemoTokenAsync();
        using var views = await fixture.GetAsync($"/v2/views?id={projectId}", token);
        using var list = JsonDocument.Parse(await views.Content.ReadAsStringAsync());
        // Index 2 needs at least three views in the list, in line with the 3 passed to
        // AddDemoProject.
        var view = list.RootElement[2];
        var workspace = view.GetProperty("workspaceId").GetInt64();
        var fileLink = view.GetProperty("fileLink").GetString();
        using var address = await fixture.GetAsync($"/v2/image/{workspace}/thumbnails/{fileLink}", token);
        // The previous answer holds only the image's address, which is then fetched without a
        // token.
        using var image = await fixture.GetAsync(await address.Content.ReadAsStringAsync(), null);
        using var bitmap = SKBitmap.Decode(await image.Content.ReadAsByteArrayAsync());
        Assert.Equal((1024, 512), (bitmap.Width, bitmap.Height));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(513)]
    [InlineData(8192)]
    public async Task A_width_no_thumbnail_can_have_stops_the_start(int width)
    {
        var options = new ReferenceServiceOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "olvex-thumbnail-width-" + Guid.NewGuid().ToString("N")),
            Urls = "https://127.0.0.1:0",
            ConsoleLogging = false,
            ThumbnailWidth = width,
        };
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => ReferenceService.StartAsync(options));
        // The refusal must come before anything is written. The folder name is new for each case,
        // so an existing folder could only come from this start.
        Assert.False(Directory.Exists(options.DataDirectory));
    }
}
