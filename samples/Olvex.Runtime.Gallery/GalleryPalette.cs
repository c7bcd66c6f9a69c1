/*
 * Holds the gallery's colours, parsed once from hex strings, for GalleryScene and GalleryWidgets
 * to share, so a change here recolours each widget that uses the entry.
 */
using Olvex.Runtime.Rendering;

namespace Olvex.Runtime.Gallery;

/// <summary>The app's colours, as the gallery shows them.</summary>
internal static class GalleryPalette
{
    public static readonly Color Background = Color.FromHex("#0E1420");
    public static readonly Color Surface = Color.FromHex("#172033");
    public static readonly Color Raised = Color.FromHex("#1F2A40");
    public static readonly Color Divider = Color.FromHex("#2A3650");
    public static readonly Color Text = Color.FromHex("#F2F5FA");
    public static readonly Color SecondaryText = Color.FromHex("#9AA7BD");
    public static readonly Color Disabled = Color.FromHex("#5B6780");
    /// <summary>
    /// Each channel must stay above zero, because GalleryScene divides AccentPressed by it to get
    /// the pressed tint.
    /// </summary>
    public static readonly Color Accent = Color.FromHex("#3D8BFF");
    public static readonly Color AccentPressed = Color.FromHex("#2F6FD1");
    public static readonly Color Danger = Color.FromHex("#E5484D");
    public static readonly Color Success = Color.FromHex("#3CCB7F");
}
