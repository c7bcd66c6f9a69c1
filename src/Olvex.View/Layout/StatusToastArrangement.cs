using System.Numerics;
using Olvex.Runtime;

namespace Olvex.View.Layout;

/// <summary>Keeps the status toast centred near the bottom edge at the size its canvas calls for.</summary>
public sealed class StatusToastArrangement : ICanvasArrangement
{
    private readonly SceneObject toast;
    private readonly Theme theme;

    public StatusToastArrangement(SceneObject toast, Theme theme)
    {
        this.toast = toast;
        this.theme = theme;
    }

    public void Arrange(Vector2 canvasSize)
    {
        var placement = ToastPlacement.For(canvasSize, theme);
        toast.Rect.Anchor = new Vector2(0.5f, 0);
        toast.Rect.Pivot = new Vector2(0.5f, 0);
        toast.Rect.AnchoredPosition = new Vector2(0, placement.Bottom);
        toast.Rect.SizeDelta = new Vector2(placement.Width, placement.Height);
        // A message longer than the placement's lines makes the toast taller.
        if (toast.GetComponent<StatusToastFit>() is { } fit) fit.height = placement.Height;
    }
}
