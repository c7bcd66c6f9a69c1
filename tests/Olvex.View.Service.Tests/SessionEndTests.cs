/*
 * Checks how sessions end: by signing out, and by an account opening more than its limit. The
 * tests live in the abstract base, and the two sealed classes at the end run them once per
 * database. Each of those shares one fixture, and so one service and one clock, among its tests.
 */
using System.Net;
using System.Net.Http.Headers;
using Olvex.View.Service.Data;
using Olvex.View.Service.Tests.Support;

namespace Olvex.View.Service.Tests;

public abstract class SessionEndTests(SessionEndTests.BoundedFixture fixture)
{
    public class BoundedFixture : ServiceFixture
    {
        protected override void Configure(ReferenceServiceOptions options)
        {
            // The limit and the clock are set after the base configuration so that they win. Clock
            // is filled by its initializer, which runs before base constructors, so it is never
            // null here.
            base.Configure(options);
            options.MaxSessionsPerAccount = 3;
            options.Clock = Clock;
        }

        public ManualClock Clock { get; } = new();
    }

    [Fact]
    public async Task Sign_out_ends_that_session_on_the_service_and_no_other()
    {
        // Two sessions of one account: only the first is signed out, and the second must still
        // open user info at the end.
        var token = await fixture.RivalTokenAsync();
        var other = await fixture.RivalTokenAsync();

        using (var signOut = await SignOutAsync(token))
        {
            Assert.Equal(HttpStatusCode.OK, signOut.StatusCode);
        }
        using (var info = await fixture.GetAsync("/v1/userinfo", token))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, info.StatusCode);
        }
        // This endpoint takes the token in the body, not in the header, so it needs its own check
        // that the ended session is refused.
        using (var tokenSignIn = await fixture.Client.PostAsync("/v1/tokensignin", AppBody.Form(AppBody.Encode(token))))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, tokenSignIn.StatusCode);
        }
        using (var again = await SignOutAsync(token))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, again.StatusCode);
        }
        using (var noToken = await fixture.Client.PostAsync("/v1/signout", null))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, noToken.StatusCode);
        }
        using var stillOpen = await fixture.GetAsync("/v1/userinfo", other);
        Assert.Equal(HttpStatusCode.OK, stillOpen.StatusCode);
    }

    [Fact]
    public async Task An_account_keeps_its_newest_sessions_and_the_oldest_ends_first()
    {
        var tokens = new List<string>();
        // Five sign-ins against a limit of three: tokens 0 and 1 must end, tokens 2, 3 and 4 stay
        // open.
        for (var n = 0; n < 5; n++)
        {
            tokens.Add(await fixture.DemoTokenAsync());
            // The manual clock stands still on its own. Without this step the sessions could share
            // one creation time, and which is oldest would be undecided.
            fixture.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var open = new List<bool>();
        foreach (var token in tokens)
        {
            using var info = await fixture.GetAsync("/v1/userinfo", token);
            open.Add(info.StatusCode == HttpStatusCode.OK);
        }
        Assert.Equal([false, false, true, true, true], open);

        using var database = fixture.OpenDatabase();
        using var connection = database.Open();
        // Counts the rows as well, since a 401 alone would not show that the ended sessions were
        // deleted.
        using var command = Database.Command(connection, "SELECT COUNT(*) FROM sessions WHERE user_id = 1");
        Assert.Equal(3L, Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
    }

    private async Task<HttpResponseMessage> SignOutAsync(string token)
    {
        // Disposing the request leaves the response usable; the caller owns and disposes that.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/signout");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await fixture.Client.SendAsync(request);
    }
}

public sealed class SessionEndOnSqliteTests(SessionEndTests.BoundedFixture fixture)
    : SessionEndTests(fixture), IClassFixture<SessionEndTests.BoundedFixture>;

public sealed class SessionEndOnPostgresTests(SessionEndOnPostgresTests.BoundedOnPostgres fixture)
    : SessionEndTests(fixture), IClassFixture<SessionEndOnPostgresTests.BoundedOnPostgres>
{
    public sealed class BoundedOnPostgres : BoundedFixture
    {
        /// <summary>
        /// Set in the constructor, so the choice of database is made before xUnit initializes the
        /// fixture.
        /// </summary>
        public BoundedOnPostgres() => OnPostgres = true;
    }
}
