/*
 * Checks how the program makes itself the handler of olvex-view links. CommandFor picks the
 * command that a link should start, QuoteArgument escapes each part of it, and Register writes the
 * desktop entry into the XDG data folder. TakeLauncher supplies the launcher's path from an
 * environment variable and clears it.
 */
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Desktop.Links;
using Olvex.View.Desktop.Platform.Settings;

namespace Olvex.View.Desktop.Tests;

public sealed class LinksRegistrationTests
{
    /// <summary>
    /// Without the C# escapes, $ becomes \\$ and a quote becomes \\", while one backslash becomes
    /// four: quoting escapes it once and the entry's string value doubles the result. A percent
    /// sign is doubled because a single one starts a field code such as %u.
    /// </summary>
    [Theory]
    [InlineData("/opt/olvex view/olvex-view", "\"/opt/olvex view/olvex-view\"")]
    [InlineData("/opt/100%/olvex-view", "\"/opt/100%%/olvex-view\"")]
    [InlineData("/opt/$HOME/a\"b", "\"/opt/\\\\$HOME/a\\\\\"b\"")]
    [InlineData("C:\\x", "\"C:\\\\\\\\x\"")]
    public void Exec_arguments_are_quoted_by_the_desktop_entry_rules(string argument, string quoted)
    {
        Assert.Equal(quoted, LinkRegistration.QuoteArgument(argument));
    }

    [Fact]
    public void Registering_writes_the_entry_that_hands_olvex_view_links_to_this_program()
    {
        var data = Directory.CreateTempSubdirectory("olvex-data").FullName;
        // The lookup function stands in for the real environment, so the entry lands in the
        // temporary folder and not in the user's own.
        var paths = new XdgPaths(name => name == "XDG_DATA_HOME" ? data : null);
        Assert.Equal(0, LinkRegistration.Register(paths, new CapturingLogger(), ["/usr/bin/dotnet", "/opt/olvex/olvex-view.dll"]));

        var lines = File.ReadAllLines(Path.Combine(data, "applications", LinkRegistration.DesktopFileName));
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("Exec=\"/usr/bin/dotnet\" \"/opt/olvex/olvex-view.dll\" %u", lines);
        Assert.Contains("MimeType=x-scheme-handler/olvex-view;", lines);
        Assert.Contains("Type=Application", lines);
    }

    [Theory]
    [InlineData("launcher", "/usr/lib/olvex-view/olvex-view.x86-64-v2", "launcher")]      // started by the launcher: the launcher
    [InlineData("relative launcher", "/usr/lib/olvex-view/olvex-view", "launcher")]       // as the shell saw it, from this folder
    [InlineData("/nowhere/olvex-view", "/usr/lib/olvex-view/olvex-view", "/usr/lib/olvex-view/olvex-view")]
    [InlineData(null, "/opt/olvex/olvex-view", "/opt/olvex/olvex-view")]                 // a package folder: its program
    [InlineData(null, "/usr/share/dotnet/dotnet", "/usr/share/dotnet/dotnet /opt/olvex/olvex-view.dll")]
    public void Links_start_the_launcher_that_started_the_app_else_the_program_itself(string? launcher, string process, string expected)
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("olvex-bin").FullName, "olvex-view");
        File.WriteAllText(file, "#!/bin/sh\n");
        // Attribute values must be constants, so two labels stand for the file just created. Other
        // values, null included, pass through; /nowhere/olvex-view does not exist and so falls
        // back to the process.
        launcher = launcher switch
        {
            "launcher" => file,
            "relative launcher" => Path.GetRelativePath(Environment.CurrentDirectory, file),
            _ => launcher,
        };
        Assert.Equal(expected.Replace("launcher", file), string.Join(' ', LinkRegistration.CommandFor(launcher, process, "/opt/olvex")));
    }

    [Fact]
    public void The_launchers_path_is_taken_out_of_the_environment_programs_started_later_get()
    {
        // This changes the environment of the test process itself, which child processes inherit
        // by default.
        Environment.SetEnvironmentVariable(LinkRegistration.LauncherVariable, "/usr/bin/olvex-view");
        Assert.Equal("/usr/bin/olvex-view", LinkRegistration.TakeLauncher());
        Assert.Null(Environment.GetEnvironmentVariable(LinkRegistration.LauncherVariable));
    }
}
