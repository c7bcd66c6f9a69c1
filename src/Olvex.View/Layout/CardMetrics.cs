namespace Olvex.View.Layout;

/// <summary>Sizes of a view card in reference units: the text block under the thumbnail and the grid cell's shape.</summary>
public sealed class CardMetrics
{
    public CardMetrics(Theme theme)
    {
        Padding = theme.IsTablet ? 20 : theme.Space3;
        TitleLine = theme.BodySize * 1.35f;
        DateLine = theme.CaptionSize * 1.35f;
        ChipHeight = theme.CaptionSize * 1.8f;
        TextBlockHeight = Padding + TitleLine + theme.Space1 / 2 + DateLine + theme.Space2 + ChipHeight + Padding;
        // Phone: one column across 1080 less the side margins; tablet: two columns in 62% of 2048.
        NominalCellWidth = theme.IsTablet ? (2048 * 0.62f - 2 * theme.Space4 - theme.Space3) / 2 : 1080 - 2 * theme.Space4;
        CellAspect = (NominalCellWidth / 2 + TextBlockHeight) / NominalCellWidth;
        // Three chips and the overflow chip fit across the card's text width.
        float chipPadding = 2 * theme.Space3;
        OverflowChipWidth = theme.IsTablet ? 160 : 200;
        ChipMaxTextWidth = (NominalCellWidth - 2 * Padding - OverflowChipWidth - 3 * theme.Space1) / 3 - chipPadding;
    }

    public float Padding { get; }
    public float TitleLine { get; }
    public float DateLine { get; }
    public float ChipHeight { get; }
    public float TextBlockHeight { get; }
    public float NominalCellWidth { get; }
    /// <summary>Cell height over width, so the thumbnail is 2:1 at the nominal width.</summary>
    public float CellAspect { get; }
    public float ChipMaxTextWidth { get; }
    /// <summary>Room kept in the tag row for the "+ N more" chip.</summary>
    public float OverflowChipWidth { get; }
}
