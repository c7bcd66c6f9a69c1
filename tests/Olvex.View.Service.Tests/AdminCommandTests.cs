/*
 * Runs the service's admin commands against the storage of a real service and checks both what
 * they print and what the service does afterwards. One test adds a user, lists QR codes and resets
 * the demo data on SQLite and on PostgreSQL; the other moves a SQLite service into PostgreSQL and
 * starts a second service there. Each test builds its own fixture and disposes of it in a finally
 * block, because it restarts or stops the service on the way.
 */
using System.Net;
using Olvex.View.Service.Tests.Support;

namespace Olvex.View.Service.Tests;

/// <summary>The admin commands, run as the operator runs them, against a running service's database.</summary>
public sealed class AdminCommandTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Add_user_qr_and_reset_demo_work_on_either_engine(bool onPostgres)
    {
        var fixture = new ServiceFixture { OnPostgres = onPostgres };
        await fixture.InitializeAsync();
        try
        {
            var storage = ServiceCommandLine.StorageOf(fixture);
            // The address goes in with a leading space and capitals and must come out trimmed and
            // in lower case. The password ends in a line break that isn't part of it, as the
            // sign-in below shows.
            var added = await ServiceCommandLine.RunAsync("a long password\n",
                [.. storage, "add-user", "--email", " New.User@Olvex.example", "--name", "New User"]);
            Assert.True(added.ExitCode == 0, added.Errors);
            Assert.Contains("Added new.user@olvex.example to organisation 1.", added.Output);
            using (var signIn = await fixture.SignInAsync("new.user@olvex.example", "a long password"))
            {
                Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
            }
            // An address that differs only in case counts as taken, and the command ends with exit
            // code 1.
            var taken = await ServiceCommandLine.RunAsync("another password\n",
                [.. storage, "add-user", "--email", "NEW.USER@olvex.example", "--name", "Twice"]);
            Assert.Equal(1, taken.ExitCode);

            var codes = await ServiceCommandLine.RunAsync(null, [.. storage, "qr"]);
            Assert.Equal(0, codes.ExitCode);
            // The link is the first tab-separated field of each line; both sides are sorted so
            // that the order of the listing doesn't matter.
            Assert.Equal(fixture.Service.QrCodes.Select(c => c.Link).Order(),
                codes.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split('\t')[0]).Order());

            // The token is fetched before the reset, so the 401 below shows that the reset ended a
            // session that existed.
            var token = await fixture.DemoTokenAsync();
            var reset = await ServiceCommandLine.RunAsync(null, [.. storage, "reset-demo"]);
            Assert.True(reset.ExitCode == 0, reset.Errors);
            using (var ended = await fixture.GetAsync("/v1/userinfo", token))
            {
                Assert.Equal(HttpStatusCode.Unauthorized, ended.StatusCode);
            }
            // The old slugs are collected before the restart, so that the new set can be shown to
            // share none of them.
            var before = fixture.Service.QrCodes.Select(c => c.Slug).ToHashSet();
            await fixture.RestartAsync();
            Assert.True(fixture.Service.DemoPasswordGenerated);
            Assert.NotEmpty(fixture.Service.QrCodes);
            Assert.DoesNotContain(fixture.Service.QrCodes, c => before.Contains(c.Slug));
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }

    [Fact]
    public async Task Migrate_to_copies_a_sqlite_service_into_postgresql_where_it_carries_on()
    {
        var fixture = new ServiceFixture();
        await fixture.InitializeAsync();
        try
        {
            var token = await fixture.DemoTokenAsync();
            using var viewsBefore = await fixture.GetAsync("/v2/views?id=1003", token);
            var views = await viewsBefore.Content.ReadAsStringAsync();
            var codes = fixture.Service.QrCodes.Select(c => (c.Slug, c.AccessLevel, c.ResourceId)).ToList();
            var password = fixture.Service.DemoPassword;
            // The service is stopped before the copy, so nothing is still writing to the source
            // while it is read.
            await fixture.Service.StopAsync();

            var target = await PostgresCluster.CreateDatabaseAsync();
            var migrated = await ServiceCommandLine.RunAsync(null, "--data", fixture.DataDirectory, "migrate-to", target);
            Assert.True(migrated.ExitCode == 0, migrated.Errors);
            Assert.Contains("sessions: ", migrated.Output);
            // The target connection string carries a password, which must not be echoed in the
            // command's output.
            Assert.DoesNotContain(new Npgsql.NpgsqlConnectionStringBuilder(target).Password!, migrated.Output);
            // A second run must refuse a target that is already filled, with exit code 1 and a
            // single line of error text.
            var again = await ServiceCommandLine.RunAsync(null, "--data", fixture.DataDirectory, "migrate-to", target);
            Assert.Equal(1, again.ExitCode);
            Assert.Single(again.Errors.Trim().Split('\n'));
            Assert.Contains("already holds data", again.Errors);

            // The new service keeps the old data folder but uses the copied database. Port 0 lets
            // the system pick a free port, which BaseAddress then gives.
            await using var onPostgres = await ReferenceService.StartAsync(new ReferenceServiceOptions
            {
                DataDirectory = fixture.DataDirectory, Database = target, Urls = "https://127.0.0.1:0", ConsoleLogging = false,
            });
            Assert.Equal(password, onPostgres.DemoPassword);
            Assert.Equal(codes, onPostgres.QrCodes.Select(c => (c.Slug, c.AccessLevel, c.ResourceId)).ToList());
            using var client = TrustedClient.Create(onPostgres.CertificatePemPath, onPostgres.BaseAddress);
            using var request = new HttpRequestMessage(HttpMethod.Get, "/v2/views?id=1003");
            // This token was issued by the SQLite service, so a 200 here shows that its session
            // was carried over.
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var viewsAfter = await client.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, viewsAfter.StatusCode);
            Assert.Equal(views, await viewsAfter.Content.ReadAsStringAsync());
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }
}
