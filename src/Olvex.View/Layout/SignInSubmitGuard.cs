using Olvex.Runtime;
using Olvex.Runtime.UI;
using Olvex.View.UI;

namespace Olvex.View.Layout;

/// <summary>
/// Keeps a second sign-in from starting while one runs: the sign-in button is not interactable
/// while the loading indicator shows, and Enter in the password box signs in only when it is.
/// </summary>
public sealed class SignInSubmitGuard : Component
{
    public SignInController? controller;
    public Button? signInButton;
    public SceneObject? busyIndicator;

    public bool IsBusy => busyIndicator is { ActiveSelf: true };

    /// <summary>Signs in unless a sign-in is already running.</summary>
    public void Submit()
    {
        if (IsBusy) return;
        controller?.SignIn();
        Refresh();
    }

    protected override void Update() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (signInButton is null || controller is null) return;
        signInButton.Interactable = !IsBusy && controller.actionInteractivity;
    }
}
