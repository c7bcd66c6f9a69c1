using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>
/// Fits a canvas to the window's shape and re-arranges its screen when the canvas's size changes,
/// at the start of the layout pass, so the frame that sees a new window size is laid out for it.
/// With <see cref="followWindowShape"/> (the phone look) a portrait window follows the width of
/// the portrait reference and a landscape window the height of the same reference turned on its
/// side, so the short side is always 1080 units and turning the window keeps every size.
/// </summary>
public sealed class CanvasShapeFit : Component, ICanvasFit
{
    public bool followWindowShape;
    /// <summary>The portrait reference; a landscape window uses it turned on its side.</summary>
    public Vector2 portraitReference = new(1080, 1920);
    public readonly List<ICanvasArrangement> arrangements = new();

    private Vector2 arrangedFor = new(-1, -1);

    /// <summary>Adds a fit for <paramref name="canvas"/>: following the window's shape with the phone look, keeping the tablet's reference.</summary>
    public static CanvasShapeFit AddTo(Canvas canvas, Theme theme)
    {
        var fit = canvas.SceneObject.AddComponent<CanvasShapeFit>();
        fit.followWindowShape = !theme.IsTablet && !theme.IsDesktop;
        fit.portraitReference = theme.ReferenceResolution;
        canvas.ConstantScale = theme.DesktopPixelsPerUnit;
        return fit;
    }

    /// <summary>The canvas size in reference units at the last fit.</summary>
    public Vector2 CanvasSize => arrangedFor;

    public void FitWindow(Canvas canvas, float windowWidth, float windowHeight)
    {
        if (followWindowShape) FollowShape(canvas, windowWidth > windowHeight);
        float scale = canvas.ScaleFor(windowWidth, windowHeight);
        var size = new Vector2(windowWidth / scale, windowHeight / scale);
        if (Vector2.DistanceSquared(size, arrangedFor) < 0.01f) return;
        arrangedFor = size;
        foreach (var arrangement in arrangements) arrangement.Arrange(size);
    }

    private void FollowShape(Canvas target, bool landscape)
    {
        var reference = landscape ? new Vector2(portraitReference.Y, portraitReference.X) : portraitReference;
        float match = landscape ? 1f : 0f;
        if (target.ReferenceResolution != reference) target.ReferenceResolution = reference;
        if (target.MatchWidthOrHeight != match) target.MatchWidthOrHeight = match;
    }
}
