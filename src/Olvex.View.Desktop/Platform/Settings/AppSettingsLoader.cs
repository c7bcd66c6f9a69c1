/*
 * Merges the layered configuration with the command line into one AppSettings object.
 * BuildConfiguration reads the files and environment once, then Load, Scale and TrustCertificate
 * take their values from the result. Load starts from the defaults of a new AppSettings and passes
 * the current value to each helper as the fallback. A missing key keeps that fallback silently,
 * while an unusable value keeps it with a warning, so a bad setting doesn't stop the start.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Olvex.View.Common;
using Olvex.View.Desktop.Cli;
using Olvex.View.Layout;

namespace Olvex.View.Desktop.Platform.Settings;

/// <summary>
/// Builds the app's settings from, in rising order: appsettings.json beside the program, the
/// user's appsettings.json in the config folder, OLVEX_ environment variables, the command line.
/// The positional link is never part of it.
/// </summary>
public static class AppSettingsLoader
{
    public const string EnvironmentPrefix = "OLVEX_";
    public const string FileName = "appsettings.json";

    /// <summary>
    /// Later sources override earlier ones key by key, so their order here is the precedence. The
    /// prefix is stripped from variable names: OLVEX_StoreId supplies StoreId. "Optional" covers
    /// only a missing file; malformed JSON still throws from Build.
    /// </summary>
    public static IConfiguration BuildConfiguration(XdgPaths paths, string? programFolder = null) =>
        new ConfigurationBuilder()
            .SetBasePath(programFolder ?? AppContext.BaseDirectory)
            .AddJsonFile(FileName, optional: true, reloadOnChange: false)
            .AddJsonFile(Path.Combine(paths.ConfigDirectory, FileName), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .Build();

    /// <summary>
    /// The command line is chosen before validation. An invalid option therefore falls back to the
    /// built-in default, not to the configuration's value for the same key.
    /// </summary>
    public static AppSettings Load(IConfiguration configuration, DesktopOptions options, ILogger log)
    {
        var settings = new AppSettings();
        settings.ReleaseUrl = Host(log, "ReleaseUrl", options.ReleaseUrl ?? configuration["ReleaseUrl"], settings.ReleaseUrl);
        settings.DevelopmentUrl = Host(log, "DevelopmentUrl", options.DevelopmentUrl ?? configuration["DevelopmentUrl"], settings.DevelopmentUrl);
        settings.LocalUrl = Host(log, "LocalUrl", options.LocalUrl ?? configuration["LocalUrl"], settings.LocalUrl);
        settings.AccountHost = Host(log, "AccountHost", options.AccountHost ?? configuration["AccountHost"], settings.AccountHost);
        var lookup = configuration["StoreLookupHost"];
        // A blank value counts as unset here; passed to Host, it would cause a warning.
        if (!string.IsNullOrWhiteSpace(lookup)) settings.StoreLookupHost = Host(log, "StoreLookupHost", lookup, settings.StoreLookupHost!);

        var uri = options.UriToUse ?? configuration["UriToUse"];
        if (uri is not null)
        {
            if (TryParseContentUri(uri, out var parsed)) settings.UriToUse = parsed;
            else log.LogWarning("The setting UriToUse \"{Value}\" is not release, development or local; {Default} is used.", uri, settings.UriToUse);
        }
        settings.RememberSignInDetails = Bool(log, configuration, "RememberSignInDetails", settings.RememberSignInDetails);
        settings.RememberToggleDefault = Bool(log, configuration, "RememberToggleDefault", settings.RememberToggleDefault);
        var storeId = configuration["StoreId"];
        if (storeId is not null)
        {
            // NumberStyles.None accepts digits only: "42" parses, while "-42", "+42", " 42" and
            // "4,200" are refused, as are values too large for a long.
            if (long.TryParse(storeId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)) settings.StoreId = id;
            else log.LogWarning("The setting StoreId \"{Value}\" is not a number; {Default} is used.", storeId, settings.StoreId);
        }
        settings.MaxTextBytes = ByteCount(log, configuration, "MaxTextBytes", settings.MaxTextBytes);
        settings.MaxThumbnailBytes = ByteCount(log, configuration, "MaxThumbnailBytes", settings.MaxThumbnailBytes);
        settings.MaxPanoramaBytes = ByteCount(log, configuration, "MaxPanoramaBytes", settings.MaxPanoramaBytes);
        settings.MaxThumbnailMemoryBytes = ByteCount(log, configuration, "MaxThumbnailMemoryBytes", settings.MaxThumbnailMemoryBytes);
        return settings;
    }

    /// <summary>The Scale setting (the desktop UI's scale factor), or null when unset or not a number in range.</summary>
    public static float? Scale(IConfiguration configuration, ILogger log)
    {
        var value = configuration["Scale"];
        if (value is null) return null;
        // The invariant culture makes "1.5" mean the same under each system locale. A parsed NaN
        // fails both range comparisons, so it ends in the warning as well.
        if (float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var scale)
            && scale >= Window.DisplayScale.Smallest && scale <= Window.DisplayScale.Largest)
        {
            return scale;
        }

        log.LogWarning("The setting Scale \"{Value}\" is not a number from {Low} to {High}; the screen's scale is used.", value, Window.DisplayScale.Smallest, Window.DisplayScale.Largest);
        return null;
    }

    /// <summary>A positive whole number of bytes below 2 GiB (one answer lives in one array).</summary>
    private static long ByteCount(ILogger log, IConfiguration configuration, string name, long fallback)
    {
        var value = configuration[name];
        if (value is null) return fallback;
        // Digits only, so signs and units such as "10MB" are refused, and zero is refused by the
        // lower bound. The upper bound is exclusive, which is why the warning names
        // Array.MaxLength - 1 as the largest accepted value.
        if (long.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var bytes)
            && bytes > 0 && bytes < Array.MaxLength)
        {
            return bytes;
        }

        log.LogWarning("The setting {Name} \"{Value}\" is not a number of bytes between 1 and {Max}; {Default} is used.", name, value, Array.MaxLength - 1, fallback);
        return fallback;
    }

    /// <summary>The extra certificate file: the command line's, else the configuration's.</summary>
    public static string? TrustCertificate(IConfiguration configuration, DesktopOptions options) =>
        options.TrustCert ?? configuration["TrustCert"];

    public static bool TryParseContentUri(string value, out ContentUri uri)
    {
        // Trimming and lower-casing first lets " Dev " match "dev". The invariant form keeps the
        // match independent of the locale, for instance Turkish casing of I.
        switch (value.Trim().ToLowerInvariant())
        {
            case "release" or "0": uri = ContentUri.Release; return true;
            case "development" or "dev" or "1": uri = ContentUri.Development; return true;
            case "local" or "localhost" or "2": uri = ContentUri.Localhost; return true;
            // The out value is only a placeholder here; callers must check the returned false
            // before using it, as Load does.
            default: uri = default; return false;
        }
    }

    private static string Host(ILogger log, string name, string? value, string fallback)
    {
        // Only null means unset. An empty string goes on to Normalise, which returns null for it,
        // so it is reported and replaced by the fallback.
        if (value is null) return fallback;
        var host = HostSetting.Normalise(value);
        if (host is not null) return host;
        log.LogWarning("The setting {Name} \"{Value}\" is not a host or host:port; {Default} is used.", name, value, fallback);
        return fallback;
    }

    private static bool Bool(ILogger log, IConfiguration configuration, string name, bool fallback)
    {
        var value = configuration[name];
        if (value is null) return fallback;
        // Accepts "true" and "false" in any letter case, with surrounding spaces; "1", "yes" and
        // an empty value lead to the warning.
        if (bool.TryParse(value, out var parsed)) return parsed;
        log.LogWarning("The setting {Name} \"{Value}\" is not true or false; {Default} is used.", name, value, fallback);
        return fallback;
    }
}
