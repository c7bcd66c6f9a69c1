using System.Drawing;
using System.Numerics;

namespace Olvex.Runtime.UI;

/// <summary>
/// A UI rectangle relative to its parent's: anchors and pivot in normalised parent coordinates
/// with y upwards (0 = left/bottom), an anchored position (offset of the pivot from the anchor
/// reference point) and a size delta (added to the anchors' span). Layout resolves it each frame.
/// </summary>
public sealed class RectTransform
{
    private readonly SceneObject owner;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 scale = Vector2.One;

    internal RectTransform(SceneObject owner) => this.owner = owner;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Dirty(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Dirty(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Dirty(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Dirty(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Dirty(); } }
    public Vector2 Scale { get => scale; set { scale = value; Dirty(); } }

    /// <summary>Set both anchors to the same point.</summary>
    public Vector2 Anchor { set { anchorMin = value; anchorMax = value; Dirty(); } }

    /// <summary>Resolved rectangle in the canvas's reference units, y up, origin at the canvas's lower-left.</summary>
    public RectangleF Resolved { get; internal set; }

    /// <summary>Resolved rectangle in window pixels, y down, origin at the top-left.</summary>
    public RectangleF ScreenRect { get; internal set; }

    /// <summary>Window pixels per reference unit of the canvas this rectangle was last resolved in.</summary>
    public float CanvasScale { get; internal set; } = 1f;

    /// <summary>The window-pixel clip that applies to this object (from masks above it).</summary>
    internal RectangleF ClipRect { get; set; }

    /// <summary>This object clips its descendants (a mask or a scroll viewport).</summary>
    internal bool ClipsChildren { get; set; }

    /// <summary>The layout pass that last placed this rectangle from a parent's layout group.</summary>
    internal int PlacedInPass { get; set; } = -1;

    /// <summary>Size in reference units after layout.</summary>
    public Vector2 Size => new(Resolved.Width, Resolved.Height);

    /// <summary>Stretches to fill the parent, inset by the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        Dirty();
        return this;
    }

    /// <summary>Resolves this rectangle inside a parent rectangle (both y up).</summary>
    public RectangleF ResolveIn(RectangleF parent)
    {
        float minX = parent.X + parent.Width * anchorMin.X;
        float maxX = parent.X + parent.Width * anchorMax.X;
        float minY = parent.Y + parent.Height * anchorMin.Y;
        float maxY = parent.Y + parent.Height * anchorMax.Y;
        float w = maxX - minX + sizeDelta.X;
        float h = maxY - minY + sizeDelta.Y;
        float px = minX + (maxX - minX) * pivot.X + anchoredPosition.X;
        float py = minY + (maxY - minY) * pivot.Y + anchoredPosition.Y;
        return new RectangleF(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    private void Dirty() => owner.Scene.Ui.MarkDirty();
}
