using Olvex.Runtime.UI.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>What a UI component needs while adding itself to the draw list.</summary>
internal sealed class UiDrawContext
{
    public UiDrawContext(DrawList list) => List = list;

    public DrawList List { get; }
}
