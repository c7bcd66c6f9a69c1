using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Olvex.View.Desktop.Window;

/// <summary>
/// The window's placement between runs, one entry per device profile, in a small JSON file in the
/// state folder. A missing or damaged file means "no placement yet"; saving replaces the file whole.
/// </summary>
public sealed class WindowPlacementFile
{
    public const string FileName = "window.json";


    private readonly string path;
    private readonly ILogger log;

    public WindowPlacementFile(string stateDirectory, ILogger log)
    {
        path = Path.Combine(stateDirectory, FileName);
        this.log = log;
    }

    public string FilePath => path;

    /// <summary>The placement saved for <paramref name="profileId"/>, or null.</summary>
    public WindowPlacement? Load(string profileId) =>
        ReadAll().TryGetValue(profileId, out var placement) && placement.IsPlausible ? placement : null;

    /// <summary>Saves <paramref name="placement"/> for <paramref name="profileId"/>, keeping the other profiles' entries.</summary>
    public void Save(string profileId, WindowPlacement placement)
    {
        if (!placement.IsPlausible) return;
        var all = ReadAll();
        all[profileId] = placement;
        string temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temporary, JsonSerializer.Serialize(all, WindowPlacementJson.Default.DictionaryStringWindowPlacement));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The window's place could not be saved to {File}: {Message}", path, e.Message);
            TryDelete(temporary);
        }
    }

    private Dictionary<string, WindowPlacement> ReadAll()
    {
        try
        {
            if (!File.Exists(path)) return new();
            return JsonSerializer.Deserialize(File.ReadAllText(path), WindowPlacementJson.Default.DictionaryStringWindowPlacement) ?? new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log.LogWarning("The window's saved place in {File} is unreadable and is ignored: {Message}", path, e.Message);
            return new();
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
