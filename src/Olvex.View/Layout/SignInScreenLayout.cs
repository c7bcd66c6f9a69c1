using System.Numerics;
using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.Runtime.UI.Drawing;
using Olvex.View.UI;

namespace Olvex.View.Layout;

/// <summary>
/// The sign-in interface: the wordmark in the upper third, a card with the e-mail and password
/// boxes, the remember-me switch, the sign-in button and the forgot-password link.
/// </summary>
public static class SignInScreenLayout
{
    public static SignInController Build(Scene scene, SceneObject canvasRoot, Theme theme, AppSettings settings, SceneObject loading,
        ICollection<ICanvasArrangement> arrangements)
    {
        // Rows start at zero height; SignInArrangement gives them the heights for the canvas's size.
        var rows = new List<SignInRow>();
        var body = LayoutKit.Stretched(scene, "Body", canvasRoot);
        // The whole screen scrolls the column when it is taller than the window (SignInArrangement turns it on then).
        var scroll = canvasRoot.AddComponent<ScrollRect>();
        scroll.Content = body;
        scroll.Enabled = false;
        var stack = LayoutKit.Row(scene, "Stack", body, 0, 0);
        var stackColumn = stack.AddComponent<VerticalLayoutGroup>();
        var wordmark = scene.CreateObject("Wordmark", stack);
        wordmark.AddComponent<VerticalLayoutGroup>();
        var title = LayoutKit.AddLabel(Sized(scene, "Title", wordmark, rows, m => m.TitleLine), "Olvex View", theme.TitleSize * 1.5f, theme.Text,
            bold: true, align: TextAlign.Center);
        var tagline = Sized(scene, "Tagline", wordmark, rows, m => m.TaglineLine);
        LayoutKit.AddLabel(tagline, "Your projects in 360°", theme.BodySize, theme.SecondaryText, align: TextAlign.Center);

        var card = scene.CreateObject("Card", stack);
        LayoutKit.AddImage(card, theme.Surface, theme.CardRadius).RaycastTarget = false;
        var cardColumn = card.AddComponent<VerticalLayoutGroup>();

        var emailCaption = Sized(scene, "EmailCaption", card, rows, m => m.CaptionLine);
        LayoutKit.AddLabel(emailCaption, "E-mail", theme.CaptionSize, theme.SecondaryText);
        Sized(scene, "Gap", card, rows, m => m.CaptionGap);
        var emailObject = Sized(scene, "EmailField", card, rows, m => m.FieldHeight);
        var email = LayoutKit.TextBox(scene, emailObject, theme, "name@company.com", InputContentType.Email, TextLimits.Email);
        Sized(scene, "Gap", card, rows, m => m.FieldGap);
        var passwordCaption = Sized(scene, "PasswordCaption", card, rows, m => m.CaptionLine);
        LayoutKit.AddLabel(passwordCaption, "Password", theme.CaptionSize, theme.SecondaryText);
        Sized(scene, "Gap", card, rows, m => m.CaptionGap);
        var passwordObject = Sized(scene, "PasswordField", card, rows, m => m.FieldHeight);
        var password = LayoutKit.TextBox(scene, passwordObject, theme, "Password", InputContentType.Password, TextLimits.Password);
        Sized(scene, "Gap", card, rows, m => m.FieldGap);

        var rememberRow = Sized(scene, "RememberRow", card, rows, m => m.RememberHeight);
        // The switch draws its own track and knob (1.75 times as wide as high); the image under it
        // only carries the hover and press tints, so it is clear and nothing shows beside the track.
        var toggleObject = LayoutKit.Placed(scene, "RememberToggle", rememberRow, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(112, 64), new Vector2(0, 0.5f));
        var toggleTrack = LayoutKit.AddImage(toggleObject, theme.Accent.WithAlpha(0), theme.PillRadius);
        var remember = toggleObject.AddComponent<Toggle>();
        remember.TargetGraphic = toggleTrack;
        remember.SetIsOnWithoutNotify(settings.RememberToggleDefault);
        var rememberLabel = LayoutKit.Stretched(scene, "RememberLabel", rememberRow, 152, 0, 0, 0);
        LayoutKit.AddLabel(rememberLabel, "Remember me", theme.BodySize, theme.Text);
        Sized(scene, "Gap", card, rows, m => m.RowGap);

        var signInObject = Sized(scene, "SignInButton", card, rows, m => m.ButtonHeight);
        var signInButton = LayoutKit.TextButton(scene, signInObject, theme, "Sign in", theme.Accent, theme.Text, theme.CardRadius);
        Sized(scene, "Gap", card, rows, m => m.ForgotGap);

        var forgotObject = Sized(scene, "ForgotPasswordButton", card, rows, m => m.ForgotHeight);
        var forgot = LayoutKit.TextButton(scene, forgotObject, theme, "Forgot password?", Olvex.Runtime.Rendering.Color.Clear, theme.SecondaryText, theme.CardRadius);
        forgotObject.Children[0].GetComponent<Label>()!.Bold = false;

        var arrangement = new SignInArrangement(theme, new SignInParts(scroll, body, stack, stackColumn, cardColumn, title, rows));
        arrangement.Arrange(theme.ReferenceResolution);
        arrangements.Add(arrangement);

        var controller = canvasRoot.AddComponent<SignInController>();
        controller.emailField = email;
        controller.passwordField = password;
        controller.rememberSignin = remember;
        controller.actions = new Selectable[] { email, password, remember, forgot };
        controller.accountHost = settings.AccountHost;

        var guard = canvasRoot.AddComponent<SignInSubmitGuard>();
        guard.controller = controller;
        guard.signInButton = signInButton;
        guard.busyIndicator = loading;

        signInButton.OnClick.AddListener(guard.Submit);
        password.OnSubmit.AddListener(_ => guard.Submit());
        forgot.OnClick.AddListener(controller.ForgotPassword);
        return controller;
    }

    /// <summary>A row of a vertical group whose height the arrangement sets from the metrics.</summary>
    private static SceneObject Sized(Scene scene, string name, SceneObject parent, List<SignInRow> rows, Func<SignInMetrics, float> height)
    {
        var row = scene.CreateObject(name, parent);
        var element = row.AddComponent<LayoutElement>();
        element.PreferredHeight = 0;
        rows.Add(new SignInRow(element, height));
        return row;
    }
}
