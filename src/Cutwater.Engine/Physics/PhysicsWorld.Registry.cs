namespace Cutwater.Engine;

/// <summary>The colliders that physics queries see: live, enabled, on active objects.</summary>
public sealed partial class PhysicsWorld
{
    readonly List<Collider> _colliders = new();

    /// <summary>Live enabled colliders on active objects, in no particular order.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void RegisterCollider(Collider c)
    {
        if (c.RegistrySlot >= 0) return;
        c.RegistrySlot = _colliders.Count;
        _colliders.Add(c);
    }

    internal void UnregisterCollider(Collider c)
    {
        int slot = c.RegistrySlot;
        if (slot < 0) return;
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[slot] = moved;
        moved.RegistrySlot = slot;
        _colliders.RemoveAt(last);
        c.RegistrySlot = -1;
    }
}
