using Olvex.Runtime;
using Olvex.Runtime.Services;
using Olvex.View.Common;
using Olvex.View.Managers;
using Olvex.View.UI;

namespace Olvex.View.Layout;

/// <summary>
/// The desktop's window keys: F11 toggles fullscreen, and Escape closes the topmost thing: the
/// pop-up (its cancel or dismiss action), then fullscreen, then the viewer, or the view grid back
/// to the project list. A drop-down or a text box that used the Escape press has taken it
/// already. Device profiles keep their back key.
/// </summary>
public sealed class DesktopKeys : Component
{
    public PopUp? popUp;
    public ViewerControls? viewerControls;
    public ProjectSelection? projectSelection;

    private bool desktop;

    protected override void Awake() => desktop = Scene.Services.TryGet<IDeviceInfo>()?.IsMobile == false;

    protected override void Update()
    {
        if (!desktop) return;
        var input = Scene.Input;
        var screen = Scene.Services.TryGet<IScreen>();
        if (input.GetKeyDown(Key.F11) && screen is not null) screen.FullScreen = !screen.FullScreen;
        if (!input.BackPressed) return;
        input.Consume(Key.Escape);

        if (popUp?.TakeBackKey() == true) return;
        if (screen is { FullScreen: true })
        {
            screen.FullScreen = false;
        }
        else if (InterfaceManager.Instance is { interfaceState: InterfaceState.Viewer })
        {
            viewerControls?.ExitView();
        }
        else if (InterfaceManager.Instance is { interfaceState: InterfaceState.Selection } && projectSelection is { ProjectOpen: true })
        {
            projectSelection.Back();
        }
    }
}
