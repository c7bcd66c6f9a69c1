using System.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>
/// A component that shows a content object through a viewport (a scroll view): the viewport clips
/// and catches the pointer over its empty space, and the content's rectangle is moved after it resolves.
/// </summary>
public interface IContentViewport
{
    /// <summary>The object whose rectangle clips; this component's own object when null.</summary>
    SceneObject? Viewport { get; }

    /// <summary>The object moved by <see cref="PlaceContent"/>, or null.</summary>
    SceneObject? Content { get; }

    /// <summary>Where the content goes, given the rectangle it resolved to and its parent's (reference units, y up).</summary>
    RectangleF PlaceContent(RectangleF contentRect, RectangleF parentRect);
}
