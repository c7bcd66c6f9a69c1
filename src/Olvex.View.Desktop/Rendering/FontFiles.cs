namespace Olvex.View.Desktop.Rendering;

/// <summary>The shipped TTF files, beside the program under Resources/Fonts.</summary>
public sealed record FontFiles(string Regular, string Bold)
{
    public static FontFiles Shipped(string baseDirectory) => new(
        Path.Combine(baseDirectory, "Resources", "Fonts", "DejaVuSans.ttf"),
        Path.Combine(baseDirectory, "Resources", "Fonts", "DejaVuSans-Bold.ttf"));

    /// <summary>The first file that is missing, or null when both are there.</summary>
    public string? FirstMissing() => !File.Exists(Regular) ? Regular : !File.Exists(Bold) ? Bold : null;
}
