using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>The parts of the selection header that the screen drives.</summary>
internal sealed record SelectionHeader(SceneObject BackButtonFade, Button BackButton, Label Title);
