namespace Olvex.Runtime.UI;

/// <summary>A linear layout group that lines up its shown children from left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup() => Axis = LayoutAxis.Horizontal;
}
