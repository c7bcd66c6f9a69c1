using Microsoft.Extensions.Logging;

namespace Olvex.Runtime;

/// <summary>Runs the lifecycle steps of components and guards each one.</summary>
public sealed class Lifecycle
{
    private readonly Scene scene;
    // In order of activation; the set answers "already waiting?" without a walk of the list
    // (a grid of thousands of entries activates tens of thousands of components in one frame).
    private readonly List<Component> pendingStart = new();
    private readonly HashSet<Component> waitingForStart = new(ReferenceEqualityComparer.Instance);

    internal Lifecycle(Scene scene) => this.scene = scene;

    /// <summary>The object became active in the hierarchy (or the component was added or enabled there).</summary>
    internal void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, "Awake", c.Awake);
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.EnabledCalled) return;
        c.EnabledCalled = true;
        // Shown during a frame: its first per-frame step comes in the next frame, so it never
        // sees input (a release, a key) that belonged to the frame in which it was shown.
        c.ShownInFrame = scene.InFrame ? scene.Time.FrameCount : -1;
        Guard(c, "OnEnable", c.OnEnable);
        if (!c.Started && waitingForStart.Add(c)) pendingStart.Add(c);
    }

    internal void DeactivateComponent(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Guard(c, "OnDisable", c.OnDisable);
    }

    /// <summary>Runs Start for every component that became active and has not started yet.</summary>
    internal void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            waitingForStart.Clear();
            foreach (var c in batch) EnsureStarted(c);
        }
    }

    internal void EnsureStarted(Component c)
    {
        if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) return;
        c.Started = true;
        // Left in the list: the next pass of pending starts skips it as started.
        waitingForStart.Remove(c);
        Guard(c, "Start", c.Start);
    }

    /// <summary>Runs one per-frame step, guarded, without allocating a delegate per component.</summary>
    internal void RunFrameStep(Component c, bool late)
    {
        try
        {
            if (late) c.LateUpdate();
            else c.Update();
        }
        catch (Exception ex)
        {
            scene.Log.LogError(ex, "{Step} of {Component} on {Path} failed: {Message}",
                late ? "LateUpdate" : "Update", c.GetType().Name, c.SceneObject.Path, ex.Message);
        }
    }

    internal void Guard(Component c, string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            scene.Log.LogError(ex, "{Step} of {Component} on {Path} failed: {Message}",
                step, c.GetType().Name, c.SceneObject.Path, ex.Message);
        }
    }
}
