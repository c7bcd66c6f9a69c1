/*
 * Checks that a long project loads its thumbnails as cards come near the screen, within a memory
 * budget and a limit on simultaneous downloads, and decodes them no larger than shown. A shared
 * helper opens a project of 120 views and returns the app with the links in card order. A picture
 * takes two requests, first for its address and then for the file at that address, and the tests
 * count either kind in the request log. They scroll the grid and wait on what the cards show.
 */
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Models;
using Olvex.View.Tests.Support;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Screens;

public sealed class ThumbnailsOnDemandTests
{
    private const int ViewCount = 120;
    /// <summary>
    /// Taken as the memory one decoded picture needs; the budget test below multiplies it to make
    /// room for a known number of pictures.
    /// </summary>
    private static readonly int ThumbnailBytes = Thumbnail().Length - 12;

    /// <summary>
    /// Opens the project and waits until the grid has cards and has settled, so the first
    /// thumbnails have had time to arrive. The caller owns the returned app and must dispose of it.
    /// Links[i] belongs to the card named with i in three digits, so Links[7] is "View 007".
    /// </summary>
    private static (TestApp App, List<Guid> Links) OpenLongProject(long thumbnailMemory, DeviceProfile? device = null)
    {
        var links = Enumerable.Range(0, ViewCount).Select(_ => Guid.NewGuid()).ToList();
        var service = OneProject(links.Select((l, i) => ViewJson($"View {i:D3}", l)).ToArray());
        foreach (var link in links)
        {
            service.On($"/v2/image/12/thumbnails/{link:D}", Answers.Text(200, $"https://127.0.0.1:5001/files/{link:N}"))
                .On($"/files/{link:N}", Answers.Empty(200).With(Thumbnail()));
        }

        var app = SignedIn(service, device ?? DeviceProfile.IPhone, o => o.Settings.MaxThumbnailMemoryBytes = thumbnailMemory);
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.RunUntil(() => app.Cards().Count > 0, "the grid");
        app.Settle();
        return (app, links);
    }

    private static bool ShowsPicture(Olvex.Runtime.SceneObject card)
    {
        // The placeholder is a sprite on the same image, so an active image alone does not prove
        // that the thumbnail has come.
        var image = card.Find("Thumbnail")!.GetComponent<Image>()!;
        return image.SceneObject.ActiveSelf && image.Sprite?.Name != ViewEntry.PlaceholderSpriteName;
    }

    /// <summary>Whether the card of the view named so exists and shows its picture.</summary>
    private static bool ShowsPicture(TestApp app, string view) => app.Cards().FirstOrDefault(c => c.Name == view) is { } card && ShowsPicture(card);

    /// <summary>
    /// Counts file downloads, the second request of each thumbnail; requests for an address do not
    /// add to it.
    /// </summary>
    private static int PicturesFetched(TestApp app) => app.Http.Requests.Count(r => Answers.PathOf(r).StartsWith("/files/", StringComparison.Ordinal));

    [Fact]
    public void Only_cards_near_the_screen_fetch_and_scrolling_fetches_the_rest()
    {
        var (app, _) = OpenLongProject(thumbnailMemory: 1L << 30);
        using (app)
        {
            int first = PicturesFetched(app);
            // At least one picture, at most 60 of the 120: an upper bound loose enough to leave
            // the exact number of cards near the screen open.
            Assert.InRange(first, 1, ViewCount / 2);
            Assert.True(ShowsPicture(app, "View 000"));
            Assert.DoesNotContain(app.Cards(), c => c.Name == "View 119");

            // Position 0 is the end of the list and 1 its beginning. The budget of 2^30 bytes is
            // ample here, so distance from the screen is what holds fetches back.
            app.Host.Get<ScrollRect>("Selection/ViewPanel/ViewGrid").NormalizedPosition = 0;
            app.RunUntil(() => ShowsPicture(app, "View 119"), "the last card's thumbnail");
            Assert.True(PicturesFetched(app) > first);
        }
    }

    [Fact]
    public void Thumbnails_stay_within_their_memory_and_a_card_fetches_again_when_it_comes_back()
    {
        // Room for the cards near the screen, not for the whole grid.
        var (app, links) = OpenLongProject(thumbnailMemory: 8L * ThumbnailBytes);
        using (app)
        {
            var scroll = app.Host.Get<ScrollRect>("Selection/ViewPanel/ViewGrid");
            scroll.NormalizedPosition = 0;
            app.RunUntil(() => ShowsPicture(app, "View 119"), "the last card's thumbnail");
            app.Settle();

            Assert.InRange(app.Content.thumbnailMemory.InUse, 1, app.Content.thumbnailMemory.Capacity);
            // The budget is eight pictures, so more than eight cards with a picture would mean
            // that memory is held outside the count.
            Assert.InRange(app.Cards().Count(ShowsPicture), 1, 8);
            // True also when the first card no longer exists in the grid; either way its picture
            // is not on show.
            Assert.False(ShowsPicture(app, "View 000"));

            int fetchesOfFirst() => app.Http.Requests.Count(r => Answers.PathOf(r) == $"/files/{links[0]:N}");
            Assert.Equal(1, fetchesOfFirst());
            scroll.NormalizedPosition = 1;
            app.RunUntil(() => ShowsPicture(app, "View 000"), "the first card's thumbnail again");
            // The second download proves that the first picture was given up and not kept
            // somewhere beyond the budget.
            Assert.Equal(2, fetchesOfFirst());
        }
    }

    [Fact]
    public void Only_a_few_thumbnails_are_on_their_way_at_once_and_the_cards_on_the_screen_go_first()
    {
        // Four places, and the desktop's grid of three columns: more cards on the screen than places.
        const int places = 4;
        var (app, links) = OpenLongProject(thumbnailMemory: 1L << 30, new TestAppOptions().Device);
        using (app)
        {
            // Swapped in after the opening grid has settled, so its downloads do not occupy any of
            // the four places when the scroll begins.
            app.Content.thumbnailDownloads = new ThumbnailDownloads(places);
            int AddressRequests() => app.Http.Requests.Count(r => Answers.PathOf(r).StartsWith("/v2/image/", StringComparison.Ordinal));
            int before = AddressRequests();
            // With answers held, a download that has started keeps its place, so the number of
            // requests stands still at the limit and can be compared exactly. The count before has
            // to be taken ahead of the scroll.
            app.Http.Hold = true;
            var scroll = app.Host.Get<ScrollRect>("Selection/ViewPanel/ViewGrid");
            scroll.NormalizedPosition = 0.5f;
            app.Settle();

            // Many cards near the middle want a picture; only the limit's worth ask for one.
            var view = app.Host.Find("Selection/ViewPanel/ViewGrid").Rect.ScreenRect;
            var onScreen = app.Cards().Where(c => c.Rect.ScreenRect.IntersectsWith(view)).ToList();
            // Without more visible cards than places, the limit would not be put to the test.
            Assert.True(onScreen.Count > places, $"{onScreen.Count} cards on the screen");
            Assert.Equal(places, AddressRequests() - before);
            var asked = app.Http.Requests.Skip(before).Select(Answers.PathOf).ToList();
            // Requires just the first two visible cards to be among those asked for, which leaves
            // the order of the remaining places open.
            foreach (var card in onScreen.Take(places / 2))
            {
                // The card's name leads back to its link: "View 060" gives 60 and so links[60].
                int index = int.Parse(card.Name["View ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                Assert.Contains($"/v2/image/12/thumbnails/{links[index]:D}", asked);
            }

            // Finished downloads free their places, so the cards still waiting must now get their
            // turn until each one in view has its picture.
            app.Http.ReleaseAll();
            app.RunUntil(() => app.Cards().Where(c => c.GetComponent<ViewEntry>()!.IsInView).All(ShowsPicture), "every near card's thumbnail");
        }
    }

    [Fact]
    public void A_thumbnail_is_decoded_no_larger_than_its_card_shows_it()
    {
        var link = Guid.NewGuid();
        var service = OneProject(ViewJson("Wide", link))
            .On($"/v2/image/12/thumbnails/{link:D}", Answers.Text(200, $"https://127.0.0.1:5001/files/{link:N}"))
            .On($"/files/{link:N}", Answers.Empty(200).With(Thumbnail(1600, 800)));
        using var app = SignedIn(service, DeviceProfile.IPhone);
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.RunUntil(() => app.Cards().Count == 1 && ShowsPicture(app.Cards()[0]), "the thumbnail");

        var image = app.Cards()[0].Find("Thumbnail")!.GetComponent<Image>()!;
        var shown = image.SceneObject.Rect.ScreenRect;
        var texture = image.Sprite!.Texture;
        // Guards the next check: a card as wide as the 1600 pixel source would pass without any
        // reduction.
        Assert.InRange(shown.Width, 50, 1599);
        // The bound is the card's size on screen rounded up to whole pixels, so 300.4 by 150.2
        // would become 301 by 151, and Fit gives the expected size of the 1600 by 800 picture
        // within it.
        Assert.Equal(new DecodeBound((int)MathF.Ceiling(shown.Width), (int)MathF.Ceiling(shown.Height)).Fit(1600, 800), (texture.Width, texture.Height));
    }
}
