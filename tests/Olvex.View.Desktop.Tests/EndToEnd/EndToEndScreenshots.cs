namespace Olvex.View.Desktop.Tests.EndToEnd;

/// <summary>
/// Copies named frames to docs/screenshots in the repository, only when OLVEX_WRITE_SCREENSHOTS=1,
/// so ordinary runs leave the working tree alone.
/// </summary>
internal static class EndToEndScreenshots
{
    public const string Switch = "OLVEX_WRITE_SCREENSHOTS";

    public static void Keep(string file, string name)
    {
        if (Environment.GetEnvironmentVariable(Switch) != "1") return;
        var folder = Directory.CreateDirectory(Path.Combine(RepositoryRoot(), "docs", "screenshots")).FullName;
        File.Copy(file, Path.Combine(folder, name + ".png"), overwrite: true);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Olvex.View.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Olvex.View.sln is not above the test assembly.");
    }
}
