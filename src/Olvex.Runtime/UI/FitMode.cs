namespace Olvex.Runtime.UI;

public enum FitMode
{
    /// <summary>The rectangle keeps its own size on this axis.</summary>
    Unconstrained,
    /// <summary>The rectangle takes its content's preferred size on this axis.</summary>
    PreferredSize,
}
