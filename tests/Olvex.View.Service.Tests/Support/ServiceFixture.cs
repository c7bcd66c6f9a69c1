/*
 * Runs one service instance for a group of tests and gives them a client, sign-in helpers and
 * direct access to its database. xUnit calls InitializeAsync before the tests and DisposeAsync
 * after them; Service and Client are null until the first has run. Derived fixtures change
 * settings through Configure, which StartAsync and OpenDatabase both apply, so a directly opened
 * database gets the same settings as the service. The data folder and connection string outlive a
 * restart, while the port is picked anew.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Olvex.View.Service.Tests.Support;

/// <summary>Runs the real service on a free loopback port with a fresh data directory.</summary>
public class ServiceFixture : IAsyncLifetime
{
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "olvex-service-tests-" + Guid.NewGuid().ToString("N"));

    public ReferenceService Service { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    /// <summary>True to run on a fresh database in the test run's PostgreSQL cluster instead of SQLite.</summary>
    public bool OnPostgres { get; init; }

    /// <summary>The PostgreSQL connection string once started on PostgreSQL; null on SQLite.</summary>
    public string? ConnectionString { get; private set; }

    protected virtual void Configure(ReferenceServiceOptions options)
    {
        // Tests sharing the fixture sign in repeatedly from one address, so these limits are high
        // enough to stay out of their way. An override that does not call the base method drops
        // both values, as in StrictServiceFixture.
        options.SignInFailuresPerAddress = 1000;
        options.MaxSessionsPerAccount = 1000;
    }

    public async Task InitializeAsync()
    {
        // RestartAsync comes through here again; the null check keeps it on the database already
        // in use instead of a new, empty one.
        if (OnPostgres && ConnectionString is null)
        {
            ConnectionString = await PostgresCluster.CreateDatabaseAsync();
        }
        Service = await StartAsync();
        Client = TrustedClient.Create(Service.CertificatePemPath, Service.BaseAddress);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, and the real one is read from BaseAddress. The new
    /// instance is not stored in Service, so a test calling this directly must dispose of it.
    /// </summary>
    public Task<ReferenceService> StartAsync()
    {
        var options = new ReferenceServiceOptions
        {
            DataDirectory = DataDirectory,
            Urls = "https://127.0.0.1:0",
            ConsoleLogging = false,
            Database = ConnectionString,
        };
        Configure(options);
        return ReferenceService.StartAsync(options);
    }

    /// <summary>The service's own database, opened as the admin commands open it.</summary>
    internal Data.Database OpenDatabase()
    {
        var options = new ReferenceServiceOptions { DataDirectory = DataDirectory, Database = ConnectionString };
        Configure(options);
        return ReferenceService.OpenDatabase(options);
    }

    /// <summary>A client whose connections come from another loopback address, e.g. 127.0.0.2.</summary>
    public HttpClient ClientFrom(string localAddress) =>
        TrustedClient.Create(Service.CertificatePemPath, Service.BaseAddress, IPAddress.Parse(localAddress));

    public async Task RestartAsync()
    {
        // The old service stops before the new one opens the same folder. The client is replaced
        // too, because the new service may listen on another port.
        Client.Dispose();
        await Service.DisposeAsync();
        await InitializeAsync();
    }

    public Task<HttpResponseMessage> SignInAsync(string email, string password, bool remember = true) =>
        SignInAsync(Client, email, password, remember);

    public static async Task<HttpResponseMessage> SignInAsync(HttpClient client, string email, string password, bool remember = true) =>
        await client.PostAsync("/v2/signin", AppBody.Form(AppBody.Encode(AppBody.SignInJson(email, password, remember))));

    /// <summary>
    /// Works only for accounts whose password is DemoPassword. The whole response body is the
    /// token.
    /// </summary>
    public async Task<string> TokenForAsync(string email)
    {
        using var response = await SignInAsync(email, Service.DemoPassword);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public Task<string> DemoTokenAsync() => TokenForAsync(Service.DemoEmail);

    public Task<string> RivalTokenAsync() => TokenForAsync(Service.SecondOrganisationEmail);

    /// <summary>
    /// A null token sends no Authorization header. The path may also be an absolute address, which
    /// HttpClient then uses in place of its base address.
    /// </summary>
    public async Task<HttpResponseMessage> GetAsync(string path, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return await Client.SendAsync(request);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Service.DisposeAsync();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
