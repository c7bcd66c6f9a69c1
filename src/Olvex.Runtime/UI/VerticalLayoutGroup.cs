namespace Olvex.Runtime.UI;

/// <summary>A linear layout group that stacks its shown children from the top down.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() => Axis = LayoutAxis.Vertical;
}
