/*
 * Checks that screens fit windows of many shapes: the sign-in column with its toast, and the
 * project list and view grid. Apps are built for a device profile or a desktop window size,
 * resized where the case needs it, and measured mostly through Screen, which resolves the layout
 * before reading a rectangle. AssertSignInFits holds the shared rules for the sign-in screen. The
 * toast must be active before it runs, which either SignIn or the test itself sees to.
 */
using System.Drawing;
using Olvex.Runtime;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Tests.Screens;
using Olvex.View.Tests.Support;
using static Olvex.View.Tests.Screens.ContentAnswers;

namespace Olvex.View.Tests.Layout;

public class WindowShapeLayoutTests
{
    /// <summary>
    /// In focus order: the scrolling test presses Tab once per entry and expects to land on the
    /// last.
    /// </summary>
    private static readonly string[] CardRows =
        { "EmailField", "PasswordField", "RememberRow", "SignInButton", "ForgotPasswordButton" };

    private static TestApp SignIn(DeviceProfile device)
    {
        var app = TestApp.Create(o => o.Device = device);
        // The toast shows while signing in; keep it up to check what it covers.
        app.Host.Find("Overlay/StatusLine").SetActive(true);
        app.Host.Step();
        return app;
    }

    /// <summary>
    /// Resolving first matters after a resize or an activation, when the rectangle may still
    /// describe the earlier layout.
    /// </summary>
    private static RectangleF Screen(TestApp app, string path)
    {
        app.Scene.Ui.ResolveLayout();
        return app.Host.Find(path).Rect.ScreenRect;
    }

    private static void AssertSignInFits(TestApp app)
    {
        var window = new RectangleF(0, 0, app.Host.WindowWidth, app.Host.WindowHeight);
        var card = Screen(app, "SignIn/Body/Stack/Card");
        var title = Screen(app, "SignIn/Body/Stack/Wordmark/Title");
        var toast = Screen(app, "Overlay/StatusLine");
        Assert.True(window.Contains(title) && window.Contains(card) && window.Contains(toast), $"window {window}: title {title}, card {card}, toast {toast}");
        // Y grows downwards, so these two lines demand the order wordmark, card, toast; touching
        // edges are allowed.
        Assert.True(title.Bottom <= card.Top, $"the wordmark {title} runs into the card {card}");
        Assert.True(card.Bottom <= toast.Top, $"the toast {toast} covers the card {card}");
        foreach (var row in CardRows)
        {
            var rect = Screen(app, "SignIn/Body/Stack/Card/" + row);
            // The height check is needed because a row collapsed to nothing could still lie inside
            // the card.
            Assert.True(card.Contains(rect) && rect.Height > 0, $"{row} {rect} is outside the card {card}");
        }
    }

    [Theory]
    [InlineData(1152, 720)]
    [InlineData(720, 1152)]
    [InlineData(1000, 900)]
    [InlineData(1920, 600)]
    [InlineData(1080, 1920)]
    public void The_sign_in_screen_fits_the_window_above_the_toast(int width, int height)
    {
        using var app = SignIn(DeviceProfile.Desktop(RuntimePlatform.LinuxDesktop, width, height));
        AssertSignInFits(app);
    }

    [Fact]
    public void A_sign_in_column_taller_than_the_window_scrolls_and_brings_the_focused_control_into_view()
    {
        // 300 device-independent pixels high at scale 2: shorter than the compact column.
        using var app = TestApp.Create(o =>
        {
            o.Device = DeviceProfile.Desktop(RuntimePlatform.LinuxDesktop, 1280, 600);
            o.UiScale = 2;
        });
        app.Host.Step();
        var window = new RectangleF(0, 0, 1280, 600);
        // Precondition: the last button starts out of view, otherwise the scrolling below would
        // prove nothing.
        Assert.False(window.Contains(Screen(app, "SignIn/Body/Stack/Card/ForgotPasswordButton")));

        for (int i = 0; i < CardRows.Length; i++) app.Host.PressKey(Key.Tab);
        app.Host.Step();
        Assert.Equal("ForgotPasswordButton", app.Scene.Ui.KeyboardFocus?.SceneObject.Name);
        Assert.True(window.Contains(Screen(app, "SignIn/Body/Stack/Card/ForgotPasswordButton")));
        // The window cannot hold both ends of the column, so bringing the button in has pushed the
        // title out.
        Assert.False(window.Contains(Screen(app, "SignIn/Body/Stack/Wordmark/Title")));

        // The wheel anywhere on the screen scrolls back up to the wordmark.
        app.Scene.Input.PointerPosition = new System.Numerics.Vector2(100, 300);
        app.Scene.Input.Wheel = 20;
        app.Host.Step();
        Assert.True(window.Contains(Screen(app, "SignIn/Body/Stack/Wordmark/Title")));

        // A window tall enough again shows the whole column, unscrolled.
        app.Host.Find("Overlay/StatusLine").SetActive(true);
        // At scale 2 this is 550 device-independent pixels of height, against 300 before.
        app.Host.Resize(1280, 1100);
        app.Host.Step();
        AssertSignInFits(app);
        // With nothing left to scroll, the scroll component must be off.
        Assert.False(app.Host.Get<ScrollRect>("SignIn").IsActiveAndEnabled);
    }

    [Theory]
    [InlineData("ipad")]
    [InlineData("android-tablet")]
    [InlineData("iphone")]
    [InlineData("android-phone")]
    public void The_sign_in_screen_fits_every_device(string id)
    {
        using var app = SignIn(DeviceProfile.ById(id)!);
        AssertSignInFits(app);
    }

    [Fact]
    public void Turning_a_phone_swaps_the_reference_and_keeps_sizes_and_the_tablet_flag()
    {
        using var app = SignIn(DeviceProfile.AndroidPhone);
        app.Host.Resize(1152, 720);
        app.Host.Step();
        // The same canvas object is read again after the turn, so its reference has to change in
        // place.
        var canvas = app.Host.Get<Canvas>("SignIn");
        Assert.Equal(new System.Numerics.Vector2(1920, 1080), canvas.ReferenceResolution);
        float landscapeButton = Screen(app, "SignIn/Body/Stack/Card/SignInButton").Height;

        app.Host.Resize(720, 1152);
        app.Host.Step();

        Assert.Equal(new System.Numerics.Vector2(1080, 1920), canvas.ReferenceResolution);
        // Landscape gives the ratios 1152/1920 = 0.6 and 720/1080 = 0.67, portrait the same two
        // with the axes swapped; the button's pixel height must agree to one decimal.
        Assert.Equal(landscapeButton, Screen(app, "SignIn/Body/Stack/Card/SignInButton").Height, 1);
        Assert.False(app.Scene.Roots.First(r => r.Name == "Managers").GetComponentInChildren<Olvex.View.Managers.DeviceManager>()!.IsTablet);
        AssertSignInFits(app);
    }

    [Fact]
    public void The_layout_pass_that_first_sees_a_turned_window_lays_it_out_for_that_window()
    {
        using var app = SignIn(DeviceProfile.AndroidPhone);
        app.Host.Resize(1152, 720);
        app.Host.Step();
        app.Host.Resize(720, 1152);

        // No frame between: the pass that routes the next click already uses the new shape.
        app.Scene.Ui.ResolveLayout();
        Assert.Equal(new System.Numerics.Vector2(1080, 1920), app.Host.Get<Canvas>("SignIn").ReferenceResolution);
        var button = app.Host.Find("SignIn/Body/Stack/Card/SignInButton").Rect.ScreenRect;
        // The centre of the button must hit the button itself, which ties its measured position to
        // the routing of clicks.
        Assert.Equal(app.Host.Find("SignIn/Body/Stack/Card/SignInButton"),
            app.Scene.Ui.HitTest(new System.Numerics.Vector2(button.X + button.Width / 2, button.Y + button.Height / 2)));
        AssertSignInFits(app);
    }

    [Theory]
    [InlineData(1152, 720, 1f, 3)]
    [InlineData(1280, 800, 1f, 4)]
    [InlineData(1800, 1000, 1f, 5)]
    [InlineData(1920, 1080, 1f, 6)]
    [InlineData(2560, 1440, 1f, 8)]
    [InlineData(3840, 2160, 2f, 6)]
    public void The_desktop_grid_shows_more_columns_in_a_wider_window_and_the_list_stays_a_readable_column(int width, int height, float scale, int columns)
    {
        // Twelve cards are enough to fill the first row even at eight columns, so counting that
        // row gives the column count.
        var views = Enumerable.Range(0, 12).Select(i => ViewJson("View " + i, Guid.NewGuid())).ToArray();
        using var app = SignedIn(OneProject(views), DeviceProfile.Desktop(RuntimePlatform.LinuxDesktop, width, height), o => o.UiScale = scale);
        var list = Screen(app, "Selection/ProjectPanel");
        // About 480 device-independent pixels wide, centred.
        Assert.Equal(480 * scale, list.Width, 1);
        // Equal margins: at 1920 and scale 1 the list spans 720 to 1200, at 3840 and scale 2 it
        // spans 1440 to 2400.
        Assert.Equal(width - list.Right, list.Left, 1);
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.RunUntil(() => app.Cards().Count == 12, "the grid");
        app.Host.Step();

        var top = app.Cards()[0].Rect.ScreenRect.Top;
        // Cards whose top lies within a pixel of the first card's are in its row. A width of 3840
        // at scale 2 equals 1920 at scale 1, hence six columns in both cases.
        Assert.Equal(columns, app.Cards().Count(c => Math.Abs(c.Rect.ScreenRect.Top - top) < 1));
        // Cards of about 280-360 device-independent pixels.
        Assert.InRange(app.Cards()[0].Rect.ScreenRect.Width / scale, 280, 380);
    }
}
