/*
 * Plays the viewer SDK for tests: the test sets the state properties, and each method logs its
 * name in call order.
 */
namespace Olvex.Runtime.Services.Fakes;

public sealed class ScriptedVrViewerSdk : IVrViewerSdk
{
    public List<string> Calls { get; } = new();
    public bool IsProfilePresent { get; set; }
    public bool IsGearButtonPressed { get; set; }
    public bool IsCloseButtonPressed { get; set; }
    public bool IsNewProfileAvailable { get; set; }
    public string? ProfileName { get; set; }

    public void ScanProfile() => Calls.Add(nameof(ScanProfile));
    public void ReloadProfile()
    {
        Calls.Add(nameof(ReloadProfile));
        // Reloading uses up the new profile, so this stays false until a test sets it again.
        IsNewProfileAvailable = false;
    }
    public void UpdateScreenParams() => Calls.Add(nameof(UpdateScreenParams));
}
