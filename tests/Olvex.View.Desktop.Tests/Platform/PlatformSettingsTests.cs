/*
 * Exercises how the desktop view turns outside input into settings, certificate trust, XDG paths
 * and a device id. The settings tests go through AppSettingsLoader, which layers files,
 * environment and command line and falls back to defaults for values it refuses. XdgPaths takes
 * its variables through a lookup function, so those tests need not touch the real environment. The
 * OLVEX_ variables are set on the process itself and must be cleared again.
 */
using Microsoft.Extensions.Configuration;
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Common;
using Olvex.View.Desktop.Cli;
using Olvex.View.Desktop.Platform;
using Olvex.View.Desktop.Platform.Device;
using Olvex.View.Desktop.Platform.Settings;
using Olvex.View.Layout;

namespace Olvex.View.Desktop.Tests;

public sealed class PlatformSettingsTests
{
    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_files()
    {
        var folder = Directory.CreateTempSubdirectory("olvex-settings").FullName;
        // Each layer has to win once: ReleaseUrl is given only here, DevelopmentUrl here and in
        // the environment, LocalUrl in all three places.
        File.WriteAllText(Path.Combine(folder, "appsettings.json"),
            """{ "ReleaseUrl": "file-release.example", "DevelopmentUrl": "file-dev.example", "LocalUrl": "file-local:7000", "RememberSignInDetails": true }""");
        // The lookup answers a single variable and returns null for the rest, which keeps the real
        // user's config directory out of the result.
        var paths = new XdgPaths(name => name == "XDG_CONFIG_HOME" ? Path.Combine(folder, "config") : null);
        Environment.SetEnvironmentVariable("OLVEX_DEVELOPMENTURL", "env-dev.example");
        Environment.SetEnvironmentVariable("OLVEX_LOCALURL", "env-local:7001");
        try
        {
            var configuration = AppSettingsLoader.BuildConfiguration(paths, folder);
            // The loader reduces the URL to host and port, so the scheme and the trailing slash
            // are gone from the expected "cli-local:7002".
            var options = new DesktopOptions { LocalUrl = "https://cli-local:7002/", UriToUse = "development" };
            var settings = AppSettingsLoader.Load(configuration, options, new CapturingLogger());
            Assert.Equal("file-release.example", settings.ReleaseUrl);
            Assert.Equal("env-dev.example", settings.DevelopmentUrl);
            Assert.Equal("cli-local:7002", settings.LocalUrl);
            Assert.Equal(ContentUri.Development, settings.UriToUse);
            Assert.True(settings.RememberSignInDetails);
        }
        finally
        {
            // Setting null removes the variable; left in place it would leak into other tests that
            // build a configuration in this process.
            Environment.SetEnvironmentVariable("OLVEX_DEVELOPMENTURL", null);
            Environment.SetEnvironmentVariable("OLVEX_LOCALURL", null);
        }
    }

    [Theory]
    [InlineData("--release-url", "https://a.example/path")]
    [InlineData("--release-url", "user@a.example")]
    [InlineData("--release-url", "a.example?x=1")]
    [InlineData("--uri-to-use", "staging")]
    public void A_bad_setting_keeps_the_default_and_says_why(string option, string value)
    {
        var log = new CapturingLogger();
        var options = option == "--uri-to-use" ? new DesktopOptions { UriToUse = value } : new DesktopOptions { ReleaseUrl = value };
        // The empty configuration leaves the option as the only source, so a default in the result
        // means the option was refused.
        var settings = AppSettingsLoader.Load(new ConfigurationBuilder().Build(), options, log);
        var defaults = new AppSettings();
        Assert.Equal((defaults.ReleaseUrl, defaults.UriToUse), (settings.ReleaseUrl, settings.UriToUse));
        Assert.Contains(log.Entries, e => e.Message.Contains(value));
    }

    [Fact]
    public void A_trusted_certificate_is_bound_to_each_configured_service_host_and_port()
    {
        using var server = new PlatformTlsTestServer("127.0.0.1");
        var settings = new AppSettings { ReleaseUrl = "api.example", DevelopmentUrl = "dev.example:8443", LocalUrl = "127.0.0.1:5001" };
        var trusted = DesktopPlatform.TrustForServiceHosts(server.WritePem(), settings).ToList();
        // A host without a port gets 443, while 8443 and 5001 are kept; the order is release,
        // development, local.
        Assert.Equal(
            [("api.example", 443), ("dev.example", 8443), ("127.0.0.1", 5001)],
            trusted.Select(t => (t.Host, t.Port)).ToList());
        Assert.All(trusted, t => Assert.Single(t.Roots));
    }

    [Fact]
    public void Xdg_variables_count_only_when_absolute()
    {
        // The relative state directory is passed over for the default below HOME, and the absolute
        // config directory is used as given. The relative runtime directory has no default to fall
        // back on and becomes null.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_STATE_HOME"] = "relative/state", ["XDG_CONFIG_HOME"] = "/etc/cfg", ["XDG_RUNTIME_DIR"] = "run" };
        var paths = new XdgPaths(name => env.GetValueOrDefault(name));
        Assert.Equal("/home/u/.local/state/olvex-view/olvex-view.log", paths.LogFile);
        Assert.Equal("/etc/cfg/olvex-view", paths.ConfigDirectory);
        Assert.Equal("/home/u/.local/share/applications", paths.ApplicationsDirectory);
        Assert.Null(paths.RuntimeDirectory);
    }

    [Fact]
    public void The_device_id_is_made_once_kept_owner_only_and_a_broken_one_is_replaced()
    {
        // The "olvex-view" folder does not exist yet, so LoadOrCreate has to create it along with
        // the file.
        var file = Path.Combine(Directory.CreateTempSubdirectory("olvex-state").FullName, "olvex-view", "device-id");
        var log = new CapturingLogger();
        var first = DeviceIdFile.LoadOrCreate(file, log);
        Assert.Equal(first, DeviceIdFile.LoadOrCreate(file, log));
        // Unix file modes cannot be read on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        File.WriteAllText(file, "not an id");
        var second = DeviceIdFile.LoadOrCreate(file, log);
        Assert.NotEqual(first, second);
        Assert.Equal(32, second.Length);
    }
}
