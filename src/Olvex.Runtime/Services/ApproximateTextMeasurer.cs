namespace Olvex.Runtime.Services;

/// <summary>
/// Fixed-advance metrics for scenes without a font (headless runs, or before the host registers
/// its measurer): every character is 0.55 of the font size wide, 0.6 when bold.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.6f : 0.55f);
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
