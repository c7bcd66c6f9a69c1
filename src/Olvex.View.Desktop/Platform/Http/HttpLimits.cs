using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Olvex.View.Desktop.Platform.Http;

/// <summary>
/// The transport's limits. There is no total time limit (a panorama may take minutes on a slow
/// line); a request fails as a connection error when it cannot connect in time or when no byte
/// arrives for too long.
/// </summary>
public sealed class HttpLimits
{
    public const string Section = "Http";

    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The longest wait for the next byte, of the answer's head or of its body.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public static HttpLimits Default { get; } = new();

    /// <summary>Http:ConnectTimeoutSeconds and Http:IdleTimeoutSeconds; a bad value keeps the default with a warning.</summary>
    public static HttpLimits Load(IConfiguration configuration, ILogger log)
    {
        var section = configuration.GetSection(Section);
        return new HttpLimits
        {
            ConnectTimeout = Seconds(section, "ConnectTimeoutSeconds", Default.ConnectTimeout, log),
            IdleTimeout = Seconds(section, "IdleTimeoutSeconds", Default.IdleTimeout, log),
        };
    }

    private static TimeSpan Seconds(IConfiguration section, string name, TimeSpan fallback, ILogger log)
    {
        var value = section[name];
        if (value is null) return fallback;
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && seconds <= 24 * 3600)
            return TimeSpan.FromSeconds(seconds);
        log.LogWarning("The setting {Section}:{Name} \"{Value}\" is not a number of seconds; {Default} s is used.",
            Section, name, value, fallback.TotalSeconds);
        return fallback;
    }
}
