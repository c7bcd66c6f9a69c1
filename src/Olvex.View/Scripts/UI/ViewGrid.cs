using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Models;

namespace Olvex.View.UI;

/// <summary>
/// The view grid of the open project. It keeps the project's views as data and filters them by
/// the search; the cards that exist are only those on the screen or within one viewport's height
/// of it, each placed at its view's cell, and a card scrolled out of that band shows the next view
/// that scrolls into it. The grid's height, and so the scroll range and the scroll bar, come from
/// the number of views the search lets through.
/// </summary>
public sealed class ViewGrid : Component, ISearchableEntries
{
    public ScrollRect? scroll;
    public GridLayoutGroup? layout;
    public string cardTemplate = ProjectSelection.ViewEntryTemplate;

    /// <summary>What a tap (or Enter) on a card does with its view.</summary>
    public Action<Models.View>? open;

    private readonly List<Models.View> views = new();
    private readonly List<string> foldedNames = new();
    private readonly List<string[]> foldedTags = new();
    private readonly List<int> matches = new();
    private readonly List<ViewEntry> cards = new();
    private readonly List<ViewEntry> nextCards = new();
    private readonly Stack<ViewEntry> spare = new();
    private readonly Dictionary<Models.View, ViewEntry> byView = new(ReferenceEqualityComparer.Instance);
    private string query = "";
    private SearchType queryType = SearchType.Name;
    private int first;

    public int EntryCount => views.Count;

    public int MatchCount => matches.Count;

    /// <summary>The views the search lets through, in the project's order.</summary>
    public IReadOnlyList<Models.View> Matches() => matches.ConvertAll(i => views[i]);

    /// <summary>The cards that exist now, in the order of their cells.</summary>
    public IReadOnlyList<ViewEntry> Cards => cards;

    /// <summary>The card showing <paramref name="view"/>, or null when it is away from the screen.</summary>
    public ViewEntry? CardOf(Models.View view)
    {
        foreach (var card in cards)
            if (ReferenceEquals(card.View, view)) return card;
        return null;
    }

    /// <summary>Shows <paramref name="list"/> (the project's views, in its order) through the search typed last.</summary>
    public void Show(IReadOnlyList<Models.View> list)
    {
        views.Clear();
        views.AddRange(list);
        foldedNames.Clear();
        foldedTags.Clear();
        foreach (var view in views)
        {
            foldedNames.Add(SearchText.Fold(view.Name ?? ""));
            var tags = view.TagsOrEmpty;
            var folded = new string[tags.Count];
            for (int i = 0; i < folded.Length; i++) folded[i] = SearchText.Fold(tags[i] ?? "");
            foldedTags.Add(folded);
        }
        ApplyFilter();
    }

    public void Clear() => Show(Array.Empty<Models.View>());

    /// <summary>Back to the first row.</summary>
    public void ScrollToTop() => scroll?.SetOffset(System.Numerics.Vector2.Zero);

    public void Filter(string foldedQuery, SearchType type)
    {
        if (foldedQuery == query && type == queryType) return;
        query = foldedQuery;
        queryType = type;
        ApplyFilter();
    }

    private void ApplyFilter()
    {
        matches.Clear();
        for (int i = 0; i < views.Count; i++)
            if (Matches(i)) matches.Add(i);
        // Placed now, so that a hidden grid (its late step does not run) lets go of the old cards too.
        if (layout is not null) Place(CellsNearTheScreen());
    }

    private bool Matches(int index)
    {
        if (query.Length == 0) return true;
        if (queryType == SearchType.Tag)
        {
            foreach (var tag in foldedTags[index])
                if (SearchText.ContainsFolded(tag, query)) return true;
            return false;
        }
        return SearchText.ContainsFolded(foldedNames[index], query);
    }

    protected override void LateUpdate()
    {
        if (layout is null) return;
        var cells = CellsNearTheScreen();
        if (cells.Start != first || cells.End - cells.Start != cards.Count) Place(cells);
    }

    /// <summary>The range of matches whose cells are on the screen or within one viewport's height of it.</summary>
    private (int Start, int End) CellsNearTheScreen()
    {
        int count = matches.Count;
        float width = SceneObject.Rect.Resolved.Width;
        var viewport = scroll is null ? default : (scroll.Viewport ?? scroll.SceneObject).Rect.Resolved;
        // Not laid out yet: the next frame, with the grid's width known, places the cards.
        if (count == 0 || width <= 0 || viewport.Height <= 0) return (0, 0);
        int columns = layout!.ColumnsAt(width);
        float pitch = layout.CellAt(width).Height + layout.Spacing.Y;
        if (pitch <= 0) return (0, Math.Min(count, columns));
        float top = (scroll?.Offset.Y ?? 0) - layout.Padding.Top;
        int firstRow = Math.Max(0, (int)MathF.Floor((top - viewport.Height) / pitch));
        int lastRow = Math.Max(firstRow, (int)MathF.Floor((top + 2 * viewport.Height) / pitch));
        int start = Math.Min(count, firstRow * columns);
        int end = (int)Math.Min(count, ((long)lastRow + 1) * columns);
        return (start, end);
    }

    /// <summary>Gives the cells start..end a card each: one that shows the same view keeps it, the others take the cards let go.</summary>
    private void Place((int Start, int End) cells)
    {
        var (start, end) = cells;
        byView.Clear();
        foreach (var card in cards) byView[card.View!] = card;
        nextCards.Clear();
        for (int i = start; i < end; i++)
        {
            var view = views[matches[i]];
            nextCards.Add(byView.Remove(view, out var kept) ? kept : null!);
        }
        foreach (var gone in byView.Values) LetGo(gone);
        for (int k = 0; k < nextCards.Count; k++)
        {
            var card = nextCards[k] ?? TakeCard();
            card.Init(views[matches[start + k]]);
            card.SceneObject.SetSiblingIndex(k);
            if (!card.SceneObject.ActiveSelf) card.SceneObject.SetActive(true);
            nextCards[k] = card;
        }
        cards.Clear();
        cards.AddRange(nextCards);
        first = start;
        layout!.FirstItem = start;
        layout.ItemCount = matches.Count;
    }

    private void LetGo(ViewEntry card)
    {
        // The focus ring does not follow a card to another view.
        if (card.button is { } button && Scene.Ui.KeyboardFocus == button) Scene.Ui.FocusControl(null);
        card.SceneObject.SetActive(false);
        card.Forget();
        spare.Push(card);
    }

    private ViewEntry TakeCard()
    {
        if (spare.Count > 0) return spare.Pop();
        var obj = Scene.Instantiate(cardTemplate, SceneObject);
        obj.Transform.LocalScale = System.Numerics.Vector3.One;
        obj.Rect.Scale = System.Numerics.Vector2.One;
        var card = obj.GetComponent<ViewEntry>()!;
        card.button?.OnClick.AddListener(() =>
        {
            if (card.View is { } view) open?.Invoke(view);
        });
        return card;
    }
}
