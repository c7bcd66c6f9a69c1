using Olvex.Runtime.Rendering;

namespace Olvex.View.Layout;

/// <summary>
/// Colours, type sizes and spacing of the app, in reference pixels of the canvas.
/// The tablet scale shrinks type to about 0.8 of the phone sizes. On the desktop a reference
/// unit is a fixed <see cref="DesktopUnit"/> device-independent pixels (times the screen's scale),
/// whatever the window's size, so a bigger window shows more.
/// </summary>
public sealed class Theme
{
    /// <summary>Device-independent pixels per reference unit on the desktop: body type (38) is 15 px, rows (120) 48 px.</summary>
    public const float DesktopUnit = 0.4f;

    private Theme(bool isTablet, float desktopScale = 0, Icons? icons = null)
    {
        this.icons = icons;
        IsTablet = isTablet;
        DesktopPixelsPerUnit = desktopScale > 0 ? DesktopUnit * desktopScale : 0;
        float typeScale = isTablet ? 0.8f : 1f;
        TitleSize = 64 * typeScale;
        // Desktop headings at about 21 px.
        HeadingSize = IsDesktop ? 52 : 44 * typeScale;
        BodySize = 38 * typeScale;
        CaptionSize = 30 * typeScale;
        ReferenceResolution = isTablet ? new System.Numerics.Vector2(2048, 1536) : new System.Numerics.Vector2(1080, 1920);
    }

    /// <param name="icons">The icons, when they were drawn ahead; drawn on first use otherwise.</param>
    public static Theme Phone(Icons? icons = null) => new(false, icons: icons);
    public static Theme Tablet(Icons? icons = null) => new(true, icons: icons);

    /// <summary>The desktop's look: the phone's parts, at a fixed size for a screen of scale <paramref name="uiScale"/>.</summary>
    public static Theme Desktop(float uiScale, Icons? icons = null) => new(false, Math.Max(0.1f, uiScale), icons);

    public bool IsDesktop => DesktopPixelsPerUnit > 0;

    /// <summary>Window pixels per reference unit on the desktop; 0 on a phone or tablet, whose canvas follows the window.</summary>
    public float DesktopPixelsPerUnit { get; }

    private Icons? icons;

    public bool IsTablet { get; }

    /// <summary>The drawn icons, made on first use unless they were given.</summary>
    public Icons Icons => icons ??= Icons.Create();
    public System.Numerics.Vector2 ReferenceResolution { get; }

    public Color Background { get; } = Color.FromHex("#0E1420");
    public Color Surface { get; } = Color.FromHex("#172033");
    public Color RaisedSurface { get; } = Color.FromHex("#1F2A40");
    public Color Divider { get; } = Color.FromHex("#2A3650");
    public Color Text { get; } = Color.FromHex("#F2F5FA");
    public Color SecondaryText { get; } = Color.FromHex("#9AA7BD");
    public Color DisabledText { get; } = Color.FromHex("#5B6780");
    public Color Accent { get; } = Color.FromHex("#3D8BFF");
    public Color AccentPressed { get; } = Color.FromHex("#2F6FD1");
    public Color Danger { get; } = Color.FromHex("#E5484D");
    public Color Success { get; } = Color.FromHex("#3CCB7F");
    /// <summary>Round viewer buttons: black at 45%.</summary>
    public Color OverlayButton { get; } = new(0, 0, 0, 0.45f);
    public Color LoadingBackdrop { get; } = new(0, 0, 0, 0.40f);
    public Color PopUpBackdrop { get; } = new(0, 0, 0, 0.60f);

    public float TitleSize { get; }
    public float HeadingSize { get; }
    public float BodySize { get; }
    public float CaptionSize { get; }

    public float Space1 => 8;
    public float Space2 => 16;
    public float Space3 => 24;
    public float Space4 => 32;
    public float Space6 => 48;
    public float Space8 => 64;

    public float CardRadius => 16;
    public float PillRadius => 999;
    public float TouchTarget => 120;
    public float FieldHeight => 132;
}
