namespace Olvex.Runtime.UI.Drawing;

public enum TextOverflow
{
    /// <summary>One line, cut with "…" when too long.</summary>
    Ellipsis,
    /// <summary>Wrapped at word boundaries inside the rectangle.</summary>
    Wrap,
    /// <summary>One line, cut at the rectangle's edge.</summary>
    Clip,
}
