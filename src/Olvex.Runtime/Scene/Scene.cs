using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Olvex.Runtime.Http;
using Olvex.Runtime.Services;
using Olvex.Runtime.Tweening;
using Olvex.Runtime.UI;

namespace Olvex.Runtime;

/// <summary>
/// One scene: its root objects, its clock, this frame's input, its services and templates.
/// Hosts call <see cref="Load"/> once and then <see cref="Step"/> once a frame.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<SceneObject> destroyQueue = new();

    public Scene(ServiceRegistry? services = null, ILogger? log = null)
    {
        Services = services ?? new ServiceRegistry();
        Log = log ?? NullLogger.Instance;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Ui = new UiSystem(this);
        Http = new HttpService(Services);
    }

    public ServiceRegistry Services { get; }
    public ILogger Log { get; }
    public SceneTime Time { get; } = new();
    public InputSnapshot Input { get; } = new();
    public TemplateRegistry Templates { get; } = new();
    public TweenEngine Tweens { get; } = new();
    public RoutineScheduler Routines { get; }
    public Lifecycle Lifecycle { get; }
    public UiSystem Ui { get; }
    public HttpService Http { get; }

    public IReadOnlyList<SceneObject> Roots => roots;
    public bool IsQuitting { get; private set; }

    /// <summary>True while <see cref="Step"/> runs a frame.</summary>
    public bool InFrame { get; private set; }
    public bool HasQuit { get; private set; }

    /// <summary>Raised when something asks the app to quit.</summary>
    public event Action? QuitRequested;

    internal List<SceneObject> RootList => roots;

    /// <summary>A new, detached object: not in the scene until parented or added as a root.</summary>
    public SceneObject NewObject(string name) => new(this, name);

    /// <summary>A new object as the last child of <paramref name="parent"/>, or a new root.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = NewObject(name);
        obj.SetParent(parent);
        return obj;
    }

    /// <summary>Builds the named template under <paramref name="parent"/> (a root when null).</summary>
    public SceneObject Instantiate(string template, SceneObject? parent = null)
    {
        var obj = Templates.Build(this, template);
        obj.SetParent(parent);
        return obj;
    }

    /// <summary>Marks the object for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.IsDestroyed = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Adds a scene's initial content: every creation step runs before any start step.</summary>
    public void Load(IEnumerable<SceneObject> content)
    {
        foreach (var obj in content) obj.SetParent(null);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots.ToArray())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds an object by names joined by '/' from a root.</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var root in roots)
        {
            if (root.Name != parts[0]) continue;
            if (parts.Length == 1) return root;
            var found = root.Find(parts[1]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every live object, depth first, roots in order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in roots.ToArray())
        {
            yield return root;
            foreach (var d in root.Descendants()) yield return d;
        }
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds with the current input.</summary>
    public void Step(float deltaTime)
    {
        if (HasQuit) return;
        Time.Advance(deltaTime);
        InFrame = true;
        try
        {
            RunFrame();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunFrame()
    {
        Lifecycle.RunPendingStarts();
        Ui.ProcessInput();
        Lifecycle.RunPendingStarts();
        RunUpdates(late: false);
        RunUpdates(late: true);
        Routines.Tick();
        Tweens.Advance(Time.DeltaTime);
        FlushDestroyed();
        Lifecycle.RunPendingStarts();
        // Rectangles read after a frame (by the host or a test) reflect that frame's changes.
        Ui.AfterFrame();
    }

    /// <summary>Asks the host to quit, as the window's close button does.</summary>
    public void RequestQuit() => QuitRequested?.Invoke();

    /// <summary>Runs the quit step of every component of live objects, once.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        IsQuitting = true;
        foreach (var obj in AllObjects().ToArray())
        {
            foreach (var c in obj.Components.ToArray())
                // A component that never woke (its object was never shown) has nothing to wind down.
                if (!c.IsDestroyed && c.Awoken) Lifecycle.Guard(c, "OnApplicationQuit", c.OnApplicationQuit);
        }

        HasQuit = true;
    }

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void AddRoot(SceneObject obj)
    {
        roots.Add(obj);
        obj.SetAttached(true);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        roots.Remove(obj);
        obj.SetAttached(false);
    }

    private void RunUpdates(bool late)
    {
        foreach (var root in roots.ToArray()) UpdateTree(root, late);
    }

    private void UpdateTree(SceneObject obj, bool late)
    {
        if (!obj.ActiveInHierarchy || obj.IsGone) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled || c.ShownInFrame == Time.FrameCount) continue;
            if (!c.Started) Lifecycle.EnsureStarted(c);
            if (!c.IsActiveAndEnabled) continue;
            Lifecycle.RunFrameStep(c, late);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            UpdateTree(child, late);
            // A step may have removed or reordered children; stay on the same child.
            if (i < children.Count && children[i] != child)
            {
                int at = IndexOf(children, child);
                if (at >= 0) i = at;
            }
        }
    }

    private static int IndexOf(IReadOnlyList<SceneObject> list, SceneObject obj)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == obj) return i;
        return -1;
    }

    private void FlushDestroyed()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsGone) return;
        // Hide first so show/hide steps and routine stops run, then destroy steps, children first.
        obj.IsGone = true;
        obj.RefreshActive();
        RunDestroySteps(obj);
        obj.DetachFromParent();
        obj.SetAttached(false);
        Ui.MarkDirty();
    }

    private void RunDestroySteps(SceneObject obj)
    {
        foreach (var child in obj.Children.ToArray())
        {
            child.IsGone = true;
            RunDestroySteps(child);
        }
        Routines.StopOwnedBy(obj);
        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c.Awoken) Lifecycle.Guard(c, "OnDestroy", c.OnDestroy);
        }
    }
}
