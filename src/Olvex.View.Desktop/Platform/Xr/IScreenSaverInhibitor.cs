namespace Olvex.View.Desktop.Platform.Xr;

/// <summary>Asks the desktop session not to blank the screen while held.</summary>
public interface IScreenSaverInhibitor
{
    void Inhibit(string reason);
    void Release();
}
