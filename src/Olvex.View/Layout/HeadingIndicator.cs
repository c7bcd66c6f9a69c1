using System.Globalization;
using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.View.UI;

namespace Olvex.View.Layout;

/// <summary>
/// A small compass tape at the top of the viewer: which way the user looks, in degrees from the
/// panorama's start (0° is where the view opened), with ticks every 15° and figures every 45°.
/// Its ticks and figures are children of its own pill, so they fade with the viewer's controls.
/// </summary>
public sealed class HeadingIndicator : Component
{
    public const float TickStep = 15;
    public const float FigureStep = 45;
    /// <summary>The degrees of heading the tape spans from edge to edge.</summary>
    public const float Span = 120;
    /// <summary>Marks this close to an end are left out, clear of the pill's rounded ends.</summary>
    public const float EndGap = 6;

    public List<Image> ticks = new();
    public List<Label> figures = new();

    /// <summary>Degrees to the right of the start, 0 to 360, as last shown.</summary>
    public float Heading { get; private set; }

    // The cameras, found once they are loaded (they are their own root) and again if one is gone.
    private SceneObject? standardCamera;
    private SceneObject? xrCamera;
    // The degrees each figure shows, so its text is built only when that changes.
    private int[] figureDegrees = [];

    protected override void Update()
    {
        if (standardCamera is null or { IsGone: true }) standardCamera = Scene.Find(ViewerControls.StandardCameraPath);
        if (xrCamera is null or { IsGone: true }) xrCamera = Scene.Find(ViewerControls.XrCameraPath);
        var camera = standardCamera is { ActiveInHierarchy: true } ? standardCamera : xrCamera;
        if (camera is null) return;
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        // Straight up or down has no heading: keep the last one.
        if (MathF.Abs(forward.Y) < 0.999f) Heading = HeadingOf(forward);
        Place();
    }

    /// <summary>Degrees to the right of straight ahead (+z), 0 to 360, for a direction in the scene frame.</summary>
    public static float HeadingOf(Vector3 direction)
    {
        float degrees = MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    private void Place()
    {
        float width = SceneObject.Rect.SizeDelta.X;
        float perDegree = width / Span;
        // Marks beyond the tape's ends sit outside it, where its mask clips them.
        float parked = width * 2;
        float reach = Span / 2 - EndGap;
        float first = MathF.Ceiling((Heading - reach) / TickStep) * TickStep;
        for (int i = 0; i < ticks.Count; i++)
        {
            float mark = first + i * TickStep;
            bool shown = mark <= Heading + reach;
            MoveTo(ticks[i], shown ? (mark - Heading) * perDegree : parked);
        }
        float firstFigure = MathF.Ceiling((Heading - reach) / FigureStep) * FigureStep;
        for (int i = 0; i < figures.Count; i++)
        {
            float mark = firstFigure + i * FigureStep;
            bool shown = mark <= Heading + reach;
            MoveTo(figures[i], shown ? (mark - Heading) * perDegree : parked);
            ShowDegrees(i, ((int)MathF.Round(mark) % 360 + 360) % 360);
        }
    }

    /// <summary>Moves a mark only when it moved, so a still view lays out and draws nothing new.</summary>
    private static void MoveTo(Graphic mark, float x)
    {
        var at = mark.Rect.AnchoredPosition;
        if (at.X != x) mark.Rect.AnchoredPosition = at with { X = x };
    }

    private void ShowDegrees(int figure, int degrees)
    {
        if (figureDegrees.Length != figures.Count)
        {
            figureDegrees = new int[figures.Count];
            Array.Fill(figureDegrees, -1);
        }
        if (figureDegrees[figure] == degrees) return;
        figureDegrees[figure] = degrees;
        string text = degrees.ToString(CultureInfo.InvariantCulture) + "°";
        if (figures[figure].Text != text) figures[figure].Text = text;
    }
}
