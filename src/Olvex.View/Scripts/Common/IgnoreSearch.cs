using Olvex.Runtime;

namespace Olvex.View.Common;

/// <summary>Marks an element that the search bar leaves alone.</summary>
public sealed class IgnoreSearch : Component
{
}
