using System.Numerics;

namespace Olvex.View.Layout;

/// <summary>Places a screen's parts for the size of its canvas in reference units.</summary>
public interface ICanvasArrangement
{
    void Arrange(Vector2 canvasSize);
}
