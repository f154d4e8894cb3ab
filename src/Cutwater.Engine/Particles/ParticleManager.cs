namespace Cutwater.Engine;

/// <summary>
/// Steps every active emitter in the fixed step, then delivers the step's particle hits to the
/// behaviours of each emitter's object (after all emitters moved, so handlers cannot disturb a step).
/// </summary>
public sealed partial class ParticleManager : IHostModule
{
    readonly Host _host;
    readonly List<ParticleEmitter> _emitters = new();
    readonly List<ParticleEmitter> _withHits = new();
    readonly List<Behaviour> _receivers = new();
    readonly ColliderSnapshot _colliders = new();

    public ParticleManager(Host host) { _host = host; }

    /// <summary>Emitters on active objects, for drawing.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    internal void Register(ParticleEmitter e)
    {
        if (e.ManagerSlot >= 0) return;
        e.ManagerSlot = _emitters.Count;
        _emitters.Add(e);
    }

    internal void Unregister(ParticleEmitter e)
    {
        int slot = e.ManagerSlot;
        if (slot < 0) return;
        int last = _emitters.Count - 1;
        var moved = _emitters[last];
        _emitters[slot] = moved;
        moved.ManagerSlot = slot;
        _emitters.RemoveAt(last);
        e.ManagerSlot = -1;
    }

    public void FixedStep(float dt)
    {
        if (_emitters.Count == 0) return;
        _colliders.Capture(_host.Physics.Colliders);
        var gravity = _host.Physics.Gravity;
        // Stepping calls no game code, so the list cannot change under this loop.
        for (int i = 0; i < _emitters.Count; i++)
        {
            var e = _emitters[i];
            if (!e.IsActiveAndEnabled) continue;
            e.Step(dt, gravity, _colliders);
            if (e.HitCount > 0) _withHits.Add(e);
        }
        _colliders.Release();
        if (_withHits.Count > 0) DeliverHits();
    }

    void DeliverHits()
    {
        for (int i = 0; i < _withHits.Count; i++)
        {
            var e = _withHits[i];
            if (!e.IsDestroyed && e.Object.ActiveInHierarchy)
            {
                _receivers.Clear();
                e.Object.GetComponents(_receivers);
                for (int h = 0; h < e.HitCount; h++)
                {
                    var other = e.HitAt(h);
                    if (other.IsDestroyed) continue;
                    for (int r = 0; r < _receivers.Count; r++)
                    {
                        var b = _receivers[r];
                        // A handler may destroy the emitter's object, a fellow behaviour or the object hit.
                        if (b.IsDestroyed || !b.Object.ActiveInHierarchy || other.IsDestroyed) continue;
                        try { b.ParticleHit(other); }
                        catch (Exception ex) { _host.Log.Error($"{b.GetType().Name}.ParticleHit on '{b.Object.Path}' failed: {ex}"); }
                    }
                }
            }
            e.ClearHits();
        }
        _withHits.Clear();
        _receivers.Clear();
    }

    public void SceneCleared() => _withHits.Clear();
}

/// <summary>Solid colliders and their world bounds, taken once per step and shared by all emitters.</summary>
internal sealed class ColliderSnapshot
{
    public Collider[] Colliders = new Collider[64];
    public Bounds[] Bounds = new Bounds[64];
    public int Count;

    public void Capture(IReadOnlyList<Collider> all)
    {
        Count = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.isTrigger || !c.IsActiveAndEnabled) continue;
            if (Count == Colliders.Length)
            {
                Array.Resize(ref Colliders, Count * 2);
                Array.Resize(ref Bounds, Count * 2);
            }
            Colliders[Count] = c;
            Bounds[Count] = c.WorldBounds;
            Count++;
        }
    }

    public void Release()
    {
        Array.Clear(Colliders, 0, Count);
        Count = 0;
    }
}
