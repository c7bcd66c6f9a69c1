/*
 * Turns the lifecycle calls on a component into text entries that a test can compare in order;
 * recorders given the same Steps list write one common sequence.
 */
namespace Olvex.Runtime.Tests;

/// <summary>Writes every lifecycle step it runs to a shared log as "Object.Step".</summary>
public sealed class StepRecorder : Component
{
    public List<string> Steps { get; set; } = new();
    public Action? OnUpdate { get; set; }

    protected internal override void Awake() => Record("Awake");
    protected internal override void OnEnable() => Record("OnEnable");
    protected internal override void Start() => Record("Start");

    protected internal override void Update()
    {
        // Recorded before the callback runs, so the entry is there even when OnUpdate throws.
        Record("Update");
        OnUpdate?.Invoke();
    }

    protected internal override void OnDisable() => Record("OnDisable");
    protected internal override void OnDestroy() => Record("OnDestroy");
    protected internal override void OnApplicationQuit() => Record("Quit");

    private void Record(string step) => Steps.Add($"{SceneObject.Name}.{step}");
}
