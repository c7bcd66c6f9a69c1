using System.Drawing;

namespace Olvex.View.Desktop.Rendering;

/// <summary>
/// The parts of the window a frame changes, as whole-pixel boxes that do not overlap (touching or
/// overlapping areas are merged into their bounding box). When the boxes grow too many or cover
/// too much of the window, the frame is better drawn whole, and <see cref="Whole"/> says so.
/// </summary>
public sealed class FrameDamage
{
    /// <summary>More boxes than this cost more in draw calls than drawing the whole window.</summary>
    public const int MostBoxes = 64;

    /// <summary>The share of the window past which drawing it whole is cheaper.</summary>
    public const float LargestShare = 0.4f;

    private readonly List<Rectangle> boxes = new();
    private Rectangle window;
    private long area;

    /// <summary>The changed boxes, in window pixels (y down); empty when nothing changed or <see cref="Whole"/>.</summary>
    public IReadOnlyList<Rectangle> Boxes => boxes;

    /// <summary>Whether the whole window has to be drawn.</summary>
    public bool Whole { get; private set; }

    /// <summary>Starts a frame of a window of this size with nothing changed.</summary>
    public void Reset(int width, int height)
    {
        window = new Rectangle(0, 0, Math.Max(0, width), Math.Max(0, height));
        boxes.Clear();
        area = 0;
        Whole = false;
    }

    /// <summary>The whole window changes.</summary>
    public void All()
    {
        boxes.Clear();
        area = 0;
        Whole = true;
    }

    /// <summary>Adds an area that changes; it is grown to whole pixels plus one for edge smoothing.</summary>
    public void Add(RectangleF changed)
    {
        if (Whole || changed.Width <= 0 || changed.Height <= 0) return;
        var box = Rectangle.FromLTRB((int)MathF.Floor(changed.Left) - 1, (int)MathF.Floor(changed.Top) - 1,
            (int)MathF.Ceiling(changed.Right) + 1, (int)MathF.Ceiling(changed.Bottom) + 1);
        box.Intersect(window);
        if (box.Width <= 0 || box.Height <= 0) return;

        // Whatever the new box touches is taken into it, and the grown box may touch more.
        bool grew = true;
        while (grew)
        {
            grew = false;
            for (int i = boxes.Count - 1; i >= 0; i--)
            {
                var other = boxes[i];
                if (!Touches(box, other)) continue;
                box = Rectangle.Union(box, other);
                area -= (long)other.Width * other.Height;
                boxes.RemoveAt(i);
                grew = true;
            }
        }
        boxes.Add(box);
        area += (long)box.Width * box.Height;
        if (boxes.Count > MostBoxes || area > LargestShare * window.Width * window.Height) All();
    }

    private static bool Touches(Rectangle a, Rectangle b) =>
        a.Left <= b.Right && b.Left <= a.Right && a.Top <= b.Bottom && b.Top <= a.Bottom;
}
