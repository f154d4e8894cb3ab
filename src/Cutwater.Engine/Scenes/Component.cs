namespace Cutwater.Engine;

/// <summary>
/// Anything attached to a scene object. Engine components (colliders, renderers, emitters)
/// derive from this directly and use the internal hooks to register with their module;
/// game code derives from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component
{
    bool _enabled = true;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public Host Host => Object.Host;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object != null && Object.ActiveInHierarchy && !IsDestroyed) ActiveStateChanged(value);
        }
    }

    internal void SetEnabledRaw(bool enabled) => _enabled = enabled;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>Engine hook: the component was added to a live object (fields already set).</summary>
    internal protected virtual void Attached() { }
    /// <summary>Engine hook: the component became active-and-enabled (true) or stopped being so (false).</summary>
    internal protected virtual void ActiveStateChanged(bool active) { }
    /// <summary>Engine hook: the component is being destroyed.</summary>
    internal protected virtual void Detached() { }
}
