/*
 * Hands clipboard reads and writes straight to raylib and keeps no text itself.
 */
using Olvex.Runtime.Services;
using Raylib_cs;

namespace Olvex.View.Desktop.Window;

/// <summary>The system clipboard through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    /// <summary>
    /// Null from raylib becomes an empty string, so callers never get null.
    /// </summary>
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
