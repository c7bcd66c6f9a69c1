using System.Collections;
using Microsoft.Extensions.Logging;
using Olvex.Runtime.UI;

namespace Olvex.Runtime;

/// <summary>
/// Base class of every behaviour on a scene object.
///
/// Lifecycle, in the order the scene runs it:
///   Awake      once, the first time the object is active in the hierarchy (an object created
///              hidden runs it when first shown); followed at once by OnEnable.
///   OnEnable   each time the component becomes enabled and its object active in the hierarchy.
///              Showing or hiding an object runs OnEnable/OnDisable on that object and every
///              descendant whose derived state changes, parents before children, in child order.
///              Showing an already shown object (or hiding a hidden one) runs nothing.
///   Start      once, before the component's first Update. At scene load every Awake runs before
///              any Start; a component shown during a frame starts by the end of that frame and
///              has its first Update in the next one, so it never sees that frame's input.
///   Update     once a frame while enabled and active; then the scene advances routines.
///   OnDisable  each time it stops being enabled-and-active (hidden, disabled or destroyed).
///   OnDestroy  when its object is destroyed; Destroy takes effect at the end of the frame.
///   OnApplicationQuit  on every woken component of live objects when the app quits.
///
/// Routines started with StartRoutine run to their first yield at once and resume from the next
/// frame on. They belong to this component and end unfinished (their
/// finally blocks run) when the object or an ancestor is hidden or destroyed, or on
/// StopAllRoutines. A step or routine that throws is logged with the object's path and ends;
/// everything else goes on.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public Scene Scene => SceneObject.Scene;
    public Transform Transform => SceneObject.Transform;
    public RectTransform Rect => SceneObject.Rect;
    public ILogger Log => Scene.Log;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal long ShownInFrame { get; set; } = -1;
    public bool IsDestroyed { get; internal set; }

    /// <summary>The component's own enabled flag.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (SceneObject is null || !SceneObject.ActiveInHierarchy) return;
            if (value) Scene.Lifecycle.ActivateComponent(this);
            else Scene.Lifecycle.DeactivateComponent(this);
        }
    }

    /// <summary>Enabled, awake and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && Awoken && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => Scene.Routines.Stop(routine);

    public void StopAllRoutines() => Scene.Routines.StopOwnedBy(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);
}
