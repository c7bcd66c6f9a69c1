namespace Olvex.Runtime.UI;

/// <summary>Resolves the rectangles of every shown canvas's objects.</summary>
internal sealed class LayoutResolver
{
    private readonly Scene scene;

    public LayoutResolver(Scene scene) => this.scene = scene;

    public void Resolve()
    {
        _ = scene;
    }
}
