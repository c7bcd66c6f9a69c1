/*
 * Returns the GUID stored at a path, or makes one and stores it when the file is missing or
 * malformed. An I/O or access error still yields an id, but it lasts for this run only.
 */
using Microsoft.Extensions.Logging;
using Olvex.View.Desktop.Platform.Settings;

namespace Olvex.View.Desktop.Platform.Device;

/// <summary>The device id: generated once, then read back from an owner-only file.</summary>
public static class DeviceIdFile
{
    public static string LoadOrCreate(string path, ILogger log)
    {
        try
        {
            if (File.Exists(path))
            {
                var existing = File.ReadAllText(path).Trim();
                // "N" is 32 hex digits without dashes.
                if (Guid.TryParseExact(existing, "N", out _)) return existing;
                log.LogWarning("The device id in {Path} is malformed; a new one is made.", path);
            }
            var id = Guid.NewGuid().ToString("N");
            OwnerOnlyFile.CreateDirectory(Path.GetDirectoryName(path)!);
            var temporary = path + ".tmp";
            // Both usings end before the move, so the id is flushed and the file closed; a failed
            // write leaves the old file in place.
            using (var stream = OwnerOnlyFile.Create(temporary))
            using (var writer = new StreamWriter(stream))
                writer.Write(id);
            File.Move(temporary, path, overwrite: true);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The device id cannot be kept in {Path} ({Error}); this run uses a new one.", path, ex.Message);
            return Guid.NewGuid().ToString("N");
        }
    }
}
