/*
 * Checks that two service instances sharing a database, an image folder and a signing key behave
 * as one: one schema and seed, common sessions and sign-in failures, and image addresses that work
 * on either. xUnit creates a new object for each test case, so InitializeAsync gives each its own
 * database, folder and pair of instances, and DisposeAsync stops them and deletes the folder. Most
 * tests send one step to toFirst and the next to toSecond, which is why SignInAsync and SendAsync
 * take the client as a parameter.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using Olvex.View.Service.Data;
using Olvex.View.Service.Tests.Support;

namespace Olvex.View.Service.Tests;

/// <summary>Two instances of the service on one PostgreSQL database and one image folder, as behind a balancer.</summary>
public sealed class TwoInstanceTests : IAsyncLifetime
{
    /// <summary>
    /// Used both as the failures allowed per account and as the number of wrong guesses made, so
    /// the two cannot drift apart.
    /// </summary>
    private const int PairLimit = 5;
    private readonly string root = Path.Combine(Path.GetTempPath(), "olvex-two-instances-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Given to both instances, because either may be the one that seeds the accounts and the tests
    /// must know the password beforehand.
    /// </summary>
    private readonly string password = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
    private string connectionString = "";
    private ReferenceService first = null!;
    private ReferenceService second = null!;
    private HttpClient toFirst = null!;
    private HttpClient toSecond = null!;

    public async Task InitializeAsync()
    {
        connectionString = await PostgresCluster.CreateDatabaseAsync();
        // With the same key on both sides, a signature made by one instance can be verified by the
        // other.
        var signingKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        // Both start at once on the empty database: one migrates and seeds, the other finds it done.
        var started = await Task.WhenAll(StartAsync("first", signingKey), StartAsync("second", signingKey));
        (first, second) = (started[0], started[1]);
        toFirst = TrustedClient.Create(first.CertificatePemPath, first.BaseAddress);
        toSecond = TrustedClient.Create(second.CertificatePemPath, second.BaseAddress);
    }

    /// <summary>
    /// Each instance has its own data folder under root, while the image folder, database, key and
    /// password are the same for both. Port 0 keeps their addresses from clashing.
    /// </summary>
    private Task<ReferenceService> StartAsync(string name, string signingKey) => ReferenceService.StartAsync(new ReferenceServiceOptions
    {
        DataDirectory = Path.Combine(root, name),
        ImageDirectory = Path.Combine(root, "images"),
        Database = connectionString,
        ImageSigningKey = signingKey,
        DemoPassword = password,
        Urls = "https://127.0.0.1:0",
        ConsoleLogging = false,
        SignInFailuresPerAccount = PairLimit,
    });

    [Fact]
    public void Instances_starting_together_migrate_and_seed_once()
    {
        using var database = Database.Postgres(connectionString);
        using var connection = database.Open();
        // The rows must be exactly 1 to LatestVersion, so a version recorded twice or left out
        // fails the test.
        Assert.Equal(Enumerable.Range(1, SchemaMigrator.LatestVersion).Select(v => (long)v),
            Column(connection, "SELECT version FROM schema_version ORDER BY version"));
        Assert.Equal([1L, 2L], Column(connection, "SELECT id FROM organisations ORDER BY id"));
        // Equal slugs show that both instances use one set of codes instead of each making its
        // own. The check below keeps two empty lists from passing.
        Assert.Equal(first.QrCodes.Select(c => c.Slug), second.QrCodes.Select(c => c.Slug));
        Assert.NotEmpty(first.QrCodes);
    }

    [Fact]
    public async Task Migrations_run_at_the_same_moment_apply_each_version_once()
    {
        // A second, empty database is needed, since the two instances have already migrated the
        // one in connectionString.
        using var database = Database.Postgres(await PostgresCluster.CreateDatabaseAsync());
        // Holds the threads until the eighth arrives, so that the Migrate calls overlap. The count
        // must match the number of tasks below; with fewer tasks they would wait forever.
        // LongRunning asks for separate threads, since blocked pool threads could delay the start
        // of the rest.
        using var ready = new Barrier(8);
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Factory.StartNew(() =>
        {
            ready.SignalAndWait();
            SchemaMigrator.Migrate(database);
        }, TaskCreationOptions.LongRunning)));
        using var connection = database.Open();
        Assert.Equal(Enumerable.Range(1, SchemaMigrator.LatestVersion).Select(v => (long)v),
            Column(connection, "SELECT version FROM schema_version ORDER BY version"));
    }

    [Fact]
    public async Task A_session_signed_in_on_one_holds_on_the_other_until_signed_out_on_either()
    {
        var token = await SignInAsync(toFirst, password, HttpStatusCode.OK);
        // The first instance issued this token, so the second can accept it only through what they
        // share.
        using (var info = await SendAsync(toSecond, HttpMethod.Get, "/v1/userinfo", token))
        {
            Assert.Equal(HttpStatusCode.OK, info.StatusCode);
            Assert.Equal("Dana Demo", await info.Content.ReadAsStringAsync());
        }
        using (var signOut = await SendAsync(toSecond, HttpMethod.Post, "/v1/signout", token))
        {
            Assert.Equal(HttpStatusCode.OK, signOut.StatusCode);
        }
        // Sign-out went to the second instance, so the first must not go on accepting the token
        // from memory of its own.
        using var ended = await SendAsync(toFirst, HttpMethod.Get, "/v1/userinfo", token);
        Assert.Equal(HttpStatusCode.Unauthorized, ended.StatusCode);
    }

    [Theory]
    [InlineData("views")]
    [InlineData("thumbnails")]
    public async Task An_image_address_signed_by_one_is_served_by_the_other(string directory)
    {
        var token = await SignInAsync(toFirst, password, HttpStatusCode.OK);
        using var view = await SendAsync(toFirst, HttpMethod.Get, "/v1/view?id=10007", token);
        var json = JsonDocument.Parse(await view.Content.ReadAsStringAsync()).RootElement;
        using var addressAnswer = await SendAsync(toFirst, HttpMethod.Get,
            $"/v2/image/{json.GetProperty("workspaceId").GetInt64()}/{directory}/{json.GetProperty("fileLink").GetString()}", token);
        var address = new Uri(await addressAnswer.Content.ReadAsStringAsync());
        Assert.Equal(first.BaseAddress.Authority, address.Authority);

        // Only the path and query are reused, so the address signed by the first instance goes to
        // the second one's host and port. It must verify the signature and find the image in the
        // shared folder.
        using var fromSecond = await toSecond.GetAsync(address.PathAndQuery);
        Assert.Equal(HttpStatusCode.OK, fromSecond.StatusCode);
        using var fromFirst = await toFirst.GetAsync(address.PathAndQuery);
        Assert.Equal(await fromSecond.Content.ReadAsByteArrayAsync(), await fromFirst.Content.ReadAsByteArrayAsync());
        // Puts an extra A in front of the signature and leaves the rest of the address as it was,
        // so only the signature can cause the refusal.
        using var tampered = await toSecond.GetAsync(address.PathAndQuery.Replace("signature=", "signature=A", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.Forbidden, tampered.StatusCode);
    }

    [Fact]
    public async Task Wrong_guesses_spread_over_both_instances_count_as_on_one()
    {
        var email = DemoContent.SecondEmail;
        // With a limit of 5, guesses 0, 2 and 4 go to the first instance and 1 and 3 to the
        // second. Neither sees five failures itself, so the refusals below depend on a common
        // count.
        for (var guess = 0; guess < PairLimit; guess++)
        {
            await SignInAsync(guess % 2 == 0 ? toFirst : toSecond, "wrong " + guess, HttpStatusCode.Unauthorized, email);
        }
        // The password is right this time, yet both instances must refuse it once the limit is
        // reached.
        await SignInAsync(toFirst, password, HttpStatusCode.TooManyRequests, email);
        await SignInAsync(toSecond, password, HttpStatusCode.TooManyRequests, email);
    }

    /// <summary>
    /// Asserts the expected status, so a failed step shows up here and not in a later request. The
    /// returned body is the token only when the sign-in succeeded.
    /// </summary>
    private static async Task<string> SignInAsync(HttpClient client, string secret, HttpStatusCode expected, string email = DemoContent.DemoEmail)
    {
        using var response = await ServiceFixture.SignInAsync(client, email, secret);
        Assert.Equal(expected, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    private static async Task<HttpResponseMessage> SendAsync(HttpClient client, HttpMethod method, string path, string token)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await client.SendAsync(request);
    }

    /// <summary>
    /// Reads the first column of each row. Convert.ToInt64 accepts whichever integer type the
    /// driver returns, so 4-byte and 8-byte columns both compare with lists of long.
    /// </summary>
    private static List<long> Column(System.Data.Common.DbConnection connection, string sql)
    {
        using var command = Database.Command(connection, sql);
        using var reader = command.ExecuteReader();
        var values = new List<long>();
        while (reader.Read())
        {
            values.Add(Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture));
        }
        return values;
    }

    public async Task DisposeAsync()
    {
        // The null checks cover fields that InitializeAsync has not set. Both instances stop
        // before the folder they work in is deleted.
        toFirst?.Dispose();
        toSecond?.Dispose();
        if (first is not null)
        {
            await first.DisposeAsync();
        }
        if (second is not null)
        {
            await second.DisposeAsync();
        }
        Directory.Delete(root, recursive: true);
    }
}
