namespace Cutwater.Engine;

/// <summary>A node of the scene graph: name, one tag, a layer, an active flag, a transform, components and children.</summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = new();
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;
    SceneObject? _parent;

    internal SceneObject(Host host, string name)
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
    }

    public Host Host { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    /// <summary>Physics layer index (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    /// <summary>Set while the object has a body in the physics world, so a move can flag it.</summary>
    internal PhysicsBody? PhysicsBody;
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    internal List<SceneObject> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>False for a template being built and after destruction; such objects get no lifecycle calls.</summary>
    public bool IsLive { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy;
    /// <summary>The behaviour whose start (or creation) made this object, if one did: an update in place takes it away with its maker.</summary>
    internal Component? MadeBy;
    /// <summary>Kept when scenes change (only meaningful on root objects).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void SetActiveRaw(bool active) => _activeSelf = active;

    /// <summary>Final state after destruction: neither live nor active, so stale references wake nothing.</summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        IsLive = false;
        _activeInHierarchy = false;
    }

    /// <summary>Sets the hierarchy flags of a subtree going live without lifecycle calls.</summary>
    internal void SettleActiveSilently()
    {
        _activeInHierarchy = _activeSelf && !IsDestroyed && IsLive && (_parent == null || _parent._activeInHierarchy);
        for (int i = 0; i < _children.Count; i++) _children[i].SettleActiveSilently();
    }

    internal void RefreshActive()
    {
        bool now = _activeSelf && !IsDestroyed && IsLive && (_parent == null ? true : _parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Enabled && !c.IsDestroyed) c.ActiveStateChanged(now);
        }
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    /// <summary>Re-parents the object. With <paramref name="keepWorld"/> the world placement is kept.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var lossy = Transform.LossyScale;
        if (_parent != null) _parent._children.Remove(this);
        else Host.Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Host.Scene.AddRoot(this);
        if (keepWorld)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            var ps = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
        }
        else Transform.MarkDirty();
        if (IsLive) RefreshActive();
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void AttachChildRaw(SceneObject child)
    {
        child._parent = this;
        _children.Add(child);
    }

    internal void InsertChildRaw(SceneObject child, int index)
    {
        child._parent = this;
        _children.Insert(index, child);
    }

    internal void DetachFromParentRaw()
    {
        if (_parent != null) _parent._children.Remove(this);
        _parent = null;
    }

    // ---- components ---------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.Object != null && c.Object != this) throw new InvalidOperationException("Component already belongs to another object.");
        c.Object = this;
        // Added through a stale reference: the component is born destroyed and gets no lifecycle calls.
        if (IsDestroyed) { c.IsDestroyed = true; return c; }
        _components.Add(c);
        if (IsLive) Host.ActivateComponent(c);
        return c;
    }

    internal void AddComponentRaw(Component c)
    {
        c.Object = this;
        _components.Add(c);
    }

    internal void RemoveComponentRaw(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && IsLive) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && IsLive) return;
        GetComponents(into);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string pathOrName)
    {
        var current = this;
        foreach (var part in pathOrName.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of descendants (not this object) by name.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name && !c.IsDestroyed) return c;
            var d = c.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Path of names from the root, for error messages.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public override string ToString() => $"SceneObject({Path})";
}
