using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// An object in the scene hierarchy: name, tag, active flag, placement, children and components.
/// An object not attached to a <see cref="Runtime"/> is a template: it runs no hooks until a copy of it,
/// or the object itself, is attached.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _active = true;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null) SetParent(parent, false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    internal List<SceneObject> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The runtime this object lives in; null for templates and destroyed objects.</summary>
    public Runtime? Runtime { get; internal set; }

    public bool IsLive => Runtime != null;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked by <see cref="Runtime.Destroy(SceneObject)"/>; removed at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>This object or an ancestor waits for end-of-frame destruction.</summary>
    public bool IsBeingDestroyed
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (o.IsPendingDestroy) return true;
            return false;
        }
    }

    /// <summary>Kept when another scene is loaded (only meaningful on roots).</summary>
    public bool SurvivesSceneLoad { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _active;

    /// <summary>Active together with all ancestors.</summary>
    public bool IsShowing
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._active) return false;
            return true;
        }
    }

    /// <summary>True when the reference is set and the object has not been destroyed (also false once destruction is pending).</summary>
    public static bool Exists(SceneObject? o) => o != null && !o.IsDestroyed && !o.IsPendingDestroy;

    public void SetActive(bool value)
    {
        if (_active == value) return;
        var wasShowing = IsShowing;
        _active = value;
        var nowShowing = IsShowing;
        if (Runtime != null && wasShowing != nowShowing) Runtime.Lifecycle.ShowingChanged(this, nowShowing);
    }

    /// <summary>Re-parents the object. With <paramref name="keepWorldPlacement"/> the world position, rotation and scale stay.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");

        Vector3 worldPos = default, worldScale = default;
        float worldRot = 0;
        if (keepWorldPlacement) { worldPos = Transform.Position; worldRot = Transform.Rotation; worldScale = Transform.LossyScale; }

        var wasShowing = IsShowing;
        var oldRuntime = Runtime;
        Parent?._children.Remove(this);
        if (Parent == null) oldRuntime?.RemoveRoot(this);
        Parent = parent;
        parent?._children.Add(this);

        if (keepWorldPlacement)
        {
            var ps = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            Transform.Rotation = worldRot;
            Transform.Position = worldPos;
        }
        else Transform.Touch();

        var newRuntime = parent != null ? parent.Runtime : oldRuntime;
        if (parent == null && newRuntime != null) newRuntime.AddRootInternal(this);
        if (oldRuntime != null && newRuntime == null) oldRuntime.Lifecycle.Detach(this, wasShowing);
        else if (oldRuntime == null && newRuntime != null) newRuntime.Lifecycle.Attach(this);
        else if (newRuntime != null && wasShowing != IsShowing) newRuntime.Lifecycle.ShowingChanged(this, IsShowing);
    }

    /// <summary>
    /// Moves the object after its siblings. Pictures of one sorting order draw in tree order, and presses go to the
    /// later object, so it then draws over its siblings and takes a press where they overlap.
    /// </summary>
    public void SetAsLastSibling()
    {
        if (Parent is not { } parent || parent._children[^1] == this) return;
        parent._children.Remove(this);
        parent._children.Add(this);
    }

    /// <summary>Removes a destroyed object from its parent or from the runtime's roots.</summary>
    internal void DetachFromTree()
    {
        if (Parent != null) { Parent._children.Remove(this); Parent = null; }
        else Runtime?.RemoveRoot(this);
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.");
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(c);
        return c;
    }

    internal void AddComponentInstance(Component c)
    {
        if (c.Owner != null) throw new InvalidOperationException($"{c.GetType().Name} already belongs to '{c.Owner.Name}'.");
        c.Owner = this;
        _components.Add(c);
        Runtime?.Lifecycle.ComponentAdded(c);
    }

    internal void RemoveComponentInstance(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l;
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This object first, then its descendants depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_active) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        for (int i = 0; i < _children.Count; i++)
        {
            c = _children[i].GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        CollectInChildren(l, includeInactive);
        return l;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_active) return;
        GetComponents(into);
        for (int i = 0; i < _children.Count; i++) _children[i].CollectInChildren(into, includeInactive);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Button").</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in o._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Depth-first search of the descendants for the first object with this name.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Calls <paramref name="visit"/> on this object and every descendant, parents first.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        for (int i = 0; i < _children.Count; i++) _children[i].Walk(visit);
    }

    public override string ToString() => Name;
}
