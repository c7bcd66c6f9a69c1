namespace Olvex.Runtime.Services;

/// <summary>Where the app runs. The three desktop development values are 0, 7 and 16.</summary>
public enum RuntimePlatform
{
    MacDesktop = 0,
    MacPlayer = 1,
    WindowsPlayer = 2,
    WindowsDesktop = 7,
    IPhone = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxDesktop = 16,
}
