/*
 * Checks what a service keeps across a restart and which host names its certificate covers. xUnit
 * builds a new instance of the class for each test and awaits InitializeAsync before it and
 * DisposeAsync after it, so each test has its own fixture and the restart disturbs no other test.
 */
using System.Net;
using Olvex.View.Service.Tests.Support;

namespace Olvex.View.Service.Tests;

public sealed class RestartTests : IAsyncLifetime
{
    private readonly ServiceFixture fixture = new();

    public Task InitializeAsync() => fixture.InitializeAsync();

    public Task DisposeAsync() => fixture.DisposeAsync();

    [Fact]
    public async Task A_restart_keeps_users_sessions_content_codes_and_the_certificate()
    {
        var token = await fixture.DemoTokenAsync();
        var password = fixture.Service.DemoPassword;
        // True on the first start and false after the restart: together with the equal password
        // this shows the second start read the password back instead of generating one.
        Assert.True(fixture.Service.DemoPasswordGenerated);
        var pem = await File.ReadAllTextAsync(fixture.Service.CertificatePemPath);
        using var before = await fixture.GetAsync("/v2/views?id=1002", token);
        var viewsBefore = await before.Content.ReadAsStringAsync();
        // ToList takes the slugs now; a lazy query would run after the restart and compare the new
        // codes with themselves.
        var codesBefore = fixture.Service.QrCodes.Select(c => c.Slug).ToList();

        await fixture.RestartAsync();

        Assert.Equal(password, fixture.Service.DemoPassword);
        Assert.False(fixture.Service.DemoPasswordGenerated);
        Assert.Equal(pem, await File.ReadAllTextAsync(fixture.Service.CertificatePemPath));
        using var info = await fixture.GetAsync("/v1/userinfo", token);
        Assert.Equal(HttpStatusCode.OK, info.StatusCode);
        using var after = await fixture.GetAsync("/v2/views?id=1002", token);
        Assert.Equal(viewsBefore, await after.Content.ReadAsStringAsync());
        Assert.Equal(codesBefore, fixture.Service.QrCodes.Select(c => c.Slug).ToList());
        if (!OperatingSystem.IsWindows())
        {
            // Owner read and write only, mode 600. The call is not supported on Windows, hence the
            // guard.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(fixture.Service.DemoPasswordFile));
        }
    }

    [Fact]
    public async Task The_certificate_is_valid_for_localhost_as_well()
    {
        // Only the host changes; scheme and port stay, so the same listener must pass the TLS name
        // check for localhost.
        var localhost = new UriBuilder(fixture.Service.BaseAddress) { Host = "localhost" }.Uri;
        using var client = TrustedClient.Create(fixture.Service.CertificatePemPath, localhost);
        using var response = await client.GetAsync("/lookup?id=1");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}
