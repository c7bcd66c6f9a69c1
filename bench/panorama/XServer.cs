using System.Globalization;

namespace Olvex.Bench.Panorama;

/// <summary>Finds the X server process behind $DISPLAY (run.sh starts one with xvfb-run).</summary>
internal static class XServer
{
    /// <summary>The process id of the X server serving $DISPLAY on this machine, or null when none is found.</summary>
    public static int? OfDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null;
        var number = display[(display.IndexOf(':') + 1)..].Split('.')[0];
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            string[] args;
            try
            {
                args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
            }
            catch (IOException)
            {
                continue;
            }
            catch (UnauthorizedAccessException)
            {
                continue;
            }
            if (args.Length > 1 && Path.GetFileName(args[0]) is "Xvfb" or "Xorg" or "X" && args.Contains(":" + number)) return pid;
        }
        return null;
    }
}
