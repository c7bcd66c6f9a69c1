using System.Numerics;
using Olvex.Runtime.UI;

namespace Olvex.Runtime;

/// <summary>
/// A node of the scene: a name, an ordered list of children, its own shown flag and the
/// derived one, a 3D transform, a rectangle transform for UI, and components.
/// An object made with <see cref="Scene.NewObject"/> is detached until it is parented or
/// added as a root; detached objects are never active in the hierarchy.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        Rect = new RectTransform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public Transform Transform { get; }
    public RectTransform Rect { get; }

    /// <summary>Survives scene loads; the app has one scene, so this is only a flag.</summary>
    public bool KeepAcrossLoads { get; set; }

    /// <summary>Marked for destruction at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Gone for good: destroyed and removed.</summary>
    public bool IsGone { get; internal set; }

    internal bool IsAttached { get; set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    public int SiblingIndex => Parent is null ? Scene.RootIndexOf(this) : Parent.children.IndexOf(this);

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Makes this object the last child of <paramref name="parent"/> (or a root when null).</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = false)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be parented under its own descendant.");
        var worldRotation = Transform.Rotation;
        var worldPosition = Transform.Position;
        DetachFromParent();
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            Parent = parent;
            parent.children.Add(this);
            SetAttached(parent.IsAttached);
        }
        if (worldPositionStays)
        {
            Transform.Rotation = worldRotation;
            Transform.Position = worldPosition;
        }
        Scene.Ui.MarkDirty();
        RefreshActive();
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?.children ?? Scene.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Scene.Ui.MarkDirty();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        components.Add(component);
        if (ActiveInHierarchy) Scene.Lifecycle.ActivateComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool HasComponent<T>() where T : class => GetComponent<T>() is not null;

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in children)
        {
            if (!includeInactive && !child.ActiveInHierarchy) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
            foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in children.ToArray())
        {
            if (!includeInactive && !child.ActiveInHierarchy) continue;
            foreach (var c in child.GetComponentsInChildren<T>(includeInactive)) yield return c;
        }
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var c in children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a relative path of names joined by '/'.</summary>
    public SceneObject? Find(string relativePath)
    {
        var current = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(part);
            if (current is null) return null;
        }
        return current;
    }

    public IEnumerable<SceneObject> Descendants()
    {
        foreach (var child in children)
        {
            yield return child;
            foreach (var d in child.Descendants()) yield return d;
        }
    }

    public override string ToString() => Path;

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void RemoveChild(SceneObject child) => children.Remove(child);

    internal void DetachFromParent()
    {
        if (Parent is not null)
        {
            // Searched from the end: a list emptied last child first never walks its front.
            Parent.children.RemoveAt(Parent.children.LastIndexOf(this));
            Parent = null;
        }
        else if (IsAttached)
        {
            Scene.RemoveRoot(this);
        }
    }

    internal void SetAttached(bool attached)
    {
        IsAttached = attached;
        foreach (var child in children) child.SetAttached(attached);
    }

    /// <summary>Recomputes the derived shown state of this subtree and runs show/hide steps.</summary>
    internal void RefreshActive()
    {
        bool parentActive = Parent is null ? IsAttached : Parent.ActiveInHierarchy;
        bool now = parentActive && activeSelf && !IsGone;
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        Scene.Ui.MarkDirty();
        if (now)
        {
            foreach (var c in components.ToArray()) Scene.Lifecycle.ActivateComponent(c);
        }
        else
        {
            Scene.Routines.StopOwnedBy(this);
            foreach (var c in components.ToArray()) Scene.Lifecycle.DeactivateComponent(c);
        }
        foreach (var child in children.ToArray()) child.RefreshActive();
    }

    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    internal Vector3 WorldScaleHint => Transform.LocalScale;
}
