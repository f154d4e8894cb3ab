using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Cutwater.Engine;

// Contacts. Triggers: after each step every trigger shape asks the broadphase tree for boxes overlapping its own,
// confirms each candidate with an exact convex test, and the found pairs are diffed against the last step into
// enter / stay / leave. This sees every pairing (kinematic against static too, which Jitter never tests).
// Two triggers that overlap report to each other as well. Solid collisions: a new Jitter arbiter is a
// collision begin. Everything is delivered after the step, in pair order of collider ids, from a list built
// before the first call, so handlers may destroy, disable or spawn freely.
public sealed partial class PhysicsWorld
{
    enum ContactKind : byte { Leave, Enter, Stay }

    struct ContactEvent
    {
        public ulong Key;
        public ContactKind Kind;
        public Collider A, B;
    }

    struct CollisionRecord
    {
        public ulong Key;
        public Collider A, B;
        public Vector3 Point;
        /// <summary>From A towards B.</summary>
        public Vector3 Normal;
        public Vector3 VelocityA, VelocityB;
    }

    sealed class PairState
    {
        public Collider A = null!, B = null!;
        public int Stamp;
    }

    sealed class EventOrder : IComparer<ContactEvent>, IComparer<CollisionRecord>
    {
        public static readonly EventOrder Instance = new();
        public int Compare(ContactEvent x, ContactEvent y) => x.Key != y.Key ? x.Key.CompareTo(y.Key) : ((int)x.Kind).CompareTo((int)y.Kind);
        public int Compare(CollisionRecord x, CollisionRecord y) => x.Key.CompareTo(y.Key);
    }

    readonly Action<Arbiter> _onBeginCollide;
    readonly HashSet<Arbiter> _seenArbiters = new();
    readonly List<CollisionRecord> _collisions = new();
    readonly List<CollisionRecord> _collisionsDelivering = new();
    readonly Dictionary<ulong, PairState> _pairs = new();
    readonly Stack<PairState> _pairPool = new();
    readonly List<ulong> _pairKeys = new();
    readonly List<IDynamicTreeProxy> _candidates = new();
    readonly List<ContactEvent> _events = new();
    readonly List<ContactEvent> _pending = new();
    readonly List<ContactEvent> _pendingDelivering = new();
    readonly List<Behaviour> _recipients = new();
    readonly Collision _collisionForA = new(), _collisionForB = new();
    int _stamp;
    bool _delivering;

    static ulong PairKey(Collider a, Collider b)
    {
        uint lo = (uint)Math.Min(a.Id, b.Id), hi = (uint)Math.Max(a.Id, b.Id);
        return (ulong)lo << 32 | hi;
    }

    /// <summary>Number of trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => _pairs.Count;

    // ---- solid collisions (inside Jitter's step: record only) ---------------------------------

    void OnBeginCollide(Arbiter arb)
    {
        // Raised once for each of the two bodies.
        if (!_seenArbiters.Add(arb)) return;
        ref var d = ref arb.Handle.Data;
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        var c1 = FindCollider(b1, d.Key.Key1) ?? FindCollider(b1, d.Key.Key2);
        var c2 = FindCollider(b2, d.Key.Key2) ?? FindCollider(b2, d.Key.Key1);
        if (c1 == null || c2 == null) return;
        var rec = new CollisionRecord
        {
            Key = PairKey(c1, c2),
            A = c1,
            B = c2,
            VelocityA = b1.Velocity,
            VelocityB = b2.Velocity,
        };
        if (FirstContact(ref d, out var rel1, out var n))
        {
            rec.Point = (Vector3)b1.Position + (Vector3)rel1;
            rec.Normal = n;
        }
        else
        {
            rec.Point = ((Vector3)b1.Position + (Vector3)b2.Position) * 0.5f;
            var dir = (Vector3)b2.Position - (Vector3)b1.Position;
            rec.Normal = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.UnitY;
        }
        _collisions.Add(rec);
    }

    static bool FirstContact(ref ContactData d, out JVector rel1, out JVector normal)
    {
        uint m = d.UsageMask;
        if ((m & ContactData.MaskContact0) != 0) { rel1 = d.Contact0.RelativePosition1; normal = d.Contact0.Normal; return true; }
        if ((m & ContactData.MaskContact1) != 0) { rel1 = d.Contact1.RelativePosition1; normal = d.Contact1.Normal; return true; }
        if ((m & ContactData.MaskContact2) != 0) { rel1 = d.Contact2.RelativePosition1; normal = d.Contact2.Normal; return true; }
        if ((m & ContactData.MaskContact3) != 0) { rel1 = d.Contact3.RelativePosition1; normal = d.Contact3.Normal; return true; }
        rel1 = default;
        normal = default;
        return false;
    }

    static Collider? FindCollider(JBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == shapeId && shapes[i] is IColliderShape cs) return cs.Collider;
        return null;
    }

    // ---- trigger overlap pass -----------------------------------------------------------------

    readonly List<Collider> _triggers = new();
    bool _triggersDirty = true;

    /// <summary>A collider joined, left or was rebuilt: the trigger list is taken again before the next pass.</summary>
    internal void TriggersChanged() => _triggersDirty = true;

    void FindTriggerContacts()
    {
        _stamp++;
        var tree = _world.DynamicTree;
        if (_triggersDirty)
        {
            _triggersDirty = false;
            _triggers.Clear();
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i].BuiltParams.Trigger) _triggers.Add(_colliders[i]);
        }
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            var ts = t.Shape;
            if (ts == null || !t.BuiltParams.Trigger) continue;
            var box = ts.WorldBoundingBox;
            _candidates.Clear();
            tree.Query(_candidates, in box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IColliderShape cs) continue;
                var o = cs.Collider;
                var os = o.Shape;
                if (o == t || os == null || !o.InWorld || o.Object == t.Object) continue;
                // A pair of triggers is found from both sides: the lower id handles it.
                if (o.BuiltParams.Trigger && o.Id < t.Id) continue;
                if (!GetLayerCollision(t.Object.Layer, o.Object.Layer)) continue;
                if (!Overlaps(ts, os)) continue;
                ulong key = PairKey(t, o);
                if (_pairs.TryGetValue(key, out var st))
                {
                    st.Stamp = _stamp;
                    _events.Add(new ContactEvent { Key = key, Kind = ContactKind.Stay, A = st.A, B = st.B });
                }
                else
                {
                    st = _pairPool.Count > 0 ? _pairPool.Pop() : new PairState();
                    st.A = t.Id < o.Id ? t : o;
                    st.B = t.Id < o.Id ? o : t;
                    st.Stamp = _stamp;
                    _pairs.Add(key, st);
                    _events.Add(new ContactEvent { Key = key, Kind = ContactKind.Enter, A = st.A, B = st.B });
                }
            }
        }
        _pairKeys.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.Stamp != _stamp) _pairKeys.Add(kv.Key);
        EndPairs(_events);
    }

    /// <summary>Ends the pairs listed in <c>_pairKeys</c>: a leave for each goes to <paramref name="into"/>.</summary>
    void EndPairs(List<ContactEvent> into)
    {
        for (int i = 0; i < _pairKeys.Count; i++)
        {
            var key = _pairKeys[i];
            var st = _pairs[key];
            into.Add(new ContactEvent { Key = key, Kind = ContactKind.Leave, A = st.A, B = st.B });
            _pairs.Remove(key);
            st.A = st.B = null!;
            _pairPool.Push(st);
        }
    }

    static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    /// <summary>A collider left the world: its open trigger pairs end now and the leave is delivered later.</summary>
    void DropPairsOf(Collider c)
    {
        if (_pairs.Count == 0) return;
        _pairKeys.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.A == c || kv.Value.B == c) _pairKeys.Add(kv.Key);
        EndPairs(_pending);
    }

    // ---- delivery ------------------------------------------------------------------------------

    void DeliverContacts()
    {
        // Leaves caused by code since the last pass come first; they happened before this step's contacts.
        if (_pending.Count > 0)
        {
            _events.AddRange(_pending);
            _pending.Clear();
        }
        InPlaceSort.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events), EventOrder.Instance);
        _collisionsDelivering.Clear();
        _collisionsDelivering.AddRange(_collisions);
        _collisions.Clear();
        InPlaceSort.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_collisionsDelivering), EventOrder.Instance);

        _delivering = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                // A pair whose collider left during this pass gets its leave from the pending list instead.
                if (e.Kind != ContactKind.Leave && (!e.A.InWorld || !e.B.InWorld)) continue;
                DeliverTrigger(e.A, e.B, e.Kind);
                DeliverTrigger(e.B, e.A, e.Kind);
            }
            _events.Clear();
            for (int i = 0; i < _collisionsDelivering.Count; i++)
            {
                var r = _collisionsDelivering[i];
                if (!r.A.InWorld || !r.B.InWorld) continue;
                var ca = _collisionForA;
                ca.Collider = r.B; ca.Point = r.Point; ca.Normal = -r.Normal; ca.RelativeVelocity = r.VelocityB - r.VelocityA;
                DeliverCollision(r.A, ca);
                if (!r.A.InWorld || !r.B.InWorld) continue;
                var cb = _collisionForB;
                cb.Collider = r.A; cb.Point = r.Point; cb.Normal = r.Normal; cb.RelativeVelocity = r.VelocityA - r.VelocityB;
                DeliverCollision(r.B, cb);
            }
            _collisionsDelivering.Clear();
        }
        finally
        {
            _events.Clear();
            _delivering = false;
        }
        DeliverPendingLeaves();
    }

    /// <summary>Delivers leaves queued by colliders leaving the world (handlers may queue more: drain them).</summary>
    void DeliverPendingLeaves()
    {
        if (_delivering) return;
        _delivering = true;
        try
        {
            for (int round = 0; round < 16 && _pending.Count > 0; round++)
            {
                _pendingDelivering.Clear();
                _pendingDelivering.AddRange(_pending);
                _pending.Clear();
                InPlaceSort.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pendingDelivering), EventOrder.Instance);
                for (int i = 0; i < _pendingDelivering.Count; i++)
                {
                    var e = _pendingDelivering[i];
                    DeliverTrigger(e.A, e.B, ContactKind.Leave);
                    DeliverTrigger(e.B, e.A, ContactKind.Leave);
                }
            }
        }
        finally
        {
            _pendingDelivering.Clear();
            _delivering = false;
        }
    }

    static string TriggerMoment(ContactKind kind) => kind switch
    {
        ContactKind.Enter => "TriggerEnter",
        ContactKind.Stay => "TriggerStay",
        _ => "TriggerExit",
    };

    static void CallTrigger(Behaviour b, Collider other, ContactKind kind)
    {
        switch (kind)
        {
            case ContactKind.Enter: b.TriggerEnter(other); break;
            case ContactKind.Stay: b.TriggerStay(other); break;
            default: b.TriggerExit(other); break;
        }
    }

    // ---- staged contacts ------------------------------------------------------------

    /// <summary>
    /// Delivers one contact moment to <paramref name="target"/> alone, as a physics step would: nothing when it
    /// or its object is gone or inactive, and a handler that throws is logged. For tests and tools that stage a
    /// contact without moving bodies into each other.
    /// </summary>
    public void SendTriggerEnter(Behaviour target, Collider other) => SendTrigger(target, other, ContactKind.Enter);

    /// <inheritdoc cref="SendTriggerEnter"/>
    public void SendTriggerStay(Behaviour target, Collider other) => SendTrigger(target, other, ContactKind.Stay);

    /// <inheritdoc cref="SendTriggerEnter"/>
    public void SendTriggerExit(Behaviour target, Collider other) => SendTrigger(target, other, ContactKind.Leave);

    /// <inheritdoc cref="SendTriggerEnter"/>
    public void SendCollisionEnter(Behaviour target, Collision collision)
    {
        if (!CanReceive(target)) return;
        try { target.CollisionEnter(collision); }
        catch (Exception ex) { _host.CallbackFailed(target, "CollisionEnter", ex); }
    }

    void SendTrigger(Behaviour target, Collider other, ContactKind kind)
    {
        if (!CanReceive(target)) return;
        try { CallTrigger(target, other, kind); }
        catch (Exception ex) { _host.CallbackFailed(target, TriggerMoment(kind), ex); }
    }

    static bool CanReceive(Behaviour b) => !b.IsDestroyed && !b.Object.IsDestroyed && b.Object.ActiveInHierarchy;

    void DeliverTrigger(Collider self, Collider other, ContactKind kind)
    {
        var obj = self.Object;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        _recipients.Clear();
        obj.GetComponents(_recipients);
        for (int i = 0; i < _recipients.Count; i++)
        {
            var b = _recipients[i];
            if (b.IsDestroyed || obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            try { CallTrigger(b, other, kind); }
            catch (Exception ex) { _host.CallbackFailed(b, TriggerMoment(kind), ex); }
        }
        _recipients.Clear();
    }

    void DeliverCollision(Collider self, Collision c)
    {
        var obj = self.Object;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        _recipients.Clear();
        obj.GetComponents(_recipients);
        for (int i = 0; i < _recipients.Count; i++)
        {
            var b = _recipients[i];
            if (b.IsDestroyed || obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            try { b.CollisionEnter(c); }
            catch (Exception ex) { _host.CallbackFailed(b, "CollisionEnter", ex); }
        }
        _recipients.Clear();
    }
}
