namespace Olvex.View.Service;

/// <summary>The settings of the reference service that a settings file or the environment can give.</summary>
public class ReferenceServiceSettings
{
    /// <summary>Folder for the database, the certificate, keys and generated images.</summary>
    public string DataDirectory { get; set; } = DataDirectoryLocator.Default();

    /// <summary>
    /// Database connection string: empty for the SQLite file in the data folder, otherwise a
    /// PostgreSQL connection string ("Host=...;Database=...;Username=...;Password=...").
    /// </summary>
    public string? Database { get; set; }

    /// <summary>Folder of the generated panoramas and thumbnails; "images" in the data folder when unset. Instances may share it.</summary>
    public string? ImageDirectory { get; set; }

    /// <summary>
    /// Width of the generated thumbnails (height half of it). Load tests raise it to send heavier
    /// pictures; instances that share <see cref="ImageDirectory"/> must agree on it.
    /// </summary>
    public int ThumbnailWidth { get; set; } = 512;

    /// <summary>The image-link signing key as base64 (at least 32 bytes), shared by instances behind one address.</summary>
    public string? ImageSigningKey { get; set; }

    /// <summary>A file holding the image-link signing key (at least 32 bytes, owner-only).</summary>
    public string? ImageSigningKeyFile { get; set; }

    /// <summary>The TLS certificate: a PKCS#12 file, or a PEM certificate when <see cref="CertificateKeyFile"/> is set (owner-only).</summary>
    public string? CertificateFile { get; set; }

    /// <summary>The PEM private key of a PEM <see cref="CertificateFile"/> (owner-only).</summary>
    public string? CertificateKeyFile { get; set; }

    /// <summary>Password of a PKCS#12 <see cref="CertificateFile"/>.</summary>
    public string? CertificatePassword { get; set; }

    /// <summary>HTTPS addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "https://127.0.0.1:5001";

    /// <summary>Base of the image addresses handed out; the bound address when unset.</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>Password of the seeded accounts; generated at first seeding when unset.</summary>
    public string? DemoPassword { get; set; }

    /// <summary>Session lifetime when the user asked to be remembered.</summary>
    public int TokenLifetimeHours { get; set; } = 720;

    /// <summary>Session lifetime when the user did not ask to be remembered.</summary>
    public int ShortTokenLifetimeHours { get; set; } = 12;

    /// <summary>How long a signed image address stays valid.</summary>
    public int ImageLinkLifetimeSeconds { get; set; } = 300;

    /// <summary>Failed sign-ins allowed per client address within the window.</summary>
    public int SignInFailuresPerAddress { get; set; } = 20;

    /// <summary>Failed sign-ins allowed per account from one client address within the window (a lock of that pair only).</summary>
    public int SignInFailuresPerAccount { get; set; } = 5;

    public int SignInWindowMinutes { get; set; } = 15;

    /// <summary>Failed sign-ins allowed per account in an hour from addresses it has not signed in from before.</summary>
    public int SignInFailuresPerAccountPerHour { get; set; } = 30;

    /// <summary>How long an address that signed in to an account stays known to it (spared the hourly budget).</summary>
    public int SignInKnownAddressDays { get; set; } = 30;

    /// <summary>Live sessions kept per account; a new sign-in past this ends the oldest.</summary>
    public int MaxSessionsPerAccount { get; set; } = 20;

    /// <summary>Host of the deep links that QR codes encode.</summary>
    public string LinkHost { get; set; } = "olvex.example";

    /// <summary>The store identifier answered by /lookup.</summary>
    public long StoreAppId { get; set; } = 1234567890;

    /// <summary>The published version answered by /lookup.</summary>
    public string StoreVersion { get; set; } = "1.0.0";

    /// <summary>Writes log lines to the console.</summary>
    public bool ConsoleLogging { get; set; } = true;

    /// <summary>Logs one line per request (method, path, status, time; never query or body).</summary>
    public bool RequestLogging { get; set; } = true;
}
