using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Olvex.View.Service.Data;
using Olvex.View.Service.Endpoints;
using Olvex.View.Service.Hosting;
using Olvex.View.Service.Images;
using Olvex.View.Service.Security;

namespace Olvex.View.Service;

/// <summary>The reference service, runnable inside any process.</summary>
public sealed class ReferenceService : IAsyncDisposable
{
    private const string DatabaseFileName = "service.db";
    private const string SigningKeyFileName = "image-signing.key";
    private readonly WebApplication app;
    private bool stopped;

    private ReferenceService(WebApplication app, Uri baseAddress, string pemPath, string demoPassword,
        bool demoPasswordGenerated, string demoPasswordFile, IReadOnlyList<QrCodeInfo> qrCodes)
    {
        this.app = app;
        BaseAddress = baseAddress;
        CertificatePemPath = pemPath;
        DemoPassword = demoPassword;
        DemoPasswordGenerated = demoPasswordGenerated;
        DemoPasswordFile = demoPasswordFile;
        QrCodes = qrCodes;
    }

    /// <summary>The bound address, e.g. https://127.0.0.1:5001/ (the real port when 0 was asked for).</summary>
    public Uri BaseAddress { get; }

    /// <summary>The exported public certificate; trust it to reach the service.</summary>
    public string CertificatePemPath { get; }

    public string DemoEmail => DemoContent.DemoEmail;

    /// <summary>Password of the demo account (and of the second organisation's account).</summary>
    public string DemoPassword { get; }

    /// <summary>True when the demo password was generated during this start.</summary>
    public bool DemoPasswordGenerated { get; }

    /// <summary>Where a generated demo password is kept (owner-only).</summary>
    public string DemoPasswordFile { get; }

    /// <summary>The account of the second organisation, whose content the demo user never sees.</summary>
    public string SecondOrganisationEmail => DemoContent.SecondEmail;

    /// <summary>Every QR code held by the service, with its deep link.</summary>
    public IReadOnlyList<QrCodeInfo> QrCodes { get; }

    public static async Task<ReferenceService> StartAsync(ReferenceServiceOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        OwnerOnlyFile.CreateDirectory(dataDirectory);
        var certificate = ServiceCertificate.LoadOrCreate(dataDirectory);
        var database = OpenDatabase(dataDirectory);
        var demoAccounts = new DemoAccounts(database, options, dataDirectory);
        var (demoPassword, generated) = demoAccounts.Ensure();
        var signingKey = SecretKeyFile.LoadOrCreate(Path.Combine(dataDirectory, SigningKeyFileName), 32);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        ConfigureLogging(builder.Logging, options);
        builder.WebHost.ConfigureKestrel(kestrel => ListenAddresses.Apply(kestrel, options.Urls, certificate.Certificate));
        var clock = TimeProvider.System;
        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(clock);
        services.AddSingleton(database);
        services.AddSingleton<UserStore>();
        services.AddSingleton<SessionStore>();
        services.AddSingleton<ContentStore>();
        services.AddSingleton<QrCodeStore>();
        services.AddSingleton<QrCodeLinks>();
        services.AddSingleton<ServiceAddress>();
        services.AddSingleton(new ImageLinkSigner(signingKey, clock));
        services.AddSingleton(new SignInThrottle(options.SignInFailuresPerAddress, options.SignInFailuresPerAccount,
            TimeSpan.FromMinutes(options.SignInWindowMinutes), clock));
        services.AddSingleton<TypefaceSource>();
        services.AddSingleton<PanoramaRenderer>();
        services.AddSingleton(provider => new ImageCache(Path.Combine(dataDirectory, "images"),
            provider.GetRequiredService<PanoramaRenderer>()));

        var app = builder.Build();
        if (options.RequestLogging)
        {
            app.UseMiddleware<RequestLogMiddleware>();
        }
        SessionEndpoints.Map(app);
        ContentEndpoints.Map(app);
        QrCodeEndpoints.Map(app);
        ImageEndpoints.Map(app);
        StoreLookupEndpoints.Map(app);

        await app.StartAsync(ct);
        var bound = BoundAddress(app);
        var serviceAddress = app.Services.GetRequiredService<ServiceAddress>();
        serviceAddress.Set(string.IsNullOrWhiteSpace(options.PublicBaseUrl) ? bound : new Uri(options.PublicBaseUrl));
        var links = app.Services.GetRequiredService<QrCodeLinks>();
        var qrCodes = new QrCodeStore(database).All()
            .Select(code => new QrCodeInfo(code.Slug, links.DeepLink(code.Slug), code.AccessLevel, code.ResourceType,
                code.ResourceId, code.OrganisationId))
            .ToList();
        return new ReferenceService(app, bound, certificate.PemPath, demoPassword, generated, demoAccounts.PasswordFile, qrCodes);
    }

    /// <summary>Removes the demo content so that the next start seeds it afresh.</summary>
    public static void ResetDemo(ReferenceServiceOptions options)
    {
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        OwnerOnlyFile.CreateDirectory(dataDirectory);
        var database = OpenDatabase(dataDirectory);
        new DemoAccounts(database, options, dataDirectory).Reset();
        var images = Path.Combine(dataDirectory, "images");
        if (Directory.Exists(images))
        {
            Directory.Delete(images, recursive: true);
        }
    }

    public async Task StopAsync()
    {
        if (stopped)
        {
            return;
        }
        stopped = true;
        await app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
    }

    internal static Database OpenDatabase(string dataDirectory)
    {
        var database = new Database(Path.Combine(dataDirectory, DatabaseFileName));
        SchemaMigrator.Migrate(database);
        foreach (var file in new[] { database.Path, database.Path + "-wal", database.Path + "-shm" })
        {
            OwnerOnlyFile.Restrict(file);
        }
        return database;
    }

    private static void ConfigureLogging(ILoggingBuilder logging, ReferenceServiceOptions options)
    {
        logging.ClearProviders();
        if (options.ConsoleLogging)
        {
            logging.AddSimpleConsole(console => console.SingleLine = true);
        }
        if (options.LoggerProvider is not null)
        {
            logging.AddProvider(options.LoggerProvider);
        }
        logging.AddFilter("Microsoft", LogLevel.Warning);
        logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
    }

    private static Uri BoundAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The service has no address.");
        var uri = new UriBuilder(first);
        if (uri.Host is "0.0.0.0" or "[::]" or "::")
        {
            uri.Host = "127.0.0.1";
        }
        uri.Path = "/";
        return uri.Uri;
    }
}
