using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.Runtime.UI.Drawing;
using Olvex.View.Common;
using Olvex.View.UI;

namespace Olvex.View.Layout;

/// <summary>The selection screen's compound controls: drop-downs and search bars.</summary>
internal static class ControlBuilders
{
    /// <summary>A drop-down on a raised field: its caption on the left, a chevron on the right.</summary>
    public static Dropdown Dropdown(Scene scene, SceneObject obj, Theme theme, Icons icons, params string[] options)
    {
        var background = LayoutKit.AddImage(obj, theme.RaisedSurface, theme.CardRadius);
        background.Outline = theme.Divider;
        var captionObject = LayoutKit.Stretched(scene, "Caption", obj, theme.Space4, 0, theme.Space4 + 56, 0);
        var caption = LayoutKit.AddLabel(captionObject, options.Length > 0 ? options[0] : "", theme.BodySize, theme.Text);
        var arrow = LayoutKit.Placed(scene, "Arrow", obj, new Vector2(1, 0.5f), new Vector2(-theme.Space3, 0), new Vector2(44, 44), new Vector2(1, 0.5f));
        var arrowImage = LayoutKit.AddImage(arrow, theme.SecondaryText, 0, icons.ChevronDown);
        arrowImage.RaycastTarget = false;
        arrowImage.PreserveAspect = true;
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        dropdown.CaptionText = caption;
        // Our chevron is the arrow; the toolkit's own bar arrow would draw over it.
        dropdown.ArrowColor = Olvex.Runtime.Rendering.Color.Clear;
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>
    /// A search bar: the query field with a magnifier and the clear button inside its right end;
    /// with <paramref name="offerTags"/>, the type drop-down (Name, Tag) beside it. The search runs
    /// on each change of the query.
    /// </summary>
    public static Searchbar Searchbar(Scene scene, SceneObject obj, Theme theme, Icons icons, string placeholder,
        SceneObject searchArea, bool tunnelDown, bool offerTags)
    {
        float typeWidth = offerTags ? (theme.IsTablet ? 200 : 240) : 0;
        float gap = offerTags ? theme.Space2 : 0;
        var queryObject = LayoutKit.Stretched(scene, "Query", obj, 0, 0, typeWidth + gap, 0);
        var query = LayoutKit.TextBox(scene, queryObject, theme, placeholder, InputContentType.Standard, TextLimits.Search);
        query.TextComponent!.SceneObject.Rect.Stretch(96, 0, 104, 0);
        query.Placeholder!.SceneObject.Rect.Stretch(96, 0, 104, 0);
        var magnifier = LayoutKit.Placed(scene, "SearchIcon", queryObject, new Vector2(0, 0.5f), new Vector2(theme.Space4, 0), new Vector2(48, 48), new Vector2(0, 0.5f));
        var magnifierImage = LayoutKit.AddImage(magnifier, theme.SecondaryText, 0, icons.Search);
        magnifierImage.RaycastTarget = false;
        magnifierImage.PreserveAspect = true;

        var clearObject = LayoutKit.Placed(scene, "Clear", obj, new Vector2(1, 0.5f), new Vector2(-(typeWidth + gap + theme.Space1), 0), new Vector2(96, 96), new Vector2(1, 0.5f));
        var clear = LayoutKit.IconButton(scene, clearObject, theme, icons.Clear, theme.RaisedSurface, theme.SecondaryText);
        clearObject.SetActive(false);

        Dropdown? type = null;
        if (offerTags)
        {
            var typeObject = LayoutKit.Placed(scene, "Type", obj, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(typeWidth, 0), new Vector2(1, 0.5f));
            typeObject.Rect.AnchorMin = new Vector2(1, 0);
            typeObject.Rect.AnchorMax = new Vector2(1, 1);
            type = Dropdown(scene, typeObject, theme, icons, "Name", "Tag");
        }

        var searchbar = new Searchbar
        {
            searchQuery = query,
            clearButton = clear,
            searchTypeDropdown = type,
            searchArea = searchArea,
            searchType = SearchType.Name,
            tunnelDown = tunnelDown,
        };
        obj.AddComponent(searchbar);
        query.OnValueChanged.AddListener(_ => searchbar.Search());
        clear.OnClick.AddListener(searchbar.ClearSearch);
        return searchbar;
    }

    /// <summary>A sentence in secondary text, centred in its panel: the empty and prompt states.</summary>
    public static Label Notice(Scene scene, string name, SceneObject parent, Theme theme, string text, float top)
    {
        var obj = LayoutKit.Stretched(scene, name, parent, theme.Space8, 0, theme.Space8, top);
        return LayoutKit.AddLabel(obj, text, theme.BodySize, theme.SecondaryText, align: TextAlign.Center, overflow: TextOverflow.Wrap);
    }
}
