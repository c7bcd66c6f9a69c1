namespace Olvex.Runtime.Services;

/// <summary>Font metrics, in pixels at the given font size.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, float fontSize, bool bold);
    float LineHeight(float fontSize);
}
