/*
 * Paints a fixed set of named pictures with IconPainter and keeps them as sprites in one
 * dictionary. The constructor does all the drawing: Add renders a painter, wraps the bytes in a
 * texture and stores the sprite under its name. The properties are lookups by those names, so a
 * name changed in the constructor must change in its property too. The dictionary owns the
 * textures, and Dispose releases them, so sprites handed out must not be drawn after that.
 */
using Olvex.Runtime.Rendering;

namespace Olvex.View.Layout;

/// <summary>
/// The app's icons, drawn by our own code into white sprites at start-up (tint them with the
/// image colour), and the frames of the loading spinner.
/// </summary>
public sealed class Icons : IDisposable
{
    /// <summary>
    /// Equals the number of dots in SpinnerFrame, so the lead dot goes round exactly once before
    /// the frames repeat.
    /// </summary>
    public const int SpinnerFrameCount = 12;
    /// <summary>
    /// The common line width as a fraction of the square: at 96 pixels it is about 8 pixels.
    /// </summary>
    private const float Stroke = 0.085f;

    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    private Icons(int size)
    {
        Add("back", new IconPainter(size).Path(Stroke, (0.62f, 0.2f), (0.32f, 0.5f), (0.62f, 0.8f)));
        Add("chevron-right", new IconPainter(size).Path(Stroke, (0.38f, 0.2f), (0.68f, 0.5f), (0.38f, 0.8f)));
        Add("chevron-down", new IconPainter(size).Path(Stroke * 1.1f, (0.24f, 0.37f), (0.5f, 0.63f), (0.76f, 0.37f)));
        Add("search", new IconPainter(size).Ring(0.43f, 0.43f, 0.22f, Stroke).Line(0.6f, 0.6f, 0.8f, 0.8f, Stroke * 1.2f));
        Add("clear", new IconPainter(size).Line(0.3f, 0.3f, 0.7f, 0.7f, Stroke).Line(0.7f, 0.3f, 0.3f, 0.7f, Stroke));
        Add("close", new IconPainter(size).Ring(0.5f, 0.5f, 0.38f, Stroke * 0.8f)
            .Line(0.36f, 0.36f, 0.64f, 0.64f, Stroke).Line(0.64f, 0.36f, 0.36f, 0.64f, Stroke));
        // The arc runs from -60 to 240 degrees, leaving a 60 degree gap at the upper left. The
        // arrowhead's middle point sits close to the arc's start, at about (0.64, 0.26).
        Add("refresh", new IconPainter(size).Arc(0.5f, 0.5f, 0.28f, Stroke, -60f, 300f)
            .Path(Stroke, (0.56f, 0.1f), (0.66f, 0.26f), (0.48f, 0.32f)));
        // The frame's path stops at y 0.22 and starts again at 0.78, leaving the right side open
        // for the arrow to pass through.
        Add("sign-out", new IconPainter(size).Path(Stroke, (0.5f, 0.22f), (0.5f, 0.16f), (0.18f, 0.16f), (0.18f, 0.84f), (0.5f, 0.84f), (0.5f, 0.78f))
            .Line(0.38f, 0.5f, 0.84f, 0.5f, Stroke).Path(Stroke, (0.7f, 0.36f), (0.84f, 0.5f), (0.7f, 0.64f)));
        // The two arcs are centred on 180 and 0 degrees, so they curve round the left and right of
        // the upright device shape.
        Add("gyro", new IconPainter(size).RoundRect(0.36f, 0.22f, 0.28f, 0.56f, 0.06f, Stroke * 0.8f).Disc(0.5f, 0.7f, 0.03f)
            .Arc(0.5f, 0.5f, 0.38f, Stroke * 0.7f, 150f, 60f).Arc(0.5f, 0.5f, 0.38f, Stroke * 0.7f, -30f, 60f));
        Add("vr", new IconPainter(size).RoundRect(0.12f, 0.3f, 0.76f, 0.4f, 0.12f, Stroke * 0.8f)
            .Ring(0.33f, 0.5f, 0.08f, Stroke * 0.7f).Ring(0.67f, 0.5f, 0.08f, Stroke * 0.7f).Line(0.45f, 0.66f, 0.55f, 0.66f, Stroke * 0.7f));
        Add("gear", PaintGear(size));
        Add("image-issue", new IconPainter(size).RoundRect(0.16f, 0.22f, 0.68f, 0.56f, 0.06f, Stroke * 0.7f)
            .Path(Stroke * 0.7f, (0.24f, 0.7f), (0.42f, 0.46f), (0.56f, 0.62f), (0.64f, 0.54f), (0.76f, 0.7f))
            .Disc(0.66f, 0.36f, 0.05f).Line(0.14f, 0.86f, 0.86f, 0.14f, Stroke * 0.7f));
        Add("fullscreen", new IconPainter(size)
            .Path(Stroke, (0.2f, 0.4f), (0.2f, 0.2f), (0.4f, 0.2f)).Path(Stroke, (0.6f, 0.2f), (0.8f, 0.2f), (0.8f, 0.4f))
            .Path(Stroke, (0.8f, 0.6f), (0.8f, 0.8f), (0.6f, 0.8f)).Path(Stroke, (0.4f, 0.8f), (0.2f, 0.8f), (0.2f, 0.6f)));
        Add("zoom-in", new IconPainter(size).Line(0.24f, 0.5f, 0.76f, 0.5f, Stroke).Line(0.5f, 0.24f, 0.5f, 0.76f, Stroke));
        Add("zoom-out", new IconPainter(size).Line(0.24f, 0.5f, 0.76f, 0.5f, Stroke));
        Add("pip", new IconPainter(size).Disc(0.5f, 0.5f, 0.42f));
        Add("round", new IconPainter(size).Disc(0.5f, 0.5f, 0.5f));
        // A faint light edge that keeps a dark round button visible over a dark picture, its translucency in its pixels.
        Add("rim", new IconPainter(size).Ring(0.5f, 0.5f, 0.475f, 0.035f, alpha: 0.35f));
        for (int frame = 0; frame < SpinnerFrameCount; frame++) Add(SpinnerFrameName(frame), SpinnerFrame(size, frame));
        // Must follow the loop above, since Get throws for a name not yet added. The array holds
        // the frames in playing order.
        SpinnerFrames = Enumerable.Range(0, SpinnerFrameCount).Select(frame => Get(SpinnerFrameName(frame))).ToArray();
    }

    /// <summary>Draws every icon at <paramref name="size"/> pixels square.</summary>
    public static Icons Create(int size = 96) => new(size);

    public Sprite Back => Get("back");
    public Sprite ChevronRight => Get("chevron-right");
    public Sprite ChevronDown => Get("chevron-down");
    public Sprite Search => Get("search");
    public Sprite Clear => Get("clear");
    public Sprite Close => Get("close");
    public Sprite Refresh => Get("refresh");
    public Sprite SignOut => Get("sign-out");
    public Sprite Gyro => Get("gyro");
    public Sprite Vr => Get("vr");
    public Sprite Gear => Get("gear");
    public Sprite ImageIssue => Get("image-issue");
    public Sprite FullScreen => Get("fullscreen");
    public Sprite ZoomIn => Get("zoom-in");
    public Sprite ZoomOut => Get("zoom-out");
    public Sprite Pip => Get("pip");
    /// <summary>A filled white disc, for round buttons.</summary>
    public Sprite Round => Get("round");
    public Sprite Rim => Get("rim");

    /// <summary>
    /// The same array goes to each reader, so changing an element changes it for the others.
    /// </summary>
    public Sprite[] SpinnerFrames { get; }

    /// <summary>
    /// Includes the spinner frames, as spinner-0 to spinner-11, besides the icons that have a
    /// property.
    /// </summary>
    public IEnumerable<string> Names => sprites.Keys;

    /// <summary>
    /// Names match by exact case, and an unknown name throws KeyNotFoundException. So does each
    /// name after Dispose.
    /// </summary>
    public Sprite Get(string name) => sprites[name];

    public void Dispose()
    {
        foreach (var sprite in sprites.Values) sprite.Texture.Dispose();
        // Emptying the dictionary makes a second Dispose do nothing.
        sprites.Clear();
    }

    private static string SpinnerFrameName(int frame) => "spinner-" + frame;

    private void Add(string name, IconPainter painter)
    {
        var texture = new Texture2D(painter.Size, painter.Size, painter.Render()) { Name = name };
        // Names must be unique: a repeated one replaces the earlier sprite, whose texture Dispose
        // could then no longer reach.
        sprites[name] = Sprite.Whole(name, texture);
    }

    private static IconPainter PaintGear(int size)
    {
        var painter = new IconPainter(size).Ring(0.5f, 0.5f, 0.22f, Stroke * 1.1f).Ring(0.5f, 0.5f, 0.07f, Stroke * 0.7f);
        for (int tooth = 0; tooth < 8; tooth++)
        {
            float angle = tooth * MathF.PI / 4;
            // Eight teeth, 45 degrees apart. The body ring ends at about 0.267 from the centre and
            // a tooth's round inner end reaches back to about 0.22, so the two join without a gap.
            painter.Line(0.5f + 0.27f * MathF.Cos(angle), 0.5f + 0.27f * MathF.Sin(angle),
                0.5f + 0.36f * MathF.Cos(angle), 0.5f + 0.36f * MathF.Sin(angle), Stroke * 1.2f);
        }
        return painter;
    }

    /// <summary>Twelve dots on a circle; the lead dot turns one step a frame and the rest fade behind it.</summary>
    private static IconPainter SpinnerFrame(int size, int frame)
    {
        var painter = new IconPainter(size);
        const int Dots = 12;
        for (int dot = 0; dot < Dots; dot++)
        {
            // Steps this dot trails the lead dot. Adding Dots keeps the remainder from going
            // negative: in frame 2, dot 11 gives (2 - 11 + 12) % 12 = 3.
            int behind = (frame - dot + Dots) % Dots;
            // Fades by a seventh per step: 3 behind gives about 0.57 and 5 behind about 0.29. From
            // 6 behind the floor of 0.18 holds, so the whole circle stays visible.
            float alpha = MathF.Max(0.18f, 1f - behind / 7f);
            // The quarter turn back puts dot 0 at the top, and later dots follow clockwise because
            // y points down.
            float angle = dot * 2 * MathF.PI / Dots - MathF.PI / 2;
            painter.Disc(0.5f + 0.36f * MathF.Cos(angle), 0.5f + 0.36f * MathF.Sin(angle), 0.06f, alpha);
        }
        return painter;
    }
}
