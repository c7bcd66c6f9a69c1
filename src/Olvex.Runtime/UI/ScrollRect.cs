using System.Drawing;
using System.Numerics;
using Olvex.Runtime.Rendering;
using Color = Olvex.Runtime.Rendering.Color;

namespace Olvex.Runtime.UI;

/// <summary>
/// Scrolls its content inside a clipping viewport with the wheel or by dragging, with inertia.
/// The content's top edge is pinned to the viewport's top plus the scroll offset, so content that
/// grows or shrinks never moves what is already in view. Past the ends a drag stretches
/// elastically and springs back on release.
/// </summary>
public sealed class ScrollRect : Component, IUiOverlayDrawable, IContentViewport, IPointerHandler
{
    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public const float DecelerationPerSecond = 0.135f;

    private SceneObject? content;
    private Vector2 offset;
    private Vector2 velocity;
    private bool dragging;
    private float? pendingNormalized;

    public SceneObject? Content
    {
        get => content;
        set
        {
            content = value;
            if (SceneObject is not null) Scene.Ui.MarkDirty();
        }
    }

    /// <summary>The clipping area; this object's own rectangle when unset.</summary>
    public SceneObject? Viewport { get; set; }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Reference units scrolled per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120f;

    /// <summary>Scroll bar colour.</summary>
    public Color ScrollBarColor { get; set; } = Color.FromHex("#9AA7BD").WithAlpha(0.5f);

    /// <summary>How far the content is scrolled, in reference units: y down from the top, x right from the left.</summary>
    public Vector2 Offset => offset;

    public Vector2 Velocity => velocity;

    public bool IsDragging => dragging;

    /// <summary>0 = bottom, 1 = top.</summary>
    public float NormalizedPosition
    {
        get
        {
            if (pendingNormalized is { } pending) return pending;
            float max = MaxOffset.Y;
            return max <= 0 ? 1f : Math.Clamp(1f - offset.Y / max, 0f, 1f);
        }
        set
        {
            velocity = Vector2.Zero;
            pendingNormalized = Math.Clamp(value, 0f, 1f);
            Scene.Ui.MarkDirty();
        }
    }

    private RectangleF ViewRect => (Viewport ?? SceneObject).Rect.Resolved;

    private Vector2 MaxOffset
    {
        get
        {
            if (content is null) return Vector2.Zero;
            var view = ViewRect;
            var c = content.Rect.Resolved;
            return new Vector2(Math.Max(0, c.Width - view.Width), Math.Max(0, c.Height - view.Height));
        }
    }

    /// <summary>Scrolls the least distance that brings <paramref name="windowRect"/> (window pixels) into the view.</summary>
    public void Reveal(RectangleF windowRect)
    {
        var view = (Viewport ?? SceneObject).Rect.ScreenRect;
        float scale = Math.Max(1e-4f, Rect.CanvasScale);
        var target = offset;
        if (Vertical)
        {
            if (windowRect.Top < view.Top) target.Y -= (view.Top - windowRect.Top) / scale;
            else if (windowRect.Bottom > view.Bottom) target.Y += Math.Min(windowRect.Bottom - view.Bottom, windowRect.Top - view.Top) / scale;
        }
        if (Horizontal)
        {
            if (windowRect.Left < view.Left) target.X -= (view.Left - windowRect.Left) / scale;
            else if (windowRect.Right > view.Right) target.X += Math.Min(windowRect.Right - view.Right, windowRect.Left - view.Left) / scale;
        }
        if (target != offset) SetOffset(target);
    }

    /// <summary>Stops any coasting and jumps to an offset (clamped to the content).</summary>
    public void SetOffset(Vector2 value)
    {
        velocity = Vector2.Zero;
        pendingNormalized = null;
        offset = Vector2.Clamp(value, Vector2.Zero, MaxOffset);
        Scene.Ui.MarkDirty();
    }

    PointerRoles IPointerHandler.PointerRoles => IsActiveAndEnabled ? PointerRoles.Drag | PointerRoles.Wheel : PointerRoles.None;

    bool IPointerHandler.Interactable => true;

    /// <summary>Dragging the content scrolls it instead of clicking what was pressed.</summary>
    bool IPointerHandler.DragCancelsClick => true;

    void IPointerHandler.BeginDrag()
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    /// <summary>A pointer move of <paramref name="windowDelta"/> pixels while dragging.</summary>
    void IPointerHandler.Drag(Vector2 windowDelta, float deltaTime)
    {
        float scale = Math.Max(1e-4f, Rect.CanvasScale);
        var delta = new Vector2(Horizontal ? -windowDelta.X / scale : 0, Vertical ? -windowDelta.Y / scale : 0);
        var max = MaxOffset;
        var next = offset + delta;
        // Past an end the content follows at half speed.
        if (next.Y < 0 || next.Y > max.Y) next.Y = offset.Y + delta.Y * 0.5f;
        if (next.X < 0 || next.X > max.X) next.X = offset.X + delta.X * 0.5f;
        if (deltaTime > 0)
        {
            var instant = delta / deltaTime;
            velocity = Vector2.Lerp(velocity, instant, Math.Clamp(deltaTime * 10f, 0f, 1f));
        }
        MoveTo(next);
    }

    void IPointerHandler.EndDrag() => dragging = false;

    void IPointerHandler.PointerWheel(float notches)
    {
        velocity = Vector2.Zero;
        var max = MaxOffset;
        var next = offset;
        if (Vertical) next.Y = Math.Clamp(offset.Y - notches * ScrollSensitivity, 0, max.Y);
        else if (Horizontal) next.X = Math.Clamp(offset.X - notches * ScrollSensitivity, 0, max.X);
        MoveTo(next);
    }

    /// <summary>Pins the content's rectangle to the viewport's top-left plus the offset.</summary>
    RectangleF IContentViewport.PlaceContent(RectangleF contentRect, RectangleF parentRect)
    {
        var view = ViewRect;
        if (pendingNormalized is { } normalized)
        {
            float maxY = Math.Max(0, contentRect.Height - view.Height);
            offset.Y = (1f - normalized) * maxY;
            pendingNormalized = null;
        }
        float x = Horizontal ? parentRect.X - offset.X : contentRect.X;
        float y = Vertical ? parentRect.Bottom + offset.Y - contentRect.Height : contentRect.Y;
        return new RectangleF(x, y, contentRect.Width, contentRect.Height);
    }

    protected internal override void Update()
    {
        if (dragging || content is null) return;
        float dt = Scene.Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var max = MaxOffset;
        var next = offset;
        next.X = Coast(next.X, ref velocity.X, max.X, dt);
        next.Y = Coast(next.Y, ref velocity.Y, max.Y, dt);
        MoveTo(next);
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    void IUiOverlayDrawable.DrawOver(UiDrawContext context)
    {
        if (content is null || !Vertical) return;
        var max = MaxOffset;
        if (max.Y <= 0.5f) return;
        var view = (Viewport ?? SceneObject).Rect.ScreenRect;
        float contentHeight = content.Rect.Resolved.Height;
        float scale = context.Scale;
        float width = 6f * scale;
        float inset = 4f * scale;
        float thumb = Math.Max(32f * scale, view.Height * view.Height / Math.Max(1f, contentHeight * scale));
        thumb = Math.Min(thumb, view.Height - 2 * inset);
        float t = Math.Clamp(offset.Y / max.Y, 0f, 1f);
        float top = view.Y + inset + (view.Height - 2 * inset - thumb) * t;
        var bar = new RectangleF(view.Right - width - inset, top, width, thumb);
        context.List.Rectangle(bar, ScrollBarColor, width / 2);
    }

    /// <summary>One frame of coasting on one axis: inertia inside the range, a spring back outside it.</summary>
    private static float Coast(float position, ref float speed, float max, float dt)
    {
        float bound = Math.Clamp(position, 0, max);
        if (position != bound)
        {
            speed = 0;
            float next = bound + (position - bound) * MathF.Exp(-12f * dt);
            return MathF.Abs(next - bound) < 0.5f ? bound : next;
        }
        if (speed == 0) return position;
        position += speed * dt;
        speed *= MathF.Pow(DecelerationPerSecond, dt);
        if (MathF.Abs(speed) < 1f) speed = 0;
        if (position < 0 || position > max)
        {
            speed = 0;
            position = Math.Clamp(position, 0, max);
        }
        return position;
    }

    private void MoveTo(Vector2 next)
    {
        if (next == offset) return;
        offset = next;
        Scene.Ui.MarkDirty();
    }
}
