using System.Drawing;

namespace Olvex.Runtime.UI;

/// <summary>An object that hit tests can stop on, with its clipped window-pixel rectangle, in draw order.</summary>
internal readonly record struct HitEntry(SceneObject Target, RectangleF Area);
