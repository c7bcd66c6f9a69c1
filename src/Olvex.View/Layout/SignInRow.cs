using Olvex.Runtime;
using Olvex.Runtime.UI;

namespace Olvex.View.Layout;

/// <summary>A row of the sign-in screen's vertical groups with the height the metrics give it.</summary>
public sealed record SignInRow(LayoutElement Element, Func<SignInMetrics, float> Height)
{
    public SceneObject Row => Element.SceneObject;
}
