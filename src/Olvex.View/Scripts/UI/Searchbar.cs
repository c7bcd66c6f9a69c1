using Microsoft.Extensions.Logging;
using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Models;

namespace Olvex.View.UI;

/// <summary>
/// Filters a list by showing and hiding its entries by name or by tag, or hands the query to a
/// list that filters its own data (<see cref="entries"/>). An empty query is no search: it shows
/// every entry that <see cref="admits"/> lets through.
/// </summary>
public sealed class Searchbar : Component
{
    // Assets
    public InputField? searchQuery;
    public Button? clearButton;

    // Searching
    /// <summary>Name or Tag; a list without tags to match has none and searches by name.</summary>
    public Dropdown? searchTypeDropdown;

    public SceneObject? searchArea;

    /// <summary>A list that filters its data itself; when set, the search area's objects are left alone.</summary>
    public ISearchableEntries? entries;
    public SearchType searchType = SearchType.Name;
    public bool tunnelDown;

    /// <summary>
    /// Another filter on the same list (the project list's workspace): an entry it turns away stays
    /// hidden whatever the query. Null lets every entry through.
    /// </summary>
    public Func<SceneObject, bool>? admits;

    protected override void Start()
    {
        if (searchArea is null && entries is null)
            Log.LogWarning("A search area has not been set. Search bar will not function. ({Context})", SceneObject.Path);
        searchTypeDropdown?.OnValueChanged.AddListener(index => searchType = (SearchType)index);
    }

    protected override void Update()
    {
        clearButton!.SceneObject.SetActive(!string.IsNullOrWhiteSpace(searchQuery!.Text));
    }

    public void Search()
    {
        var query = searchQuery!.Text ?? "";
        if (entries is not null)
        {
            entries.Filter(query.Length == 0 ? "" : SearchText.Fold(query), searchType);
            return;
        }
        if (searchArea is null) return;
        if (query.Length == 0) ShowAdmitted();
        else if (searchType == SearchType.Name) SearchByName(Fold(query));
        else if (searchType == SearchType.Tag) SearchByTag(Fold(query));
    }

    /// <summary>Empties the query and brings back every entry the list's own filter shows.</summary>
    public void ClearSearch()
    {
        searchQuery!.Text = "";
        entries?.Filter("", searchType);
        if (searchArea is null || entries is not null) return;
        ShowAdmitted();
    }

    private bool Admits(SceneObject entry) => admits?.Invoke(entry) ?? true;

    /// <summary>
    /// The list with no query: every direct child shown (a heading only while it has a shown
    /// entry under it), entries turned away by <see cref="admits"/> hidden.
    /// </summary>
    private void ShowAdmitted()
    {
        foreach (var child in searchArea!.Children.ToArray())
        {
            bool isEntry = child.GetComponent<Entry>() is not null;
            if (!isEntry) child.SetActive(true);
            else if (!tunnelDown) child.SetActive(Admits(child));
            else ShowWithInner(child, _ => true);
        }
    }

    private void SearchByName(string foldedQuery)
    {
        foreach (var child in searchArea!.Children.ToArray())
        {
            var entry = child.GetComponent<Entry>();
            if (entry is null) continue;
            if (!tunnelDown) child.SetActive(Admits(child) && Contains(entry.Name, foldedQuery));
            else ShowWithInner(child, inner => Contains(inner.Name, foldedQuery));
        }
    }

    /// <summary>
    /// Shows <paramref name="parent"/> with the entries one level below it that pass, or hides it
    /// when none does. A hidden parent's entries are left as they are (nothing of them shows), and
    /// a parent that comes back is shown after its entries are set, so a long list that is turned
    /// away or brought back as a whole costs one change, not one per entry.
    /// </summary>
    private void ShowWithInner(SceneObject parent, Func<Entry, bool> matches)
    {
        var decided = new List<(SceneObject Inner, bool Shown)>();
        bool anyShown = false;
        foreach (var inner in parent.Children)
        {
            if (inner.HasComponent<IgnoreSearch>()) continue;
            Entry? innerEntry = inner.GetComponent<ProjectEntry>();
            innerEntry ??= inner.GetComponent<ViewEntry>();
            if (innerEntry is null) continue;
            bool shown = Admits(inner) && matches(innerEntry);
            decided.Add((inner, shown));
            anyShown |= shown;
        }
        if (!anyShown)
        {
            parent.SetActive(false);
            return;
        }
        foreach (var (inner, shown) in decided) inner.SetActive(shown);
        parent.SetActive(true);
    }

    private void SearchByTag(string foldedQuery)
    {
        foreach (var child in searchArea!.Children.ToArray())
        {
            if (child.HasComponent<IgnoreSearch>()) continue;
            var view = child.GetComponent<ViewEntry>();
            if (view is null) continue;
            child.SetActive(Admits(child) && view.Tags.Any(tag => Contains(tag, foldedQuery)));
        }
    }

    private static string Fold(string text) => SearchText.Fold(text);

    private static bool Contains(string? text, string foldedQuery) => SearchText.Contains(text, foldedQuery);
}
