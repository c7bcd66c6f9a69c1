namespace Olvex.Runtime.Services;

/// <summary>Stereo rendering for a head-mounted phone viewer.</summary>
public interface IXrManager
{
    void InitializeLoader();
    void StartSubsystems();
    void StopSubsystems();
    void DeinitializeLoader();
    bool IsInitializationComplete { get; }
    bool IsRunning { get; }
}
