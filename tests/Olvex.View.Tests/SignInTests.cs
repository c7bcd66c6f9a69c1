/*
 * Drives the sign-in screen through the headless host, then checks the requests sent, the stored
 * token, the status text and the interface shown. App joins a TestApp to a ScriptedService, and
 * Accepting supplies the routes of a successful sign-in; a test replaces one by calling On again
 * for the same path. Typed details go to /v2/signin, a stored token goes to /v1/tokensignin during
 * start-up, and both continue with /v1/userinfo. Requests are recorded in that order, which is why
 * tests index them. Replies take frames to arrive, so tests wait with RunUntil before asserting.
 */
using System.Text;
using Olvex.Runtime.Http;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.Tests.Support;
using Olvex.View.UI;

namespace Olvex.View.Tests;

public class SignInTests
{
    /// <summary>
    /// Contains characters that percent-encoding changes: in a body it reads tok%2ben%2f%3d1, while
    /// the Authorization header carries it raw. A mix-up of the two forms therefore fails a test.
    /// </summary>
    private const string Token = "tok+en/=1";

    /// <summary>
    /// The token is stored before the scene loads and the first frame is stepped during creation,
    /// so a silent sign-in has already begun when this returns.
    /// </summary>
    private static TestApp App(ScriptedService service, string? storedToken = null, bool rememberDefault = false) => TestApp.Create(o =>
    {
        o.Handler = service.Handle;
        o.StoredToken = storedToken;
        o.Settings.RememberToggleDefault = rememberDefault;
    });

    /// <summary>
    /// The name is given only for the exact header with the unencoded token, so reaching the
    /// selection interface also proves that the header was right.
    /// </summary>
    private static ScriptedService Accepting() => new ScriptedService()
        .On("/v2/signin", Answers.Text(200, Token))
        .On("/v1/tokensignin", Answers.Empty(200))
        .On("/v1/userinfo", r => Answers.Header(r, "Authorization") == "Bearer " + Token ? Answers.Text(200, "Ada Lovelace") : Answers.Empty(401));

    /// <summary>
    /// Works through the widgets rather than the controller, so the wiring of fields and button is
    /// tested too. It does not wait for replies; the caller has to step frames.
    /// </summary>
    private static void SignIn(TestApp app, string email, string password)
    {
        app.Host.Type("*/EmailField", email);
        app.Host.Type("*/PasswordField", password);
        app.Host.Click("*/SignInButton");
    }

    /// <summary>
    /// Percent-encoded bodies hold only ASCII, so this decoding loses nothing. A request without a
    /// body reads as "".
    /// </summary>
    private static string BodyText(HttpRequestData request) => Encoding.ASCII.GetString(request.Body ?? Array.Empty<byte>());

    /// <summary>
    /// Blank text counts as missing in both boxes. The address must stand alone: the form with a
    /// display name is refused, although .NET's own MailAddress would parse it.
    /// </summary>
    [Theory]
    [InlineData("", "secret")]
    [InlineData("   ", "secret")]
    [InlineData("not-an-address", "secret")]
    [InlineData("Ada <ada@example.com>", "secret")]
    [InlineData("ada@example.com", "")]
    [InlineData("ada@example.com", "   ")]
    public void Incomplete_details_are_refused_without_a_request(string email, string password)
    {
        using var app = App(Accepting());
        SignIn(app, email, password);
        // No frame is stepped before this check, so the refusal has to be shown within the click
        // itself.
        Assert.Equal(SignInController.FillInAllDetails, app.StatusText);
        Assert.Empty(app.Http.Requests);
        Assert.True(app.Host.Get<InputField>("*/EmailField").Interactable);
    }

    [Fact]
    public void Email_sign_in_stores_the_token_fetches_the_name_and_opens_selection()
    {
        using var app = App(Accepting());
        // The password has a leading and an inner space; both must reach the service, because
        // trimming would change what the user typed.
        SignIn(app, "ada@example.com", " pa ss");
        app.RunUntil(() => app.Interfaces.interfaceState == InterfaceState.Selection, "the selection interface");

        var signIn = app.Http.Requests[0];
        Assert.Equal("POST", signIn.Method);
        Assert.Equal("https://127.0.0.1:5001/v2/signin", signIn.Url);
        Assert.Equal(ServiceRequest.FormContentType, signIn.ContentType);
        // No token exists yet at this point, so the header must be absent altogether, not present
        // with an empty value.
        Assert.Null(Answers.Header(signIn, "Authorization"));
        // Compared as text, so the names, their order and the lack of whitespace all count.
        // Reordering the serialised properties breaks this test even though the JSON would mean
        // the same.
        string json = "{\"Email\":\"ada@example.com\",\"Password\":\" pa ss\",\"RememberMe\":false,\"DeviceId\":\"test-device-id\",\"DeviceName\":\"" + app.Device.DeviceName + "\"}";
        Assert.Equal(ServiceRequest.PercentEncode(json), BodyText(signIn));

        var userInfo = app.Http.Requests[1];
        Assert.Equal("GET", userInfo.Method);
        Assert.Equal("Bearer " + Token, Answers.Header(userInfo, "Authorization"));
        Assert.Equal(Token, app.StoredToken);
        Assert.Equal("Ada Lovelace", app.Content.username);
        Assert.False(app.Content.rememberSignInDetails);
        // Neither the token nor the password may reach the log at any level.
        Assert.DoesNotContain(app.Log.Entries, e => e.Message.Contains(Token) || e.Message.Contains("pa ss"));
    }

    [Fact]
    public void A_refusal_the_size_of_a_page_is_shown_cut_to_the_status_lines_length()
    {
        // The sentence takes 26 characters and each emoji two UTF-16 units, so the body is 400,026
        // units long.
        var refusal = "Wrong e-mail or password. " + string.Concat(Enumerable.Repeat("😀", 200_000));
        using var app = App(Accepting().On("/v2/signin", Answers.Text(401, refusal)));
        SignIn(app, "ada@example.com", "secret");
        app.RunUntil(() => !app.LoadingShown, "the sign-in to end");
        app.Host.Step();

        var shown = app.StatusText!;
        // The length may be one short because a cut that would split an emoji drops its first half
        // too. Were the limit 200, the sentence and the ellipsis would leave 173 units, room for
        // 86 emoji, and the result would be 199 long.
        Assert.InRange(shown.Length, StatusMessage.MaxLength - 1, StatusMessage.MaxLength);
        Assert.StartsWith("Wrong e-mail or password. 😀", shown);
        // Cut between two emoji, never inside one.
        Assert.EndsWith("😀…", shown);
    }

    /// <summary>
    /// Plain text from the service is shown as it is; an empty body, an HTML page and a missing
    /// answer fall back to the network sentence. Status 0 is this test's own mark for no answer,
    /// not an HTTP status.
    /// </summary>
    [Theory]
    [InlineData(401, "Wrong e-mail or password.", "Wrong e-mail or password.")]
    [InlineData(500, "", SignInController.NetworkError)]
    [InlineData(502, "<html><body>Bad Gateway</body></html>", SignInController.NetworkError)]
    [InlineData(0, "", SignInController.NetworkError)]
    public void A_failed_sign_in_shows_the_answer_or_the_network_sentence(int status, string body, string expected)
    {
        var service = Accepting().On("/v2/signin", status == 0 ? Answers.NoAnswer() : Answers.Text(status, body));
        using var app = App(service);
        SignIn(app, "ada@example.com", "secret");
        app.RunUntil(() => !app.LoadingShown, "the sign-in to end");
        app.Host.Step();
        Assert.Equal(expected, app.StatusText);
        Assert.Null(app.StoredToken);
        Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);
        // The controls are locked while a sign-in runs, so a failure has to unlock them or the
        // user could not try again.
        Assert.True(app.Host.Get<Button>("*/SignInButton").Interactable);
        Assert.True(app.Host.Get<InputField>("*/PasswordField").Interactable);
    }

    [Fact]
    public void A_failed_name_lookup_after_sign_in_keeps_the_token_and_the_screen()
    {
        using var app = App(Accepting().On("/v1/userinfo", Answers.Empty(503)));
        SignIn(app, "ada@example.com", "secret");
        // Both halves are needed: the count shows that the lookup was sent, and the overlay shows
        // that it has ended.
        app.RunUntil(() => app.Http.Requests.Count == 2 && !app.LoadingShown, "the name lookup to end");
        Assert.Equal(SignInController.NetworkError, app.StatusText);
        // The sign-in itself succeeded, so the token stays even though the screen does not move
        // on.
        Assert.Equal(Token, app.StoredToken);
        Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);
    }

    [Fact]
    public void The_remember_switch_decides_whether_quitting_keeps_the_token()
    {
        // Shared by both apps and outliving them, as the device's own storage would between two
        // runs.
        var credentials = new Olvex.Runtime.Services.Fakes.InMemoryCredentialStore();
        using (var app = TestApp.Create(o => { o.Handler = Accepting().Handle; o.Credentials = credentials; o.Settings.RememberToggleDefault = true; }))
        {
            SignIn(app, "ada@example.com", "secret");
            app.RunUntil(() => app.Interfaces.interfaceState == InterfaceState.Selection, "selection");
            Assert.True(app.Content.rememberSignInDetails);
        }
        // Read only after the using block, because disposing the app quits the scene and it is
        // quitting that keeps or removes the token.
        Assert.Equal(Token, credentials.Get(Managers.ContentManager.TokenKey));

        // Next run signs in silently; the flag starts false again, so this quit removes the token.
        using (var app = TestApp.Create(o => { o.Handler = Accepting().Handle; o.Credentials = credentials; }))
        {
            app.RunUntil(() => app.Interfaces.interfaceState == InterfaceState.Selection, "silent sign-in");
        }
        Assert.Null(credentials.Get(Managers.ContentManager.TokenKey));
    }

    [Fact]
    public void The_button_is_locked_while_a_sign_in_runs_and_enter_in_the_password_box_signs_in()
    {
        using var app = App(Accepting());
        // Requests stay unanswered until ReleaseAll, which holds the sign-in midway while the
        // locks are checked.
        app.Http.Hold = true;
        app.Host.Type("*/EmailField", "ada@example.com");
        app.Host.Type("*/PasswordField", "secret");
        app.Host.PressKey(Olvex.Runtime.Key.Enter);
        Assert.True(app.LoadingShown);
        Assert.False(app.Host.Get<Button>("*/SignInButton").Interactable);
        // Submits through the guard directly, since the disabled button would swallow a click. The
        // count at the end proves that this second attempt sent nothing.
        app.Host.Get<Olvex.View.Layout.SignInSubmitGuard>("SignIn").Submit();
        app.Host.Step();
        app.Http.ReleaseAll();
        app.RunUntil(() => app.Interfaces.interfaceState == InterfaceState.Selection, "selection");
        Assert.Equal(1, app.Http.Requests.Count(r => r.Url.EndsWith("/v2/signin", StringComparison.Ordinal)));
    }

    [Fact]
    public void Silent_sign_in_posts_the_stored_token_and_opens_selection()
    {
        using var app = App(Accepting(), storedToken: Token);
        app.RunUntil(() => app.Interfaces.interfaceState == InterfaceState.Selection, "selection");
        var post = app.Http.Requests[0];
        Assert.Equal("https://127.0.0.1:5001/v1/tokensignin", post.Url);
        // The body is the percent-encoded token alone, without JSON around it. The token travels
        // in the body here and moves to the Authorization header from the next request on.
        Assert.Equal(ServiceRequest.PercentEncode(Token), BodyText(post));
        Assert.Null(Answers.Header(post, "Authorization"));
        Assert.Equal("Bearer " + Token, Answers.Header(app.Http.Requests[1], "Authorization"));
        Assert.Equal("Ada Lovelace", app.Content.username);
        // A successful silent sign-in does not clear its progress message, so the text is still
        // there once the selection interface is open.
        Assert.Equal(SignInController.SigningIn, app.StatusText);
    }

    [Fact]
    public void Silent_sign_in_without_a_token_ends_at_once_and_says_nothing()
    {
        // Creation already steps the first frame, so with no token the silent sign-in must be over
        // by now; nothing here waits.
        using var app = App(Accepting());
        Assert.Empty(app.Http.Requests);
        Assert.False(app.LoadingShown);
        // Null means that the status line is hidden, not that it shows empty text.
        Assert.Null(app.StatusText);
        Assert.True(app.Host.Get<InputField>("*/EmailField").Interactable);
    }

    /// <summary>
    /// These statuses are the service's verdict on the token, so it is deleted and the next start
    /// will not try it again. With an empty body the message is the network sentence, yet the token
    /// still goes.
    /// </summary>
    [Theory]
    [InlineData(401, "Session expired", "Session expired")]
    [InlineData(403, "", SignInController.NetworkError)]
    public void A_refused_stored_token_is_removed(int status, string body, string expected)
    {
        using var app = App(Accepting().On("/v1/tokensignin", Answers.Text(status, body)), storedToken: Token);
        app.RunUntil(() => !app.LoadingShown, "the silent sign-in to end");
        Assert.Equal(expected, app.StatusText);
        Assert.Null(app.StoredToken);
        Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);
        Assert.True(app.Host.Get<InputField>("*/EmailField").Interactable);
    }

    /// <summary>
    /// Outcomes that say nothing about the token itself. The last one has status 200 but an Error,
    /// so the status alone must not count as success. The text labels the case in failure messages.
    /// </summary>
    public static TheoryData<string, HttpResponseData> Unanswered => new()
    {
        { "no answer", Answers.NoAnswer() },
        { "a fault of the service", Answers.Text(503, "Service Unavailable") },
        { "a body that broke off", new HttpResponseData { Answered = true, StatusCode = 200, Error = "The answer broke off" } },
    };

    [Theory]
    [MemberData(nameof(Unanswered))]
    public void A_stored_token_the_service_could_not_judge_is_kept_for_the_next_start(string what, HttpResponseData answer)
    {
        using var app = App(Accepting().On("/v1/tokensignin", answer), storedToken: Token);
        app.RunUntil(() => !app.LoadingShown, "the silent sign-in to end");
        Assert.Equal(SignInController.NetworkError, app.StatusText);
        Assert.Equal(Token, app.StoredToken);
        Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);
        Assert.True(app.Host.Get<InputField>("*/EmailField").Interactable, what);
        Assert.True(app.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "token sign-in request failed"), what);

        // Quitting keeps it even though this run never signed in with the remember toggle.
        app.Content.rememberSignInDetails = false;
        // Quits by hand so that the store can be read afterwards. With the flag off, quitting
        // normally removes the token, as the second run of the remember-switch test shows; an
        // unjudged token is the exception.
        app.Scene.Quit();
        Assert.Equal(Token, app.StoredToken);
    }

    [Fact]
    public void A_failed_name_lookup_after_silent_sign_in_asks_to_sign_in_again()
    {
        using var app = App(Accepting().On("/v1/userinfo", Answers.Empty(500)), storedToken: Token);
        app.RunUntil(() => app.Http.Requests.Count == 2 && !app.LoadingShown, "the name lookup to end");
        // The same failed lookup gives the network sentence after a typed sign-in, but here it
        // asks the user to sign in again. The token is kept in both cases.
        Assert.Equal(SignInController.SignInExpired, app.StatusText);
        Assert.Equal(Token, app.StoredToken);
        Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);
    }

    [Fact]
    public void Signing_out_clears_the_boxes_and_does_not_sign_in_silently_again()
    {
        using var app = App(Accepting(), storedToken: Token);
        app.RunUntil(() => app.Interfaces.interfaceState == InterfaceState.Selection, "selection");
        // Plants leftover text without raising the field's change notification, so that the
        // clearing below has something to clear.
        app.Host.Get<InputField>("*/EmailField").SetTextWithoutNotify("left@example.com");
        app.Content.SignOut();
        // Gives a silent sign-in time to send its request if signing out were to start one by
        // mistake.
        app.Settle(5);
        Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);
        Assert.Equal("", app.Host.Get<InputField>("*/EmailField").Text);
        Assert.Null(app.StoredToken);
        // The single match is the request from start-up; a second would mean that signing out had
        // signed in again.
        Assert.Single(app.Http.Requests, r => r.Url.EndsWith("/v1/tokensignin", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(204)]
    [InlineData(404)]
    [InlineData(0)]
    public void Signing_out_asks_the_service_to_end_the_session_after_the_token_is_gone(int status)
    {
        // Starts as a non-null mark, so the null check below passes only if the handler ran and
        // found the store already empty.
        string? storedWhenAsked = "not asked";
        var service = Accepting();
        using var app = App(service, storedToken: Token);
        app.RunUntil(() => app.Interfaces.interfaceState == InterfaceState.Selection, "selection");
        // Added once the app is running, which works because the service looks up the route at
        // each request. The handler needs the app to look into its store.
        service.On("/v1/signout", r =>
        {
            storedWhenAsked = app.Credentials.Get(Olvex.View.Managers.ContentManager.TokenKey);
            return status == 0 ? Answers.NoAnswer() : Answers.Empty(status);
        });

        app.Content.SignOut();
        app.RunUntil(() => app.Http.Requests.Any(r => r.Url.EndsWith("/v1/signout", StringComparison.Ordinal)), "the sign-out request");
        // Lets the answer be processed first; otherwise the checks below could pass before a
        // failure had any chance to show a message.
        app.Settle(10);

        var signOut = app.Http.Requests.Single(r => r.Url.EndsWith("/v1/signout", StringComparison.Ordinal));
        Assert.Equal("POST", signOut.Method);
        // The header still carries the token although the store is empty by then, so it has to be
        // read before it is removed.
        Assert.Equal("Bearer " + Token, Answers.Header(signOut, "Authorization"));
        Assert.Null(storedWhenAsked);
        // Whatever the service said, the user is signed out and told nothing more.
        Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);
        Assert.Null(app.StoredToken);
        Assert.NotEqual(SignInController.NetworkError, app.StatusText);
        Assert.DoesNotContain(app.Log.Entries, e => e.Message.Contains(Token));
    }

    [Fact]
    public void Forgot_password_opens_the_account_page()
    {
        using var app = TestApp.Create(o => o.Settings.AccountHost = "accounts.test");
        app.Host.Click("*/ForgotPasswordButton");
        // The setting holds only the host; the scheme and the page's path are added to it.
        Assert.Equal(new[] { "https://accounts.test/Account/ForgotPassword" }, app.Browser.Opened);
        Assert.Null(app.StatusText);
    }

    [Theory]
    [InlineData("desktop")]
    [InlineData("android-phone")]
    public void Forgot_password_without_a_browser_says_so_with_the_whole_address_long_enough_to_type_it(string device)
    {
        using var app = TestApp.Create(o =>
        {
            o.Settings.AccountHost = "account.olvex.example";
            o.Device = Olvex.Runtime.Services.DeviceProfile.ById(device)!;
        });
        // Makes opening the address fail, so the message is the user's only way to reach the page.
        app.Browser.Fails = true;
        app.Host.Click("*/ForgotPasswordButton");
        app.Host.Step();
        app.Host.Step();
        string expected = SignInController.NoBrowser + "https://account.olvex.example/Account/ForgotPassword";
        Assert.Equal(expected, app.StatusText);
        // Every wrapped line of it is inside the toast, none cut off.
        app.Scene.Ui.ResolveLayout();
        var message = app.Host.Get<Label>("Overlay/StatusLine/Message");
        // Compares the height the text needs at the label's actual width with the height it was
        // given, allowing half a unit of slack.
        Assert.True(message.PreferredHeightFor(message.Rect.Resolved.Width) <= message.Rect.Resolved.Height + 0.5f,
            $"{message.PreferredHeightFor(message.Rect.Resolved.Width)} of text in a {message.Rect.Resolved.Height} high line");
        // Past the usual life of a message it is still there to read; later it goes.
        app.Host.Advance(6f);
        Assert.Equal(expected, app.StatusText);
        // The time adds up: six seconds plus NoBrowserSeconds have passed by now, which is beyond
        // the longer life of this message.
        app.Host.Advance(SignInController.NoBrowserSeconds);
        Assert.Null(app.StatusText);
    }

    [Fact]
    public void Missing_boxes_log_an_error_and_send_nothing()
    {
        using var app = TestApp.Create();
        var controller = app.Host.Get<SignInController>("SignIn");
        // One missing box is enough: the password field is still assigned, yet the controller must
        // stop before it builds a request.
        controller.emailField = null;
        controller.SignIn();
        Assert.True(app.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Error, "Email or password fields not applied"));
        Assert.Empty(app.Http.Requests);
    }
}
