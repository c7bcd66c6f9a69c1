namespace Olvex.Runtime.Services;

/// <summary>The phone VR viewer's profile handling and its on-screen gear and close buttons.</summary>
public interface IVrViewerSdk
{
    bool IsProfilePresent { get; }
    void ScanProfile();
    /// <summary>True in the frame the gear button was pressed.</summary>
    bool IsGearButtonPressed { get; }
    /// <summary>True in the frame the close button was pressed.</summary>
    bool IsCloseButtonPressed { get; }
    bool IsNewProfileAvailable { get; }
    void ReloadProfile();
    /// <summary>The name of the viewer profile in use, or null before one is loaded.</summary>
    string? ProfileName { get; }
    void UpdateScreenParams();
}
