using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.View.Models;

namespace Olvex.View.Layout;

/// <summary>Shows its notice while a search query hides every entry of a list that has some.</summary>
public sealed class SearchEmptyNotice : Component
{
    public InputField? query;
    public SceneObject? content;
    public SceneObject? notice;

    protected override void LateUpdate()
    {
        if (query is null || content is null || notice is null) return;
        bool shown = !string.IsNullOrEmpty(query.Text) && AllEntriesHidden(content);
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
