namespace Olvex.Runtime.UI;

/// <summary>The direction a linear layout group lines its children up in.</summary>
public enum LayoutAxis
{
    /// <summary>From left to right.</summary>
    Horizontal,

    /// <summary>From the top down.</summary>
    Vertical,
}
