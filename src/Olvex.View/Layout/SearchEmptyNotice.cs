using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Models;

namespace Olvex.View.Layout;

/// <summary>Shows its notice while a search query hides every entry of a list that has some.</summary>
public sealed class SearchEmptyNotice : Component
{
    public InputField? query;
    public SceneObject? content;
    /// <summary>A list that filters its own data; when set it, not the content's objects, says whether anything matched.</summary>
    public ISearchableEntries? entries;
    public SceneObject? notice;

    protected override void LateUpdate()
    {
        if (query is null || content is null || notice is null) return;
        bool allHidden = entries is null ? AllEntriesHidden(content) : entries is { EntryCount: > 0, MatchCount: 0 };
        bool shown = !string.IsNullOrEmpty(query.Text) && allHidden;
        if (notice.ActiveSelf != shown) notice.SetActive(shown);
    }

    private static bool AllEntriesHidden(SceneObject content)
    {
        bool anyEntry = false;
        foreach (var child in content.Children)
        {
            if (child.IsDestroyed || child.GetComponent<Entry>() is null) continue;
            if (child.ActiveSelf) return false;
            anyEntry = true;
        }
        return anyEntry;
    }
}
