using System.Drawing;
using Raylib_cs;
using Rectangle = System.Drawing.Rectangle;

namespace Olvex.View.Desktop.Rendering;

/// <summary>Nested clip rectangles, each intersected with the one around it, applied as the GL scissor.</summary>
public sealed class ClipStack
{
    private readonly Stack<Rectangle> stack = new();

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
        Apply(clip);
    }

    public void Pop()
    {
        if (stack.Count == 0) return;
        stack.Pop();
        if (stack.Count > 0) Apply(stack.Peek());
        else Raylib.EndScissorMode();
    }

    /// <summary>Drops every clip left open (a draw list that pushed more than it popped).</summary>
    public void Reset()
    {
        if (stack.Count == 0) return;
        stack.Clear();
        Raylib.EndScissorMode();
    }

    private static void Apply(Rectangle clip) =>
        Raylib.BeginScissorMode(clip.X, clip.Y, Math.Max(0, clip.Width), Math.Max(0, clip.Height));
}
