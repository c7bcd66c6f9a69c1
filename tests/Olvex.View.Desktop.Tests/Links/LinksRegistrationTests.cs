using Olvex.Runtime.Services.Fakes;
using Olvex.View.Desktop.Links;
using Olvex.View.Desktop.Platform.Settings;

namespace Olvex.View.Desktop.Tests;

public sealed class LinksRegistrationTests
{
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
        var paths = new XdgPaths(name => name == "XDG_DATA_HOME" ? data : null);
        Assert.Equal(0, LinkRegistration.Register(paths, new CapturingLogger(), ["/usr/bin/dotnet", "/opt/olvex/olvex-view.dll"]));

        var lines = File.ReadAllLines(Path.Combine(data, "applications", LinkRegistration.DesktopFileName));
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("Exec=\"/usr/bin/dotnet\" \"/opt/olvex/olvex-view.dll\" %u", lines);
        Assert.Contains("MimeType=x-scheme-handler/olvex-view;", lines);
        Assert.Contains("Type=Application", lines);
    }
}
