using Microsoft.Extensions.Logging;
using Olvex.Runtime;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.UI;
using Olvex.View.Common;
using Olvex.View.UI;

namespace Olvex.View.Managers;

/// <summary>
/// Holds the interface state, shows the interface of that state and hides the others, and hands
/// out the shared widgets (status line, loading indicator, pop-up).
/// </summary>
public sealed class InterfaceManager : Component
{
    public static InterfaceManager? Instance { get; private set; }

    public Canvas[] interfaces = Array.Empty<Canvas>();
    public StatusMessage? statusMessage;
    public SceneObject? loading;
    public ParticleEffect? backgroundParticles;
    public SceneObject? environment;
    public PopUp? popUp;
    public InterfaceState interfaceState = InterfaceState.SignIn;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(Instance, this)) return;
        Instance = this;
        if (interfaces.Length > 0) UpdateInterface();
        else Log.LogWarning("No interfaces have been set.");
    }

    /// <summary>The one way to change the interface; every call reapplies the state.</summary>
    public void ChangeInterfaceState(InterfaceState state)
    {
        if (interfaces.Length == 0) return;
        interfaceState = state;
        UpdateInterface();
    }

    private void UpdateInterface()
    {
        if (interfaces.Length == 0) return;
        for (int i = 0; i < interfaces.Length; i++)
            interfaces[i].SceneObject.SetActive(i == (int)interfaceState);
        backgroundParticles?.SceneObject.SetActive(interfaceState != InterfaceState.Viewer);
        environment?.SetActive(interfaceState == InterfaceState.Viewer);
    }
}
