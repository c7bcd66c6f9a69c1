using Olvex.Runtime;

namespace Olvex.View.Tests.Support;

/// <summary>Writes "name+" on show and "name-" on hide into a shared list.</summary>
public sealed class StepRecorder : Component
{
    public List<string> Steps { get; set; } = new();
    public string Label { get; set; } = "";

    protected override void OnEnable() => Steps.Add(Label + "+");
    protected override void OnDisable() => Steps.Add(Label + "-");
}
