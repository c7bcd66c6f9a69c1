/*
 * Checks three refusals: of an account after repeated failures, of a client address after repeated
 * failures, and of a session past its lifetime. Two tests share the class fixture; the address
 * test starts a service of its own, because a refused address would also shut out the other tests.
 * The sealed classes run everything once per database.
 */
using System.Net;
using Olvex.View.Service.Tests.Support;

namespace Olvex.View.Service.Tests;

public abstract class SignInLimitTests(StrictServiceFixture fixture)
{
    [Fact]
    public async Task An_account_with_too_many_failures_is_refused_with_429_even_with_the_right_password()
    {
        // The account locked here is not the demo account, which the end of this test and the
        // session test still need to sign in with.
        var email = fixture.Service.SecondOrganisationEmail;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            using var failed = await fixture.SignInAsync(email, "wrong");
            Assert.Equal(HttpStatusCode.Unauthorized, failed.StatusCode);
        }
        using var blocked = await fixture.SignInAsync(email, fixture.Service.DemoPassword);
        Assert.Equal(HttpStatusCode.TooManyRequests, blocked.StatusCode);
        Assert.Equal("Too many sign-in attempts. Please wait a few minutes and try again.", await blocked.Content.ReadAsStringAsync());

        // Same address, other account: success shows that the failures were counted against the
        // account.
        using var other = await fixture.SignInAsync(fixture.Service.DemoEmail, fixture.Service.DemoPassword, remember: true);
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    [Fact]
    public async Task A_client_address_with_too_many_failures_is_refused_for_every_account()
    {
        // Created by hand, so xUnit neither initializes nor disposes it; this test must do both.
        // OnPostgres is copied so that the test runs on the same kind of database as its class.
        var service = new AddressLimitedFixture { OnPostgres = fixture.OnPostgres };
        await service.InitializeAsync();
        try
        {
            for (var attempt = 0; attempt < 3; attempt++)
            {
                // A different account each time, so none has more than one failure and only the
                // address can reach its limit of three.
                using var failed = await service.SignInAsync($"guess{attempt}@olvex.example", "wrong");
                Assert.Equal(HttpStatusCode.Unauthorized, failed.StatusCode);
            }
            // The demo account has no failures on this service, so the 429 can only come from the
            // address.
            using var blocked = await service.SignInAsync(service.Service.DemoEmail, service.Service.DemoPassword);
            Assert.Equal(HttpStatusCode.TooManyRequests, blocked.StatusCode);
        }
        finally
        {
            await service.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_session_past_its_lifetime_is_refused()
    {
        // The test neither waits nor moves a clock. It relies on the strict fixture giving a
        // session without remember-me a lifetime that is over by the next request.
        using var response = await fixture.SignInAsync(fixture.Service.DemoEmail, fixture.Service.DemoPassword, remember: false);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var token = await response.Content.ReadAsStringAsync();

        // Both ways of presenting a token, in the body and in the header, must notice the expiry.
        using var tokenSignIn = await fixture.Client.PostAsync("/v1/tokensignin", AppBody.Form(AppBody.Encode(token)));
        Assert.Equal(HttpStatusCode.Unauthorized, tokenSignIn.StatusCode);
        using var info = await fixture.GetAsync("/v1/userinfo", token);
        Assert.Equal(HttpStatusCode.Unauthorized, info.StatusCode);
    }
}

public sealed class SignInLimitOnSqliteTests(StrictServiceFixture fixture)
    : SignInLimitTests(fixture), IClassFixture<StrictServiceFixture>;

public sealed class SignInLimitOnPostgresTests(SignInLimitOnPostgresTests.StrictOnPostgres fixture)
    : SignInLimitTests(fixture), IClassFixture<SignInLimitOnPostgresTests.StrictOnPostgres>
{
    public sealed class StrictOnPostgres : StrictServiceFixture
    {
        public StrictOnPostgres() => OnPostgres = true;
    }
}
