/*
 * Builds, starts and stops the web service, and holds what its host needs to know about it.
 * StartAsync secures the folders, loads the certificate and key, opens the database and seeds the
 * accounts before it builds the web application; only once that listens can it learn the real
 * address and form the QR links. The instance it returns owns the application and the database,
 * and DisposeAsync ends them in that order. ResetDemo works without a running server and shares
 * the database and folder helpers with StartAsync.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging.Console;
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
    private readonly WebApplication app;
    /// <summary>
    /// Registered in the container as a ready-made instance, which the container does not dispose,
    /// so this class must do it.
    /// </summary>
    private readonly Database database;
    private bool stopped;

    private ReferenceService(WebApplication app, Database database, Uri baseAddress, string pemPath, string demoPassword,
        bool demoPasswordGenerated, string demoPasswordFile, IReadOnlyList<QrCodeInfo> qrCodes)
    {
        this.app = app;
        this.database = database;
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

    /// <summary>
    /// Password of the demo account (and of the second organisation's account); empty when another
    /// instance seeded a shared database and this one was given neither the setting nor its file.
    /// </summary>
    public string DemoPassword { get; }

    /// <summary>True when the demo password was generated during this start.</summary>
    public bool DemoPasswordGenerated { get; }

    /// <summary>Where a generated demo password is kept (owner-only).</summary>
    public string DemoPasswordFile { get; }

    /// <summary>The account of the second organisation, whose content the demo user never sees.</summary>
    public string SecondOrganisationEmail => DemoContent.SecondEmail;

    /// <summary>Every QR code held by the service, with its deep link.</summary>
    public IReadOnlyList<QrCodeInfo> QrCodes { get; }

    /// <summary>
    /// The steps depend on each other: folders are secured before secrets are read from them, and
    /// accounts exist before the first request can arrive. If seeding or listening fails, what was
    /// opened is disposed and the exception goes on to the caller.
    /// </summary>
    public static async Task<ReferenceService> StartAsync(ReferenceServiceOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Checked before any folder is touched, so a bad width fails without side effects instead
        // of at the first image request.
        ImageCache.CheckThumbnailWidth(options.ThumbnailWidth);
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        var imageDirectory = ImageDirectoryOf(options, dataDirectory);
        // The count is kept until a logger exists, which is only after the application is built.
        var tightened = DataFolder.Secure(dataDirectory);
        // An image folder within the data folder is left to the call above; one elsewhere needs
        // its own.
        if (!IsInside(imageDirectory, dataDirectory))
        {
            tightened += DataFolder.Secure(imageDirectory);
        }
        var certificate = ServiceCertificate.Load(options, dataDirectory);
        var signingKey = SigningKeySource.Load(options, dataDirectory);
        var database = OpenDatabase(options);
        string demoPassword;
        bool generated;
        DemoAccounts demoAccounts;
        try
        {
            demoAccounts = new DemoAccounts(database, options, dataDirectory);
            (demoPassword, generated) = demoAccounts.Ensure();
        }
        catch
        {
            database.Dispose();
            throw;
        }

        // The empty Args keep the host process's command line out of the configuration, and the
        // content root does not depend on the current directory.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        ConfigureLogging(builder.Logging, options);
        builder.WebHost.ConfigureKestrel(kestrel => ListenAddresses.Apply(kestrel, options.Urls, certificate.Certificate));
        var clock = options.Clock;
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
        services.AddSingleton<SignInGate>();
        services.AddSingleton<ISignInLimiter>(new SignInLimiter(database, SignInLimits.From(options), clock));
        services.AddSingleton<TypefaceSource>();
        services.AddSingleton<GeneratedPanoramaPainter>();
        // Built by a factory because the folder and width are plain values the container could not
        // supply; the painter still comes from the container.
        services.AddSingleton(provider => new ImageCache(imageDirectory,
            provider.GetRequiredService<GeneratedPanoramaPainter>(), options.ThumbnailWidth));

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

        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<ReferenceService>();
        if (tightened > 0)
        {
            logger.LogWarning("Made {Count} entries of the data folder owner-only: they were open to other users", tightened);
        }
        logger.LogInformation("Storage: {Database}", database.Description);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            database.Dispose();
            throw;
        }
        // With port 0 the system picks the port while starting, so the address can be read only
        // now.
        var bound = BoundAddress(app);
        var serviceAddress = app.Services.GetRequiredService<ServiceAddress>();
        // A public base address, when set, is what the service hands out, for instance behind a
        // proxy; BaseAddress still reports the bound one.
        serviceAddress.Set(string.IsNullOrWhiteSpace(options.PublicBaseUrl) ? bound : new Uri(options.PublicBaseUrl));
        var links = app.Services.GetRequiredService<QrCodeLinks>();
        // A snapshot taken at start: codes added to the database later do not appear in QrCodes.
        var qrCodes = new QrCodeStore(database).All()
            .Select(code => new QrCodeInfo(code.Slug, links.DeepLink(code.Slug), code.AccessLevel, code.ResourceType,
                code.ResourceId, code.OrganisationId))
            .ToList();
        return new ReferenceService(app, database, bound, certificate.PemPath, demoPassword, generated, demoAccounts.PasswordFile, qrCodes);
    }

    /// <summary>Removes the demo content so that the next start seeds it afresh.</summary>
    public static void ResetDemo(ReferenceServiceOptions options)
    {
        // Deletes the whole image folder, including one set outside the data folder, so images of
        // other content go too and are rendered again on request.
        ArgumentNullException.ThrowIfNull(options);
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        DataFolder.Secure(dataDirectory);
        using var database = OpenDatabase(options);
        new DemoAccounts(database, options, dataDirectory).Reset();
        var images = ImageDirectoryOf(options, dataDirectory);
        if (Directory.Exists(images))
        {
            Directory.Delete(images, recursive: true);
        }
    }

    /// <summary>
    /// May be called more than once. The flag is set before the wait, so a second call returns at
    /// once, even while the first is still stopping.
    /// </summary>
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
        // Requests use the database, so the server is stopped and the application disposed before
        // the database is closed.
        await StopAsync();
        await app.DisposeAsync();
        database.Dispose();
    }

    /// <summary>Opens the database the settings name and brings its schema up to date.</summary>
    internal static Database OpenDatabase(ReferenceServiceOptions options)
    {
        var database = Database.FromSetting(options.Database, Path.GetFullPath(options.DataDirectory), DatabaseFileName);
        try
        {
            SchemaMigrator.Migrate(database);
        }
        catch
        {
            database.Dispose();
            throw;
        }
        // Null when the database is not a file. SQLite can keep recent data in the -wal file
        // beside the main one, so the companions get the same mode; Restrict skips those that do
        // not exist.
        if (database.FilePath is { } file)
        {
            foreach (var path in new[] { file, file + "-wal", file + "-shm" })
            {
                OwnerOnlyWriter.Restrict(path);
            }
        }
        return database;
    }

    private static string ImageDirectoryOf(ReferenceServiceOptions options, string dataDirectory) =>
        string.IsNullOrWhiteSpace(options.ImageDirectory)
            ? Path.Combine(dataDirectory, "images")
            : Path.GetFullPath(options.ImageDirectory);

    /// <summary>
    /// For the folder /data, /data/images gives "images" and is inside, /srv/img gives "../srv/img"
    /// and is not, and /data itself gives "." and counts as inside. The separator in the test keeps
    /// a child named "..images" inside. A path on another Windows drive comes back rooted, hence
    /// the last check.
    /// </summary>
    private static bool IsInside(string path, string folder) =>
        Path.GetRelativePath(folder, path) is var relative && relative != ".." && !relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal)
        && !Path.IsPathRooted(relative);

    private static void ConfigureLogging(ILoggingBuilder logging, ReferenceServiceOptions options)
    {
        logging.ClearProviders();
        if (options.ConsoleLogging)
        {
            // The console logger is wrapped so that its lines are escaped like every other.
            logging.AddSimpleConsole(console => console.SingleLine = true);
            // AddSimpleConsole registers the console provider directly. Left in place it would
            // print each line a second time, unescaped, so it is swapped for a wrapper around the
            // same type. First throws if that registration is not found.
            var registered = logging.Services.First(d =>
                d.ServiceType == typeof(ILoggerProvider) && d.ImplementationType == typeof(ConsoleLoggerProvider));
            logging.Services.Remove(registered);
            logging.Services.AddSingleton<ConsoleLoggerProvider>();
            logging.Services.AddSingleton<ILoggerProvider>(provider =>
                new EscapingLoggerProvider(provider.GetRequiredService<ConsoleLoggerProvider>()));
        }
        if (options.LoggerProvider is not null)
        {
            logging.AddProvider(new EscapingLoggerProvider(options.LoggerProvider));
        }
        // The longest matching category prefix wins, so the lifetime messages stay visible
        // although other Microsoft categories are cut to warnings.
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
