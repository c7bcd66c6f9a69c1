using Olvex.Runtime.Services;
using Raylib_cs;

namespace Olvex.View.Desktop.Rendering;

/// <summary>Text metrics from the same font atlases the renderer draws with.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    /// <summary>Line box height as a share of the font size.</summary>
    public const float LineSpacing = 1.2f;

    private readonly FontCache fonts;

    public RaylibTextMeasurer(FontCache fonts) => this.fonts = fonts;

    public float MeasureWidth(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return 0;
        return Raylib.MeasureTextEx(fonts.Get(fontSize, bold), text, fontSize, 0).X;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}
