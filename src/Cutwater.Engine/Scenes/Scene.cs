namespace Cutwater.Engine;

/// <summary>The set of root objects currently loaded, with finders over them.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    public string Name { get; internal set; } = "";
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>First active object with this name anywhere in the scene (depth-first, roots in order).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (!r.ActiveInHierarchy) continue;
            var f = FindActive(r, name);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Children)
        {
            var f = FindActive(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>First active object bearing <paramref name="tag"/>.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var f = FindTag(r, tag);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Children)
        {
            var f = FindTag(c, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first component of a kind on an active object.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindComponents<T>(List<T> into) where T : class
    {
        foreach (var r in _roots) r.GetComponentsInChildren(into);
    }
}
