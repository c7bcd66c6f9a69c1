using Microsoft.Extensions.Configuration;

namespace Olvex.View.Service.Cli;

/// <summary>Reads settings from appsettings.json beside the binary and OLVEX_ environment variables.</summary>
internal static class SettingsLoader
{
    public static ReferenceServiceOptions Load(string? dataDirectory, string? urls, string? database = null)
    {
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("OLVEX_")
            .Build();
        var options = new ReferenceServiceOptions();
        // Only what settings can give is bound: the clock and an extra log destination come from code.
        ReferenceServiceSettings settings = options;
        configuration.GetSection("Service").Bind(settings);
        if (!string.IsNullOrWhiteSpace(dataDirectory))
        {
            options.DataDirectory = dataDirectory;
        }
        if (!string.IsNullOrWhiteSpace(database))
        {
            options.Database = database;
        }
        if (!string.IsNullOrWhiteSpace(urls))
        {
            options.Urls = urls;
        }
        return options;
    }
}
