/*
 * Collects the draw commands of a frame in call order, which is also the painting order, so
 * whatever must appear on top has to be added later. The helper methods fill in the fields their
 * kind uses and leave the others at neutral values. PushClip and PopClip are entries in the same
 * sequence, so they must be added in pairs around the content they clip.
 */
using System.Drawing;
using Olvex.Runtime.Rendering;
using Color = Olvex.Runtime.Rendering.Color;

namespace Olvex.Runtime.UI.Drawing;

/// <summary>The UI of one frame as an ordered list of draw commands, back to front.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> commands = new();

    /// <summary>
    /// This is a live view, so what a caller sees through it changes with later Add and Clear
    /// calls.
    /// </summary>
    public IReadOnlyList<DrawCommand> Commands => commands;
    public int Count => commands.Count;

    public void Clear() => commands.Clear();

    public void Add(in DrawCommand command) => commands.Add(command);

    public void Rectangle(RectangleF rect, Color color, float cornerRadius = 0) =>
        commands.Add(new DrawCommand(DrawCommandKind.Rectangle, rect, color, cornerRadius));

    public void Outline(RectangleF rect, Color color, float lineWidth, float cornerRadius = 0) =>
        commands.Add(new DrawCommand(DrawCommandKind.Outline, rect, color, cornerRadius, LineWidth: lineWidth));

    /// <summary>
    /// The tint travels in the command's Color field.
    /// </summary>
    public void Image(RectangleF rect, Sprite sprite, Color tint, float cornerRadius = 0) =>
        commands.Add(new DrawCommand(DrawCommandKind.Sprite, rect, tint, cornerRadius, sprite));

    public void Text(RectangleF rect, string text, float fontSize, bool bold, Color color, TextAlign align, TextOverflow overflow) =>
        commands.Add(new DrawCommand(DrawCommandKind.Text, rect, color, 0, null, text, fontSize, bold, align, overflow));

    public void Circle(RectangleF rect, Color color) => commands.Add(new DrawCommand(DrawCommandKind.Circle, rect, color));

    public void PushClip(RectangleF rect) => commands.Add(new DrawCommand(DrawCommandKind.PushClip, rect, Color.Clear));

    public void PopClip() => commands.Add(new DrawCommand(DrawCommandKind.PopClip, default, Color.Clear));
}
