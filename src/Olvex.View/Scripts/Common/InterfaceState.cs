namespace Olvex.View.Common;

/// <summary>The three interfaces; the values index <c>InterfaceManager.interfaces</c>.</summary>
public enum InterfaceState
{
    SignIn = 0,
    Selection = 1,
    Viewer = 2,
}
