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
        // Rows start at zero height; SignInArrangement places them for the canvas's size.
        var body = LayoutKit.Stretched(scene, "Body", canvasRoot);
        var stack = LayoutKit.Row(scene, "Stack", body, 0, 0);
        var wordmark = LayoutKit.Row(scene, "Wordmark", stack, 0, 0);
        var title = LayoutKit.AddLabel(LayoutKit.Row(scene, "Title", wordmark, 0, 0), "Olvex View", theme.TitleSize * 1.5f, theme.Text, bold: true, align: TextAlign.Center);
        var tagline = LayoutKit.Row(scene, "Tagline", wordmark, 0, 0);
        LayoutKit.AddLabel(tagline, "Your projects in 360°", theme.BodySize, theme.SecondaryText, align: TextAlign.Center);

        var card = LayoutKit.Row(scene, "Card", stack, 0, 0);
        LayoutKit.AddImage(card, theme.Surface, theme.CardRadius).RaycastTarget = false;

        const float Pad = 48;
        var emailCaption = LayoutKit.Row(scene, "EmailCaption", card, 0, 0, Pad);
        LayoutKit.AddLabel(emailCaption, "E-mail", theme.CaptionSize, theme.SecondaryText);
        var emailObject = LayoutKit.Row(scene, "EmailField", card, 0, 0, Pad);
        var email = LayoutKit.TextBox(scene, emailObject, theme, "name@company.com", InputContentType.Email, TextLimits.Email);
        var passwordCaption = LayoutKit.Row(scene, "PasswordCaption", card, 0, 0, Pad);
        LayoutKit.AddLabel(passwordCaption, "Password", theme.CaptionSize, theme.SecondaryText);
        var passwordObject = LayoutKit.Row(scene, "PasswordField", card, 0, 0, Pad);
        var password = LayoutKit.TextBox(scene, passwordObject, theme, "Password", InputContentType.Password, TextLimits.Password);

        var rememberRow = LayoutKit.Row(scene, "RememberRow", card, 0, 0, Pad);
        var toggleObject = LayoutKit.Placed(scene, "RememberToggle", rememberRow, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(120, 64), new Vector2(0, 0.5f));
        var toggleTrack = LayoutKit.AddImage(toggleObject, theme.Accent, theme.PillRadius);
        var remember = toggleObject.AddComponent<Toggle>();
        remember.TargetGraphic = toggleTrack;
        remember.SetIsOnWithoutNotify(settings.RememberToggleDefault);
        var rememberLabel = LayoutKit.Stretched(scene, "RememberLabel", rememberRow, 152, 0, 0, 0);
        LayoutKit.AddLabel(rememberLabel, "Remember me", theme.BodySize, theme.Text);

        var signInObject = LayoutKit.Row(scene, "SignInButton", card, 0, 0, Pad);
        var signInButton = LayoutKit.TextButton(scene, signInObject, theme, "Sign in", theme.Accent, theme.Text, theme.CardRadius);

        var forgotObject = LayoutKit.Row(scene, "ForgotPasswordButton", card, 0, 0, Pad);
        var forgot = LayoutKit.TextButton(scene, forgotObject, theme, "Forgot password?", Olvex.Runtime.Rendering.Color.Clear, theme.SecondaryText, theme.CardRadius);
        forgotObject.Children[0].GetComponent<Label>()!.Bold = false;

        var parts = new SignInParts(body, stack, wordmark, title, tagline, card, emailCaption, emailObject,
            passwordCaption, passwordObject, rememberRow, signInObject, forgotObject);
        var arrangement = new SignInArrangement(theme, parts);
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
}
