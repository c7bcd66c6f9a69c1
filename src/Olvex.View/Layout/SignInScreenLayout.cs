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
    public static SignInController Build(Scene scene, SceneObject canvasRoot, Theme theme, AppSettings settings, SceneObject loading)
    {
        var body = theme.IsTablet
            ? LayoutKit.Placed(scene, "Body", canvasRoot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 1400))
            : LayoutKit.Stretched(scene, "Body", canvasRoot, 64, 0, 64, 0);

        var wordmark = LayoutKit.Placed(scene, "Wordmark", body, new Vector2(0.5f, theme.IsTablet ? 0.86f : 0.74f), Vector2.Zero, new Vector2(900, 140));
        wordmark.Rect.AnchorMin = new Vector2(0, wordmark.Rect.AnchorMin.Y);
        wordmark.Rect.AnchorMax = new Vector2(1, wordmark.Rect.AnchorMax.Y);
        wordmark.Rect.SizeDelta = new Vector2(0, 140);
        LayoutKit.ChildLabel(scene, "Title", wordmark, "Olvex View", theme.TitleSize * 1.5f, theme.Text, bold: true);
        var tagline = LayoutKit.Row(scene, "Tagline", wordmark, 150, 60);
        LayoutKit.AddLabel(tagline, "Your projects in 360°", theme.BodySize, theme.SecondaryText, align: TextAlign.Center);

        const float CardHeight = 920;
        var card = LayoutKit.Placed(scene, "Card", body, new Vector2(0.5f, theme.IsTablet ? 0.38f : 0.4f), Vector2.Zero, new Vector2(0, CardHeight));
        card.Rect.AnchorMin = new Vector2(0, card.Rect.AnchorMin.Y);
        card.Rect.AnchorMax = new Vector2(1, card.Rect.AnchorMax.Y);
        LayoutKit.AddImage(card, theme.Surface, theme.CardRadius).RaycastTarget = false;

        const float Pad = 48;
        float y = Pad;
        LayoutKit.AddLabel(LayoutKit.Row(scene, "EmailCaption", card, y, 44, Pad), "E-mail", theme.CaptionSize, theme.SecondaryText);
        y += 56;
        var email = LayoutKit.TextBox(scene, LayoutKit.Row(scene, "EmailField", card, y, theme.FieldHeight, Pad), theme, "name@company.com", InputContentType.Email);
        y += theme.FieldHeight + theme.Space4;
        LayoutKit.AddLabel(LayoutKit.Row(scene, "PasswordCaption", card, y, 44, Pad), "Password", theme.CaptionSize, theme.SecondaryText);
        y += 56;
        var password = LayoutKit.TextBox(scene, LayoutKit.Row(scene, "PasswordField", card, y, theme.FieldHeight, Pad), theme, "Password", InputContentType.Password);
        y += theme.FieldHeight + theme.Space4;

        var rememberRow = LayoutKit.Row(scene, "RememberRow", card, y, 96, Pad);
        var toggleObject = LayoutKit.Placed(scene, "RememberToggle", rememberRow, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(120, 64), new Vector2(0, 0.5f));
        var toggleTrack = LayoutKit.AddImage(toggleObject, theme.Accent, theme.PillRadius);
        var remember = toggleObject.AddComponent<Toggle>();
        remember.TargetGraphic = toggleTrack;
        remember.SetIsOnWithoutNotify(settings.RememberToggleDefault);
        var rememberLabel = LayoutKit.Stretched(scene, "RememberLabel", rememberRow, 152, 0, 0, 0);
        LayoutKit.AddLabel(rememberLabel, "Remember me", theme.BodySize, theme.Text);
        y += 96 + theme.Space4;

        var signInObject = LayoutKit.Row(scene, "SignInButton", card, y, theme.TouchTarget, Pad);
        var signInButton = LayoutKit.TextButton(scene, signInObject, theme, "Sign in", theme.Accent, theme.Text, theme.CardRadius);
        y += theme.TouchTarget + theme.Space3;

        var forgotObject = LayoutKit.Row(scene, "ForgotPasswordButton", card, y, 96, Pad);
        var forgot = LayoutKit.TextButton(scene, forgotObject, theme, "Forgot password?", Olvex.Runtime.Rendering.Color.Clear, theme.SecondaryText, theme.CardRadius);
        forgotObject.Children[0].GetComponent<Label>()!.Bold = false;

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
