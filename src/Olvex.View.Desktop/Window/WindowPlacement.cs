using System.Text.Json.Serialization;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// Where the window sits, in screen pixels: its position and size when it is neither maximised nor
/// fullscreen, and whether it is maximised.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximised)
{
    /// <summary>Larger than any screen: a stored size beyond it is damage, not a window.</summary>
    public const int LargestSide = 32768;

    [JsonIgnore]
    public bool IsPlausible =>
        Width is > 0 and <= LargestSide && Height is > 0 and <= LargestSide
        && Math.Abs((long)X) <= LargestSide && Math.Abs((long)Y) <= LargestSide;
}
