namespace Olvex.View.Desktop.Tests;

/// <summary>Tests that open a window run one at a time: parallel xvfb-run -a can race for a display.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
