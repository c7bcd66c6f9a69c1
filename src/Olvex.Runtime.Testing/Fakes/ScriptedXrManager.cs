/*
 * Simulates an XR loader and its subsystems with two flags, where running depends on a completed
 * initialization.
 */
namespace Olvex.Runtime.Services.Fakes;

/// <summary>Records the XR calls in order.</summary>
public sealed class ScriptedXrManager : IXrManager
{
    public List<string> Calls { get; } = new();
    public bool InitializationSucceeds { get; set; } = true;
    public bool IsInitializationComplete { get; private set; }
    public bool IsRunning { get; private set; }

    public void InitializeLoader()
    {
        Calls.Add(nameof(InitializeLoader));
        IsInitializationComplete = InitializationSucceeds;
    }

    public void StartSubsystems()
    {
        Calls.Add(nameof(StartSubsystems));
        // After a failed or skipped InitializeLoader the call is still recorded, but IsRunning
        // stays false.
        IsRunning = IsInitializationComplete;
    }

    public void StopSubsystems()
    {
        Calls.Add(nameof(StopSubsystems));
        IsRunning = false;
    }

    public void DeinitializeLoader()
    {
        Calls.Add(nameof(DeinitializeLoader));
        // Clears only the initialization; IsRunning keeps its value, so call StopSubsystems first.
        IsInitializationComplete = false;
    }
}
