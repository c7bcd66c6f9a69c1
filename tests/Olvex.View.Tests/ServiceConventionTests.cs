/*
 * Pins the conventions that service calls rely on: how bodies are percent-encoded, which base
 * address is used, how the stored token is read and replaced, and what an authorised request
 * carries. Apart from the encoding cases, the tests build a TestApp and reach its managers through
 * the app or through the static NativeLinker, which works on that app's credential store. The app
 * therefore has to stay alive until the last assertion. Requests go to the scripted transport,
 * which records them for inspection.
 */
using Olvex.Runtime.Services;
using Olvex.View.Common;
using Olvex.View.Managers;
using Olvex.View.Tests.Support;

namespace Olvex.View.Tests;

public class ServiceConventionTests
{
    /// <summary>
    /// The expected text is lower-case hex, one escape per UTF-8 byte: "é" gives two (c3 a9) and
    /// "€" three (e2 82 ac). A space becomes %20 rather than a plus sign, and the fourth row lists
    /// punctuation that passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", "%7b%22a%22%3a1%7d")]
    [InlineData("a b", "a%20b")]
    [InlineData("ada@example.com", "ada%40example.com")]
    [InlineData("AZaz09-._~*()", "AZaz09-._~*()")]
    [InlineData("@`\"'\\&;:<>=?/!#%+$,{}|^[]", "%40%60%22%27%5c%26%3b%3a%3c%3e%3d%3f%2f%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d")]
    [InlineData("\t\n\u007f", "%09%0a%7f")]
    [InlineData("é€", "%c3%a9%e2%82%ac")]
    [InlineData("", "")]
    public void Bodies_are_percent_encoded_byte_by_byte(string text, string expected) =>
        Assert.Equal(expected, ServiceRequest.PercentEncode(text));

    /// <summary>
    /// The three desktop platforms follow the configured choice; the player and Android rows get
    /// the release address whatever was chosen. The settings hold a bare host, with a port if
    /// needed, and the https scheme is put in front.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop, false, ContentUri.Localhost, "https://local.test:5001")]
    [InlineData(RuntimePlatform.WindowsDesktop, false, ContentUri.Development, "https://dev.test")]
    [InlineData(RuntimePlatform.MacDesktop, false, ContentUri.Release, "https://release.test")]
    [InlineData(RuntimePlatform.LinuxPlayer, false, ContentUri.Localhost, "https://release.test")]
    [InlineData(RuntimePlatform.Android, true, ContentUri.Development, "https://release.test")]
    public void BaseUrl_honours_the_choice_only_in_the_editor(RuntimePlatform platform, bool mobile, ContentUri choice, string expected)
    {
        var profile = new DeviceProfile("test", platform, mobile, 1080, 1920, false, "Test");
        using var app = TestApp.Create(o =>
        {
            o.Device = profile;
            o.Settings.UriToUse = choice;
            o.Settings.ReleaseUrl = "release.test";
            o.Settings.DevelopmentUrl = "dev.test";
            o.Settings.LocalUrl = "local.test:5001";
        });
        Assert.Equal(expected, app.Content.BaseUrl);
        // On mobile the choice itself is overwritten, not just ignored: the Android row starts
        // from Development and must end as Release.
        if (mobile) Assert.Equal(ContentUri.Release, app.Content.uriToUse);
    }

    [Fact]
    public void The_default_local_address_is_the_loopback_host_on_5001()
    {
        using var app = TestApp.Create();
        Assert.Equal("https://127.0.0.1:5001", app.Content.BaseUrl);
    }

    [Fact]
    public void The_token_facade_reads_empty_replaces_and_deletes()
    {
        using var app = TestApp.Create();
        Assert.Equal("", NativeLinker.KeychainGet(ContentManager.TokenKey));
        // Deleting returns 0 even when nothing is stored, and reading a missing entry through the
        // facade gives "" where the store itself gives null.
        Assert.Equal(0, NativeLinker.KeychainDelete(ContentManager.TokenKey));
        NativeLinker.KeychainAdd(ContentManager.TokenKey, "first");
        NativeLinker.KeychainAdd(ContentManager.TokenKey, "second");
        // The key is spelled out instead of using TokenKey, so a changed constant fails here;
        // tokens already stored under the old key would no longer be found.
        Assert.Equal("second", app.Credentials.Get("khutp.smyhhe.dfpqf"));
        Assert.Equal(0, NativeLinker.KeychainDelete(ContentManager.TokenKey));
        Assert.Equal("", NativeLinker.KeychainGet(ContentManager.TokenKey));
    }

    [Fact]
    public void A_bearer_request_without_a_token_still_carries_the_header()
    {
        using var app = TestApp.Create();
        using var exchange = ServiceCall.Authorized(app.Scene, "workspaces", app.Content.BaseUrl + "/v1/workspaces");
        var routine = app.Host.Find("Managers/ContentManager").GetComponent<ContentManager>()!.StartRoutine(Send(exchange));
        app.RunUntil(() => routine.IsDone, "the request");
        // The trailing space stays when the token is empty. Single also fails the test if the
        // request was sent twice or not at all.
        Assert.Equal("Bearer ", Answers.Header(app.Http.Requests.Single(r => r.Url.EndsWith("/v1/workspaces", StringComparison.Ordinal)), "Authorization"));
    }

    /// <summary>
    /// Wraps the call in an enumerator that StartRoutine can run, so IsDone on the outer routine
    /// marks the end of the exchange.
    /// </summary>
    private static System.Collections.IEnumerator Send(ServiceCall exchange)
    {
        yield return exchange.Send();
    }

    [Fact]
    public void Signing_out_on_the_sign_in_screen_only_removes_the_token()
    {
        // Leaves out the frame that TestApp otherwise steps after loading, so the sign-out happens
        // before the host has stepped at all.
        using var app = TestApp.Create(o => o.StartFirstFrame = false);
        app.Credentials.Set(ContentManager.TokenKey, "t");
        app.Content.SignOut();
        Assert.Null(app.StoredToken);
        Assert.Equal(InterfaceState.SignIn, app.Interfaces.interfaceState);
        Assert.True(app.Host.Find("SignIn").ActiveSelf);
    }
}
