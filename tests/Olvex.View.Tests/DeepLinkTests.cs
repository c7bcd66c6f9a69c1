/*
 * Follows a QR code link through the app against a scripted service. The last piece of the link is
 * looked up as a slug, the access level decides between a question and an error, and agreeing
 * fetches the project or view named in the contents. Each test creates a TestApp, delivers a link
 * and runs the app until a request, pop-up or state appears. A stored session token is what lets a
 * lookup go ahead; without one the link waits.
 */
using Olvex.View.Common;
using Olvex.View.Managers;
using Olvex.View.Tests.Support;

namespace Olvex.View.Tests;

public class DeepLinkTests
{
    private const string Link = "3f2504e0-4f89-11d3-9a0c-0305e82c3301";

    /// <summary>
    /// Creates the app without a session; tests that need one store ContentManager.TokenKey before
    /// delivering a link. A launchLink is present from the start, unlike a link delivered while the
    /// app runs. The caller disposes of the app.
    /// </summary>
    private static TestApp SignedIn(ScriptedService service, string? launchLink = null)
    {
        var app = TestApp.Create(o =>
        {
            o.Handler = service.Handle;
            o.LaunchLink = launchLink;
            o.BeforeLoad = _ => { };
        });
        return app;
    }

    /// <summary>
    /// Gives null while the pop-up is hidden, so a test can wait for a title or assert that nothing
    /// is shown.
    /// </summary>
    private static string? PopUpTitle(TestApp app) => app.Interfaces.popUp!.SceneObject.ActiveSelf ? app.Interfaces.popUp.title!.Text : null;
    /// <summary>
    /// Reads the text even when the pop-up is hidden, so check the title first.
    /// </summary>
    private static string PopUpMessage(TestApp app) => app.Interfaces.popUp!.message!.Text;

    /// <summary>
    /// The slug goes into the path as it stands, so it must already be encoded.
    /// </summary>
    private static ScriptedService Qr(string slugQuery, string body, int status = 200) =>
        new ScriptedService().On("/v2/qrcode?slug=" + slugQuery, Answers.Json(status, body));

    /// <summary>
    /// The slug is what follows the last slash, so a trailing slash gives an empty one, which is
    /// still sent. Reserved characters are encoded to keep them inside the value: a&amp;b#c becomes
    /// a%26b%23c, and é becomes its UTF-8 bytes %C3%A9.
    /// </summary>
    [Theory]
    [InlineData("https://olvex.example/q/AbC12", "AbC12")]
    [InlineData("https://olvex.example/q/AbC12/", "")]
    [InlineData("https://olvex.example/q/a&b#c", "a%26b%23c")]
    [InlineData("olvex-view:x/é 1", "%C3%A9%201")]
    public void The_slug_is_the_last_piece_sent_as_one_encoded_value(string url, string expectedQuery)
    {
        using var app = SignedIn(new ScriptedService());
        app.Credentials.Set(ContentManager.TokenKey, "tok");
        app.Links.Deliver(url);
        app.RunUntil(() => app.Http.Requests.Any(r => r.Url.Contains("/v2/qrcode")), "the lookup");
        // Single also fails if the link was looked up more than once.
        var lookup = app.Http.Requests.Single(r => r.Url.Contains("/v2/qrcode"));
        Assert.Equal("https://127.0.0.1:5001/v2/qrcode?slug=" + expectedQuery, lookup.Url);
        Assert.Equal("Bearer tok", Answers.Header(lookup, "Authorization"));
        Assert.Equal(url, DeepLinkManager.Instance!.deepLinkUrl);
    }

    [Fact]
    public void A_launch_link_while_signed_out_waits_for_sign_in_then_asks()
    {
        var service = Qr("s1", "{\"contents\":\"https://x/p/42\",\"accessLevel\":\"private\",\"resourceType\":\"project\"}");
        using var app = SignedIn(service, "https://olvex.example/q/s1");
        // A request that must not happen cannot be waited for, so the app is given some time to
        // make it before the check.
        app.Settle(10);
        Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);
        Assert.DoesNotContain(app.Http.Requests, r => r.Url.Contains("/v2/qrcode"));

        // Storing the token sets the waiting link going; the test does not deliver it again.
        app.Content.StoreSessionToken("tok");
        app.RunUntil(() => PopUpTitle(app) == "QR code detected", "the question");
        Assert.Equal("A QR code has been detected. Do you want to view its contents?", PopUpMessage(app));
    }

    /// <summary>
    /// Levels are compared with regard to case: Public with a capital matches none and shows
    /// neither question nor error. For disabled, an error takes the place of the question.
    /// </summary>
    [Theory]
    [InlineData("private", "QR code detected")]
    [InlineData("public", "QR code detected")]
    [InlineData("disabled", "Error")]
    [InlineData("Public", null)]
    public void The_access_level_decides_the_answer(string level, string? title)
    {
        var service = Qr("s", "{\"contents\":\"x/1\",\"accessLevel\":\"" + level + "\",\"resourceType\":\"view\"}");
        using var app = SignedIn(service);
        app.Credentials.Set(ContentManager.TokenKey, "tok");
        app.Links.Deliver("https://olvex.example/q/s");
        app.RunUntil(() => app.Http.Requests.Any(r => r.Url.Contains("/v2/qrcode")), "the lookup");
        app.Settle(10);
        Assert.Equal(title, PopUpTitle(app));
        if (level == "disabled")
            Assert.Equal(DeepLinkManager.Disabled, PopUpMessage(app));
    }

    [Theory]
    [InlineData(401, "{}", DeepLinkManager.NoPermission)]
    [InlineData(500, "{}", DeepLinkManager.UnexpectedError)]
    [InlineData(200, "not json", DeepLinkManager.UnexpectedError)]
    [InlineData(200, "null", DeepLinkManager.UnexpectedError)]
    [InlineData(200, "{\"contents\":\"\\ud800\",\"accessLevel\":\"public\"}", DeepLinkManager.UnexpectedError)]
    [InlineData(0, "", Olvex.View.UI.SignInController.NetworkError)]
    public void Failed_lookups_show_their_message(int status, string body, string message)
    {
        var service = status == 0 ? new ScriptedService().On("/v2/qrcode?slug=s", Answers.NoAnswer()) : Qr("s", body, status);
        using var app = SignedIn(service);
        app.Credentials.Set(ContentManager.TokenKey, "tok");
        app.Links.Deliver("https://olvex.example/q/s");
        app.RunUntil(() => PopUpTitle(app) == "Error", "the error");
        Assert.Equal(message, PopUpMessage(app));
    }

    /// <summary>
    /// Takes the app to the point just after the user agrees. It waits for the question before
    /// clicking, as the button belongs to that pop-up. Type and contents are pasted into the JSON
    /// unescaped, so they must not hold quotes. Callers script the answer to the following request
    /// on the service beforehand.
    /// </summary>
    private static TestApp AgreedTo(string type, string contents, ScriptedService service)
    {
        service.On("/v2/qrcode?slug=s", Answers.Json(200, "{\"contents\":\"" + contents + "\",\"accessLevel\":\"public\",\"resourceType\":\"" + type + "\"}"));
        var app = SignedIn(service);
        app.Credentials.Set(ContentManager.TokenKey, "tok");
        app.Links.Deliver("https://olvex.example/q/s");
        app.RunUntil(() => PopUpTitle(app) == "QR code detected", "the question");
        app.Host.Click("Overlay/PopUp/ContinueButton");
        return app;
    }

    /// <summary>
    /// The last piece of the contents is read as a number and written out again, so 0042 asks for
    /// id=42, and a minus sign is kept.
    /// </summary>
    [Theory]
    [InlineData("https://x/p/0042", "id=42")]
    [InlineData("https://x/p/-7", "id=-7")]
    public void Agreeing_fetches_the_project_by_its_decimal_id(string contents, string query)
    {
        using var app = AgreedTo("project", contents, new ScriptedService());
        app.RunUntil(() => app.Http.Requests.Any(r => r.Url.Contains("/v1/project")), "the project request");
        Assert.Equal("https://127.0.0.1:5001/v1/project?" + query, app.Http.Requests.Single(r => r.Url.Contains("/v1/project")).Url);
    }

    /// <summary>
    /// The first case has a usable id but a capital in the type, the second a usable type but an id
    /// that is no number. Either one stops the app before it sends a request.
    /// </summary>
    [Theory]
    [InlineData("View", "https://x/v/1")]
    [InlineData("view", "https://x/v/abc")]
    public void A_wrong_type_or_id_requests_nothing(string type, string contents)
    {
        using var app = AgreedTo(type, contents, new ScriptedService());
        app.Settle(10);
        Assert.DoesNotContain(app.Http.Requests, r => r.Url.Contains("/v1/view") || r.Url.Contains("/v1/project"));
    }

    /// <summary>
    /// A successful answer of null, or an empty one for a project, means not found. An error status
    /// or JSON of the wrong shape gives the general message instead, even for 404.
    /// </summary>
    [Theory]
    [InlineData("project", 200, "null", DeepLinkManager.ProjectNotFound)]
    [InlineData("project", 200, "", DeepLinkManager.ProjectNotFound)]
    [InlineData("view", 200, "null", DeepLinkManager.ViewNotFound)]
    [InlineData("view", 404, "", DeepLinkManager.UnexpectedError)]
    [InlineData("project", 200, "[1,2]", DeepLinkManager.UnexpectedError)]
    public void Opening_failures_show_their_message(string type, int status, string body, string message)
    {
        var path = type == "project" ? "/v1/project?id=5" : "/v1/view?id=5";
        using var app = AgreedTo(type, "https://x/" + type + "/5", new ScriptedService().On(path, Answers.Json(status, body)));
        app.RunUntil(() => PopUpTitle(app) == "Error", "the error");
        Assert.Equal(message, PopUpMessage(app));
        // A failed opening leaves the app in the state it was in, and the log must hold an error
        // as well as the pop-up.
        Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);
        Assert.True(app.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Error, "DeepLinkManager"));
    }

    [Fact]
    public void A_view_answer_goes_through_selection_to_the_viewer()
    {
        // The link is sent in upper case, while the selected name below is expected in lower case,
        // so the normalised text of the view must be what reaches the selection.
        var view = "{\"name\":\"Lobby\",\"startRotation\":90,\"fileLink\":\"" + Link.ToUpperInvariant() + "\",\"workspaceId\":12}";
        using var app = AgreedTo("view", "https://x/v/5", new ScriptedService().On("/v1/view?id=5", Answers.Json(200, view)));
        app.RunUntil(() => app.Interfaces.interfaceState == InterfaceState.Viewer, "the viewer");
        Assert.Equal(Link, app.Content.selectedViewName);
        Assert.Equal(12, app.Content.selectedWorkspaceId);
    }
}
