using Olvex.Runtime;

namespace Olvex.View.Common;

/// <summary>Lets a control open and close the panel this sits on.</summary>
public sealed class CommonFunctions : Component
{
    public void ToggleObject() => SceneObject.SetActive(!SceneObject.ActiveSelf);
}
