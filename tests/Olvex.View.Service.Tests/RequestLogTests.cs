/*
 * Checks what the service writes to its request log: method, path and status appear, secrets
 * don't, and control characters are escaped. A capturing logger is handed to the service through
 * LoggedServiceFixture before it starts, and each test sends requests and then searches the
 * captured lines.
 */
using System.Net;
using Olvex.View.Service.Tests.Support;

namespace Olvex.View.Service.Tests;

public sealed class RequestLogTests : IAsyncLifetime
{
    private readonly CapturingLoggerProvider log = new();
    private readonly LoggedServiceFixture fixture;

    /// <summary>
    /// xUnit makes a new instance of this class for each test, so each one has its own service and
    /// its own log lines.
    /// </summary>
    public RequestLogTests() => fixture = new LoggedServiceFixture(log);

    public Task InitializeAsync() => fixture.InitializeAsync();

    public Task DisposeAsync() => fixture.DisposeAsync();

    [Fact]
    public async Task Requests_are_logged_without_tokens_passwords_bodies_or_signatures()
    {
        var token = await fixture.DemoTokenAsync();
        // This sign-in is meant to fail, so that a wrong password also passes through the service.
        using var wrong = await fixture.SignInAsync(fixture.Service.DemoEmail, "Secret-Wrong-Guess");
        using var tokenSignIn = await fixture.Client.PostAsync("/v1/tokensignin", AppBody.Form(AppBody.Encode(token)));
        using var view = await fixture.GetAsync("/v1/view?id=10001", token);
        var fileLink = System.Text.Json.JsonDocument.Parse(await view.Content.ReadAsStringAsync()).RootElement.GetProperty("fileLink").GetString();
        using var address = await fixture.GetAsync($"/v2/image/11/thumbnails/{fileLink}", token);
        var imageAddress = await address.Content.ReadAsStringAsync();
        using var image = await fixture.GetAsync(imageAddress, null);
        Assert.Equal(HttpStatusCode.OK, image.StatusCode);

        var lines = log.Lines.ToList();
        Assert.Contains(lines, line => line.Contains("POST /v2/signin 401", StringComparison.Ordinal));
        // The request carried ?id=10001, yet the status follows the path directly, so the query
        // isn't logged there.
        Assert.Contains(lines, line => line.Contains("GET /v1/view 200", StringComparison.Ordinal));
        // Ten is the length of "signature=", so the slice starts at the value itself.
        var signature = imageAddress[(imageAddress.IndexOf("signature=", StringComparison.Ordinal) + 10)..];
        // The last entry is the URL-encoded start of a JSON body, {"Email, and would show up if
        // form bodies were logged.
        foreach (var secret in new[] { token, fixture.Service.DemoPassword, "Secret-Wrong-Guess", signature, "%7b%22Email" })
        {
            Assert.DoesNotContain(lines, line => line.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Control_characters_in_a_request_path_are_escaped_in_the_log()
    {
        // Decoded, the path holds a line break, an escape, a tab and U+0085. Written out raw, the
        // line break would let a caller add a false log line.
        using var response = await fixture.GetAsync("/v1/x%0d%0aFORGED%201%1b%5b31m%09%c2%85end", null);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);

        var line = Assert.Single(log.Lines, l => l.Contains("FORGED", StringComparison.Ordinal));
        Assert.Contains(@"/v1/x\r\nFORGED 1\x1b[31m\t\x85end 404", line, StringComparison.Ordinal);
        Assert.DoesNotContain(line, c => char.IsControl(c));
    }

    private sealed class LoggedServiceFixture(CapturingLoggerProvider provider) : ServiceFixture
    {
        protected override void Configure(ReferenceServiceOptions options)
        {
            base.Configure(options);
            // Set after the base configuration, so that the base can't replace it.
            options.LoggerProvider = provider;
        }
    }
}
