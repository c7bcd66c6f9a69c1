/*
 * Gives each way the process can end its own number.
 */
namespace Olvex.View.Desktop.Window;

/// <summary>The process's exit codes.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>
    /// DesktopApp.Run returns this as a literal 1 when its screenshot cannot be written.
    /// </summary>
    public const int Failed = 1;
    public const int BadCommandLine = 2;
    public const int MissingResource = 3;
    public const int NoWindow = 4;
}
