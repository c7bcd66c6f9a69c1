using System.Globalization;
using Microsoft.Extensions.Logging;
using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Models;

namespace Olvex.View.UI;

/// <summary>Filters a list by showing and hiding its entries by name or by tag.</summary>
public sealed class Searchbar : Component
{
    // Assets
    public InputField? searchQuery;
    public Button? clearButton;

    // Searching
    public Dropdown? searchTypeDropdown;

    public SceneObject? searchArea;
    public SearchType searchType = SearchType.Name;
    public bool tunnelDown;

    protected override void Start()
    {
        if (searchArea is null)
            Log.LogWarning("A search area has not been set. Search bar will not function. ({Context})", SceneObject.Path);
        searchTypeDropdown!.OnValueChanged.AddListener(index => searchType = (SearchType)index);
    }

    protected override void Update()
    {
        clearButton!.SceneObject.SetActive(!string.IsNullOrWhiteSpace(searchQuery!.Text));
    }

    public void Search()
    {
        if (searchArea is null) return;
        var query = searchQuery!.Text ?? "";
        if (searchType == SearchType.Name) SearchByName(query);
        else if (searchType == SearchType.Tag) SearchByTag(query);
    }

    public void ClearSearch()
    {
        if (searchArea is null) return;
        searchQuery!.Text = "";
        foreach (var child in searchArea.Children.ToArray()) child.SetActive(true);
    }

    private void SearchByName(string query)
    {
        foreach (var child in searchArea!.Children.ToArray())
        {
            var entry = child.GetComponent<Entry>();
            if (entry is null) continue;
            if (!tunnelDown)
            {
                child.SetActive(Matches(entry.Name, query));
                continue;
            }
            bool anyShown = false;
            foreach (var inner in child.Children.ToArray())
            {
                if (inner.HasComponent<IgnoreSearch>()) continue;
                Entry? innerEntry = inner.GetComponent<ProjectEntry>();
                innerEntry ??= inner.GetComponent<ViewEntry>();
                if (innerEntry is null) continue;
                inner.SetActive(Matches(innerEntry.Name, query));
                if (inner.ActiveSelf) anyShown = true;
            }
            child.SetActive(anyShown);
        }
    }

    private void SearchByTag(string query)
    {
        foreach (var child in searchArea!.Children.ToArray())
        {
            if (child.HasComponent<IgnoreSearch>()) continue;
            var view = child.GetComponent<ViewEntry>();
            if (view is null) continue;
            child.SetActive(view.Tags.Any(tag => Matches(tag, query)));
        }
    }

    /// <summary>Case-folded substring match by the rules of the current language; the query is not trimmed.</summary>
    private static bool Matches(string? text, string query)
    {
        var culture = CultureInfo.CurrentCulture;
        return (text ?? "").ToLower(culture).Contains(query.ToLower(culture), StringComparison.Ordinal);
    }
}
