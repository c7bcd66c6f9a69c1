using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Olvex.Runtime;
using Olvex.Runtime.Services;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Extensions;
using Olvex.View.Managers;

namespace Olvex.View.UI;

/// <summary>
/// The sign-in interface: the silent sign-in with the stored token once per run, the e-mail and
/// password sign-in, and the forgot-password page.
/// </summary>
public sealed class SignInController : Component
{
    public const string FillInAllDetails = "Please fill in all details.";
    public const string NetworkError = "There was a network error. Please check your connection and try again";
    public const string SigningIn = "Signing you in...";
    public const string SignInExpired = "Sign in expired. Please sign in again.";
    /// <summary>Said when no browser takes the forgot-password page, followed by the page's address so the user can type it.</summary>
    public const string NoBrowser = "No web browser could be opened. To reset your password, go to ";
    /// <summary>Long enough to read an address and type it out.</summary>
    public const float NoBrowserSeconds = 12f;

    public InputField? emailField;
    public InputField? passwordField;
    public Toggle? rememberSignin;
    public Selectable[] actions = Array.Empty<Selectable>();
    public bool actionInteractivity = true;
    public string baseUrl = "";

    /// <summary>The account-management host whose forgot-password page opens in the browser.</summary>
    public string accountHost = "account.olvex.example";

    private static InterfaceManager Interfaces => InterfaceManager.Instance!;

    protected override void OnEnable()
    {
        if (DeviceManager.Instance is not null) DeviceManager.Instance.SetOrientationPortrait();
        if (emailField is not null) emailField.Text = "";
        if (passwordField is not null) passwordField.Text = "";
    }

    protected override void OnDisable() => ToggleActionInteractivity(true);

    protected override void Start()
    {
        baseUrl = ContentManager.Instance!.BaseUrl;
        StartRoutine(TokenSignInRoutine());
    }

    public void SignIn()
    {
        if (emailField is null || passwordField is null)
        {
            Log.LogError("Email or password fields not applied");
            return;
        }
        string email = emailField.Text, password = passwordField.Text;
        if (string.IsNullOrWhiteSpace(email) || !email.IsValidEmail() || string.IsNullOrWhiteSpace(password))
        {
            ShowStatus(FillInAllDetails);
            ToggleActionInteractivity(true);
            return;
        }
        bool remember = rememberSignin?.IsOn ?? false;
        StartRoutine(SignInRoutine(email, password, remember, true,
            () => Interfaces.ChangeInterfaceState(InterfaceState.Selection)));
    }

    public void ForgotPassword()
    {
        string page = "https://" + accountHost + "/Account/ForgotPassword";
        if (!Scene.Services.Get<IBrowser>().Open(page)) Interfaces.statusMessage?.ChangeMessage(NoBrowser + page, NoBrowserSeconds);
    }

    private IEnumerator SignInRoutine(string email, string password, bool remember, bool redirect, Action callback)
    {
        ShowLoading(true);
        var content = ContentManager.Instance!;
        content.rememberSignInDetails = remember;
        var device = Scene.Services.Get<IDeviceInfo>();
        string body = SignInBody(email, password, remember, device.DeviceUniqueIdentifier, device.DeviceName);

        using var signIn = ServiceCall.EncodedPost(Scene, "sign-in", baseUrl + ServiceEndpoints.SignIn, body);
        yield return signIn.Send();
        if (!signIn.Succeeded)
        {
            EndWith(signIn, RefusalText(signIn));
            yield break;
        }
        string token = signIn.Text;
        content.StoreSessionToken(token);

        using var userInfo = ServiceCall.Authorized(Scene, "user information", baseUrl + ServiceEndpoints.UserInfo, token);
        yield return userInfo.Send();
        if (!userInfo.Succeeded)
        {
            EndWith(userInfo, NetworkError);
            yield break;
        }
        content.username = userInfo.Text;
        ShowLoading(false);
        if (redirect) callback();
    }

    private IEnumerator TokenSignInRoutine()
    {
        string token = ServiceCall.StoredToken(Scene);
        if (string.IsNullOrWhiteSpace(token))
        {
            // No session kept from an earlier run: nothing signs in, so the screen says nothing.
            ShowLoading(false);
            ToggleActionInteractivity(true);
            yield break;
        }
        ShowLoading(true);
        ShowStatus(SigningIn);
        ToggleActionInteractivity(false);
        var content = ContentManager.Instance!;

        using var tokenSignIn = ServiceCall.EncodedPost(Scene, "token sign-in", baseUrl + ServiceEndpoints.TokenSignIn, token);
        yield return tokenSignIn.Send();
        if (!tokenSignIn.Succeeded)
        {
            if (tokenSignIn.Failure == ServiceFailure.Refused)
            {
                // Only the service's own refusal ends the remembered session.
                content.ForgetSession();
                EndWith(tokenSignIn, RefusalText(tokenSignIn));
            }
            else
            {
                content.KeepUntriedToken();
                EndWith(tokenSignIn, NetworkError);
            }
            yield break;
        }

        using var userInfo = ServiceCall.Authorized(Scene, "user information", baseUrl + ServiceEndpoints.UserInfo);
        yield return userInfo.Send();
        if (!userInfo.Succeeded)
        {
            if (userInfo.Failure != ServiceFailure.Refused) content.KeepUntriedToken();
            EndWith(userInfo, userInfo.Failure == ServiceFailure.NoAnswer ? NetworkError : SignInExpired);
            yield break;
        }
        content.username = userInfo.Text;
        ShowLoading(false);
        Interfaces.ChangeInterfaceState(InterfaceState.Selection);
    }

    private void ToggleActionInteractivity(bool isInteractable)
    {
        actionInteractivity = isInteractable;
        foreach (var action in actions)
            if (action is not null) action.Interactable = actionInteractivity;
    }

    /// <summary>Compact JSON, members in a fixed order.</summary>
    internal static string SignInBody(string email, string password, bool remember, string deviceId, string deviceName)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString("Email", email);
            writer.WriteString("Password", password);
            writer.WriteBoolean("RememberMe", remember);
            writer.WriteString("DeviceId", deviceId);
            writer.WriteString("DeviceName", deviceName);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// The service's refusal as sent; the network sentence when nothing usable came (no answer, a
    /// fault of the service's own, a body that broke off, or a refusal without words).
    /// </summary>
    private static string RefusalText(ServiceCall call)
    {
        if (call.Failure != ServiceFailure.Refused) return NetworkError;
        string text = call.Text;
        return string.IsNullOrWhiteSpace(text) ? NetworkError : text;
    }

    /// <summary>A failed step: logged (outcome and status only, never a body: these hold the password or token), told, and the screen usable again.</summary>
    private void EndWith(ServiceCall failed, string message)
    {
        failed.LogFailure(Log, LogLevel.Warning);
        ShowStatus(message);
        ShowLoading(false);
        ToggleActionInteractivity(true);
    }

    private static void ShowStatus(string text) => Interfaces.statusMessage?.ChangeMessage(text);

    private static void ShowLoading(bool shown) => Interfaces.loading?.SetActive(shown);
}
