/*
 * Checks that SettingsLoader binds environment variables to the service options and lets its
 * arguments override them. The test changes variables of the whole process, so it clears them
 * again in the finally block.
 */
using Olvex.View.Service.Cli;

namespace Olvex.View.Service.Tests;

public sealed class SettingsLoaderTests
{
    /// <summary>
    /// The double underscore is .NET configuration's separator between section and key. The field
    /// hides System.Environment inside this class, which is why the calls below spell out the
    /// namespace.
    /// </summary>
    private static readonly (string Name, string Value)[] Environment =
    [
        ("OLVEX_Service__StoreVersion", "9.8.7"),
        ("OLVEX_Service__SignInWindowMinutes", "42"),
        ("OLVEX_Service__ConsoleLogging", "false"),
        ("OLVEX_Service__ImageDirectory", "/srv/olvex-images"),
    ];

    [Fact]
    public void Settings_from_the_environment_are_bound_and_the_command_line_wins()
    {
        foreach (var (name, value) in Environment) System.Environment.SetEnvironmentVariable(name, value);
        // A different port from the argument below, so finding 7002 in the result proves which
        // source wins.
        System.Environment.SetEnvironmentVariable("OLVEX_Service__Urls", "https://127.0.0.1:7001");
        try
        {
            var options = SettingsLoader.Load("/tmp/olvex-settings-test", "https://127.0.0.1:7002");

            Assert.Equal("9.8.7", options.StoreVersion);
            Assert.Equal(42, options.SignInWindowMinutes);
            Assert.False(options.ConsoleLogging);
            Assert.Equal("/srv/olvex-images", options.ImageDirectory);
            Assert.Equal("/tmp/olvex-settings-test", options.DataDirectory);
            Assert.Equal("https://127.0.0.1:7002", options.Urls);
            Assert.Equal(20, options.MaxSessionsPerAccount);
            Assert.Same(TimeProvider.System, options.Clock);
        }
        finally
        {
            // Setting null deletes the variable; left in place, it would reach any later test that
            // loads settings.
            foreach (var (name, _) in Environment) System.Environment.SetEnvironmentVariable(name, null);
            System.Environment.SetEnvironmentVariable("OLVEX_Service__Urls", null);
        }
    }
}
