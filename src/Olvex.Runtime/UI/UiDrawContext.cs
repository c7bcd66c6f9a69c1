using System.Drawing;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>What a UI component needs while adding itself to the draw list.</summary>
internal sealed class UiDrawContext
{
    public UiDrawContext(DrawList list, ITextMeasurer measurer)
    {
        List = list;
        Measurer = measurer;
    }

    public DrawList List { get; }
    public ITextMeasurer Measurer { get; }

    /// <summary>Window pixels per reference unit of the canvas being drawn.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>The current clip, in window pixels.</summary>
    public RectangleF Clip { get; set; }

    /// <summary>Whether a window-pixel rectangle shows at all inside the current clip.</summary>
    public bool IsVisible(RectangleF rect) =>
        rect.Width > 0 && rect.Height > 0 && rect.IntersectsWith(Clip);
}
