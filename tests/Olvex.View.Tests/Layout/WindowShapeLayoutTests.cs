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
        Assert.True(title.Bottom <= card.Top, $"the wordmark {title} runs into the card {card}");
        Assert.True(card.Bottom <= toast.Top, $"the toast {toast} covers the card {card}");
        foreach (var row in CardRows)
        {
            var rect = Screen(app, "SignIn/Body/Stack/Card/" + row);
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
    public void Turning_the_window_swaps_the_reference_and_keeps_sizes_and_the_tablet_flag()
    {
        using var app = SignIn(DeviceProfile.Desktop(RuntimePlatform.LinuxDesktop, 1152, 720));
        var canvas = app.Host.Get<Canvas>("SignIn");
        Assert.Equal(new System.Numerics.Vector2(1920, 1080), canvas.ReferenceResolution);
        float landscapeButton = Screen(app, "SignIn/Body/Stack/Card/SignInButton").Height;

        app.Host.Resize(720, 1152);
        app.Host.Step();

        Assert.Equal(new System.Numerics.Vector2(1080, 1920), canvas.ReferenceResolution);
        Assert.Equal(landscapeButton, Screen(app, "SignIn/Body/Stack/Card/SignInButton").Height, 1);
        Assert.False(app.Scene.Roots.First(r => r.Name == "Managers").GetComponentInChildren<Olvex.View.Managers.DeviceManager>()!.IsTablet);
        AssertSignInFits(app);
    }

    [Fact]
    public void The_layout_pass_that_first_sees_a_turned_window_lays_it_out_for_that_window()
    {
        using var app = SignIn(DeviceProfile.Desktop(RuntimePlatform.LinuxDesktop, 1152, 720));
        app.Host.Resize(720, 1152);

        // No frame between: the pass that routes the next click already uses the new shape.
        app.Scene.Ui.ResolveLayout();
        Assert.Equal(new System.Numerics.Vector2(1080, 1920), app.Host.Get<Canvas>("SignIn").ReferenceResolution);
        var button = app.Host.Find("SignIn/Body/Stack/Card/SignInButton").Rect.ScreenRect;
        Assert.Equal(app.Host.Find("SignIn/Body/Stack/Card/SignInButton"),
            app.Scene.Ui.HitTest(new System.Numerics.Vector2(button.X + button.Width / 2, button.Y + button.Height / 2)));
        AssertSignInFits(app);
    }

    [Fact]
    public void A_landscape_window_shows_the_selection_in_a_centred_column_with_a_wider_grid()
    {
        var views = Enumerable.Range(0, 3).Select(i => ViewJson("View " + i, Guid.NewGuid())).ToArray();
        using var app = SignedIn(OneProject(views), DeviceProfile.Desktop(RuntimePlatform.LinuxDesktop, 1600, 900));
        app.Host.Click(SelectionPaths.ProjectList + "/Acme/Harbour");
        app.RunUntil(() => app.Cards().Count == 3, "the grid");
        app.Host.Step();

        var panel = Screen(app, "Selection/ViewPanel");
        Assert.InRange(panel.Left, 1f, app.Host.WindowWidth / 2f);
        Assert.Equal(app.Host.WindowWidth - panel.Right, panel.Left, 1);
        var first = app.Cards()[0].Rect.ScreenRect;
        var second = app.Cards()[1].Rect.ScreenRect;
        Assert.Equal(first.Top, second.Top, 1);
        Assert.True(second.Left >= first.Right, $"cards {first} and {second} overlap");

        app.Host.Resize(900, 1600);
        app.Host.Step();
        app.Host.Step();
        first = Screen(app, SelectionPaths.ViewGrid + "/View 0");
        second = app.Cards()[1].Rect.ScreenRect;
        Assert.Equal(0, Screen(app, "Selection/ViewPanel").Left, 1);
        Assert.True(second.Top >= first.Bottom, $"portrait cards {first} and {second} share a row");
    }
}
