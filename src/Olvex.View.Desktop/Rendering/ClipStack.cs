using System.Drawing;
using Rectangle = System.Drawing.Rectangle;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// Nested clip rectangles, each intersected with the one around it, applied as the GL scissor
/// to the quads the batch takes from then on.
/// </summary>
public sealed class ClipStack
{
    private readonly Stack<Rectangle> stack = new();
    private readonly UiBatch batch;

    public ClipStack(UiBatch batch) => this.batch = batch;

    public int Depth => stack.Count;

    public void Push(RectangleF rect)
    {
        int left = (int)MathF.Floor(rect.Left), top = (int)MathF.Floor(rect.Top);
        int right = (int)MathF.Ceiling(rect.Right), bottom = (int)MathF.Ceiling(rect.Bottom);
        var clip = Rectangle.FromLTRB(left, top, Math.Max(left, right), Math.Max(top, bottom));
        if (stack.Count > 0)
        {
            clip = Rectangle.Intersect(clip, stack.Peek());
            if (clip.Width <= 0 || clip.Height <= 0) clip = new Rectangle(clip.X, clip.Y, 0, 0);
        }
        stack.Push(clip);
        batch.SetClip(clip);
    }

    public void Pop()
    {
        if (stack.Count == 0) return;
        stack.Pop();
        batch.SetClip(stack.Count > 0 ? stack.Peek() : null);
    }

    /// <summary>Drops every clip left open (a draw list that pushed more than it popped).</summary>
    public void Reset()
    {
        if (stack.Count == 0) return;
        stack.Clear();
        batch.SetClip(null);
    }
}
