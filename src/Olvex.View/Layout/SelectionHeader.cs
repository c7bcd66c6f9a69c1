using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>The parts of the selection header that the screen drives.</summary>
internal sealed record SelectionHeader(SceneObject Bar, HorizontalLayoutGroup Row, SceneObject BackButtonFade, Button BackButton, Label Title);
