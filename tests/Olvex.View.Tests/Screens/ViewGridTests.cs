/*
 * Tests the grid of a project with 500 views, where card objects exist for the rows near the
 * viewport and are reused while scrolling. OpenLongProject signs in, opens the project and returns
 * the app with the views' ids, which the tests use to check which view a card really opens. View
 * names carry their index, so a card's name can be turned back into its place in the project. The
 * tests then scroll, search or press keys, let the grid settle, and compare the cards with what
 * the index predicts.
 */
using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Tests.Support;
using Olvex.View.UI;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Screens;

/// <summary>A long project's grid: cards only near the screen, placed by their view's position, searched as data.</summary>
public sealed class ViewGridTests
{
    private const int ViewCount = 500;
    private const string Scroll = "Selection/ViewPanel/ViewGrid";

    private static string NameOf(int i) => $"View {i:D3}";

    /// <summary>
    /// The id at position i belongs to the view named by NameOf(i). The caller owns the returned
    /// app and has to dispose it.
    /// </summary>
    private static (TestApp App, Guid[] Links) OpenLongProject()
    {
        var links = Enumerable.Range(0, ViewCount).Select(_ => Guid.NewGuid()).ToArray();
        // Every fiftieth view is tagged "north"; the rest "south".
        var views = links.Select((l, i) => ViewJson(NameOf(i), l, tags: [i % 50 == 0 ? "north" : "south"])).ToArray();
        var app = SignedIn(OneProject(views));
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.RunUntil(() => app.Cards().Count > 0, "the first cards");
        app.Settle(5);
        return (app, links);
    }

    /// <summary>
    /// One frame sees the key down and the next sees it up, so repeated calls count as separate
    /// presses instead of one long hold.
    /// </summary>
    private static void Press(TestApp app, Key key)
    {
        app.Scene.Input.PressKey(key);
        app.Host.Step();
        app.Scene.Input.ReleaseKey(key);
        app.Host.Step();
    }

    private static List<string> CardNames(TestApp app) => app.Cards().Select(c => c.Name).ToList();

    /// <summary>The cards are consecutive views in the project's order, starting at <paramref name="first"/>.</summary>
    private static void AssertConsecutive(TestApp app, int first)
    {
        var names = CardNames(app);
        Assert.Equal(Enumerable.Range(first, names.Count).Select(NameOf), names);
    }

    /// <summary>
    /// Undoes NameOf: "View 049" loses its prefix and parses to 49.
    /// </summary>
    private static int IndexOf(string cardName) => int.Parse(cardName["View ".Length..], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Only_the_cards_near_the_screen_exist_and_scrolling_to_the_end_brings_the_last_views_on_the_same_cards()
    {
        var (app, links) = OpenLongProject();
        using (app)
        {
            var content = app.Host.Find(SelectionPaths.ViewGrid);
            var layout = content.GetComponent<GridLayoutGroup>()!;
            int near = app.Cards().Count;
            // At most 100 of the 500 views may have a card; the lower bound makes sure the grid is
            // not nearly empty.
            Assert.InRange(near, 3, ViewCount / 5);
            AssertConsecutive(app, 0);

            // The grid is as tall as all 500 views' rows, whatever number of cards exist.
            float width = content.Rect.Resolved.Width;
            // Whole-number division rounded up, so a part-filled last row counts: with 3 columns,
            // (500 + 2) / 3 gives 167 rows.
            int rows = (ViewCount + layout.ColumnsAt(width) - 1) / layout.ColumnsAt(width);
            float expected = rows * layout.CellAt(width).Height + (rows - 1) * layout.Spacing.Y + layout.Padding.Vertical;
            Assert.Equal(expected, content.Rect.Resolved.Height, 1f);

            var scroll = app.Host.Get<ScrollRect>(Scroll);
            // Position 0 is the bottom end of the scroll, where the last view has to appear.
            scroll.NormalizedPosition = 0;
            app.Settle(5);
            Assert.Equal(NameOf(ViewCount - 1), CardNames(app)[^1]);
            AssertConsecutive(app, IndexOf(CardNames(app)[0]));
            // Counts the children of the grid itself, so cards that were added instead of reused
            // would push the number past twice the first screenful.
            Assert.True(content.Children.Count <= 2 * near, $"{content.Children.Count} card objects for {near} near the screen");
            var viewport = app.Host.Find(Scroll).Rect.ScreenRect;
            var last = app.Cards()[^1].Rect.ScreenRect;
            Assert.True(last.Bottom <= viewport.Bottom + 1 && last.Top >= viewport.Top, $"the last card {last} outside {viewport}");

            // Halfway: the cards are those of the middle rows.
            scroll.NormalizedPosition = 0.5f;
            app.Settle(5);
            int middle = IndexOf(CardNames(app)[0]);
            // The first card belongs to a row at or above the middle of the grid, so its index is
            // expected between 125 and 250.
            Assert.InRange(middle, ViewCount / 4, ViewCount / 2);
            AssertConsecutive(app, middle);

            // A tap on a card that has shown other views opens the one it shows now.
            var tapped = app.Cards()[near / 2].Name;
            app.Host.Click(SelectionPaths.ViewGrid + "/" + tapped);
            // The id must be that of the view the card is named after now. A card that kept the
            // link of a view it showed earlier would open the wrong one.
            Assert.Equal(links[IndexOf(tapped)].ToString("D"), app.Content.selectedViewName);
        }
    }

    [Fact]
    public void The_search_covers_every_view_not_only_the_cards_and_says_when_nothing_matches()
    {
        var (app, _) = OpenLongProject();
        using (app)
        {
            var query = app.Host.Get<InputField>("*/ViewSearch/Query");
            query.Text = "49";
            app.Settle(3);
            // Gives 15 names: 049, 149, 249, 349 and 449, then 490 to 499. They lie far outside
            // the first screenful, so a search through existing cards alone would miss them.
            var matches = Enumerable.Range(0, ViewCount).Select(NameOf).Where(n => n.Contains("49", StringComparison.Ordinal));
            Assert.Equal(matches, CardNames(app));
            Assert.False(app.Shown("*/ViewsNoMatch"));

            query.Text = "no such view";
            app.Settle(3);
            Assert.Empty(app.Cards());
            Assert.True(app.Shown("*/ViewsNoMatch"));

            app.Host.Get<Searchbar>("*/ViewSearch").searchType = SearchType.Tag;
            // The tags are lower case, so this also checks that a tag search ignores case.
            query.Text = "NORTH";
            app.Settle(3);
            // The tagged views are 0, 50, 100 and so on up to 450, ten in all.
            Assert.Equal(Enumerable.Range(0, ViewCount / 50).Select(i => NameOf(i * 50)), CardNames(app));
            Assert.False(app.Shown("*/ViewsNoMatch"));

            app.Host.Get<Searchbar>("*/ViewSearch").ClearSearch();
            app.Settle(3);
            AssertConsecutive(app, 0);
            Assert.InRange(app.Cards().Count, 3, ViewCount / 5);
        }
    }

    [Fact]
    public void Arrow_keys_walk_far_down_the_grid_onto_cards_made_on_the_way_and_enter_opens_the_focused_view()
    {
        var (app, links) = OpenLongProject();
        using (app)
        {
            app.Scene.Ui.FocusControl(app.Cards()[0].GetComponent<Button>());
            // The column count follows from the grid's width, so it is asked of the layout instead
            // of being written into the test.
            int columns = app.Host.Find(SelectionPaths.ViewGrid).GetComponent<GridLayoutGroup>()!
                .ColumnsAt(app.Host.Find(SelectionPaths.ViewGrid).Rect.Resolved.Width);
            const int steps = 40;
            for (int i = 0; i < steps; i++) Press(app, Key.Down);
            Press(app, Key.Right);

            var focused = app.Scene.Ui.KeyboardFocus!;
            // Down moves one row, which is as many views as there are columns, and Right adds one.
            // With 3 columns, 40 rows down and one across is view 121.
            Assert.Equal(NameOf(steps * columns + 1), focused.SceneObject.Name);
            var viewport = app.Host.Find(Scroll).Rect.ScreenRect;
            // Moving the focus must also scroll the grid, or the focused card would lie far below
            // the viewport.
            Assert.True(viewport.Contains(focused.Rect.ScreenRect), $"card {focused.Rect.ScreenRect} outside {viewport}");

            Press(app, Key.Enter);
            Assert.Equal(links[steps * columns + 1].ToString("D"), app.Content.selectedViewName);
        }
    }
}
