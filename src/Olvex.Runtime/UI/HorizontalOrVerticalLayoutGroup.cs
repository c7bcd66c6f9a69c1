namespace Olvex.Runtime.UI;

/// <summary>Shared settings of the row and column layout groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private bool controlChildWidth = true;
    private bool controlChildHeight = true;
    private bool childForceExpandWidth = true;
    private bool childForceExpandHeight;

    /// <summary>Children get their preferred (or expanded) width; otherwise they keep their own.</summary>
    public bool ControlChildWidth { get => controlChildWidth; set { controlChildWidth = value; MarkDirty(); } }
    public bool ControlChildHeight { get => controlChildHeight; set { controlChildHeight = value; MarkDirty(); } }
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set { childForceExpandWidth = value; MarkDirty(); } }
    public bool ChildForceExpandHeight { get => childForceExpandHeight; set { childForceExpandHeight = value; MarkDirty(); } }
}
