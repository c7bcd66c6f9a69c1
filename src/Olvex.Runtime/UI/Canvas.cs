using System.Numerics;

namespace Olvex.Runtime.UI;

/// <summary>
/// A UI root that fills the window. Sizes below it are in reference units; the scale follows the
/// window by blending the width and height ratios (in log space) by <see cref="MatchWidthOrHeight"/>.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 referenceResolution = new(1080, 1920);
    private float matchWidthOrHeight = 0.5f;
    private int sortOrder;
    private float constantScale;

    public Vector2 ReferenceResolution { get => referenceResolution; set { referenceResolution = value; MarkDirty(); } }

    /// <summary>0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set { matchWidthOrHeight = Math.Clamp(value, 0f, 1f); MarkDirty(); } }

    /// <summary>Higher draws on top.</summary>
    public int SortOrder { get => sortOrder; set { sortOrder = value; MarkDirty(); } }

    /// <summary>Window pixels per reference unit, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>
    /// Above 0: window pixels per reference unit whatever the window's size, so a bigger window
    /// shows more instead of the same bigger (the desktop). 0 scales with the window.
    /// </summary>
    public float ConstantScale { get => constantScale; set { constantScale = Math.Max(0f, value); MarkDirty(); } }

    /// <summary>The scale for a window of the given size.</summary>
    public float ScaleFor(float windowWidth, float windowHeight)
    {
        if (constantScale > 0) return constantScale;
        float rw = Math.Max(1f, referenceResolution.X);
        float rh = Math.Max(1f, referenceResolution.Y);
        float logW = MathF.Log2(windowWidth / rw);
        float logH = MathF.Log2(windowHeight / rh);
        return MathF.Pow(2f, logW + (logH - logW) * matchWidthOrHeight);
    }

    protected internal override void OnEnable() => MarkDirty();

    protected internal override void OnDisable() => MarkDirty();

    private void MarkDirty()
    {
        if (SceneObject is not null) Scene.Ui.MarkDirty();
    }
}
