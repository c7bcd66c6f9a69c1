namespace Olvex.View.Desktop.Tests.EndToEnd;

/// <summary>
/// The end-to-end tests share one reference service and run one app at a time, alone: each drives
/// a real window on the run's display.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EndToEndCollection : ICollectionFixture<EndToEndService>
{
    public const string Name = "EndToEnd";
}
