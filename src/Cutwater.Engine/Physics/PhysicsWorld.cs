using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Cutwater.Engine;

/// <summary>
/// The physics module: a deterministic, single-threaded Jitter2 world kept in step with the scene.
/// Each fixed step: transforms changed since the last sync are pushed to their bodies, the world steps,
/// moving bodies write their pose back, the engine's own overlap pass finds trigger contacts, and all contacts
/// are delivered to behaviours in collider-id order.
/// </summary>
public sealed partial class PhysicsWorld : IHostModule, IDisposable
{
    readonly Host _host;
    readonly World _world;
    readonly List<PhysicsBody> _bodies = new();
    readonly Dictionary<SceneObject, PhysicsBody> _byObject = new();
    readonly List<Collider> _colliders = new();
    readonly uint[] _layerMatrix = new uint[32];
    int _nextColliderId;

    /// <summary>A kinematic body whose transform jumps further than this in one step is moved there at once
    /// instead of being swept with a velocity (which would fling what it touches).</summary>
    public float KinematicTeleportDistance { get; set; } = 1f;

    public PhysicsWorld(Host host)
    {
        _host = host;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new Vector3(0, -9.81f, 0),
        };
        _world.BroadPhaseFilter = new LayerFilter(this);
        Array.Fill(_layerMatrix, uint.MaxValue);
        _onBeginCollide = OnBeginCollide;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    internal Host Host => _host;
    internal World Jitter => _world;

    /// <summary>Frees the solver's native buffers; the world is not used after.</summary>
    public void Dispose() => _world.Dispose();
    internal float StepLength => Time.FixedStep;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Objects with a body in the world (static ones included).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Every collider now in the world (enabled, on an active object), in no particular order.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    // ---- layers -------------------------------------------------------------------------

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch (solid contacts and triggers).
    /// All pairs collide until told otherwise.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0..31");
        if (collide) { _layerMatrix[a] |= 1u << b; _layerMatrix[b] |= 1u << a; }
        else { _layerMatrix[a] &= ~(1u << b); _layerMatrix[b] &= ~(1u << a); }
    }

    public bool GetLayerCollision(int a, int b) => (_layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    sealed class LayerFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not IColliderShape ca || b is not IColliderShape cb) return true;
            var x = ca.Collider;
            var y = cb.Collider;
            // Triggers never get a solver response; the overlap pass handles them.
            if (x.BuiltParams.Trigger || y.BuiltParams.Trigger) return false;
            return w.GetLayerCollision(x.Object.Layer, y.Object.Layer);
        }
    }

    // ---- registration (component hooks) ----------------------------------------------------

    PhysicsBody GetOrCreateBody(SceneObject obj)
    {
        if (_byObject.TryGetValue(obj, out var b)) return b;
        var jb = _world.CreateRigidBody();
        b = new PhysicsBody(this, obj, jb) { Index = _bodies.Count };
        jb.Tag = b;
        jb.BeginCollide += _onBeginCollide;
        _bodies.Add(b);
        _byObject.Add(obj, b);
        obj.PhysicsBody = b;
        MarkMoved(b);
        return b;
    }

    void RemoveBody(PhysicsBody b)
    {
        b.Jitter.BeginCollide -= _onBeginCollide;
        _world.Remove(b.Jitter);
        _byObject.Remove(b.Object);
        if (b.Object.PhysicsBody == b) b.Object.PhysicsBody = null;
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[b.Index] = moved;
        moved.Index = b.Index;
        _bodies.RemoveAt(last);
        b.Index = -1;
    }

    internal void ColliderActivated(Collider c)
    {
        if (c.InWorld || c.IsDestroyed || c.Object == null || c.Object.IsDestroyed) return;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        var b = GetOrCreateBody(c.Object);
        c.Body = b;
        c.InWorld = true;
        b.Colliders.Add(c);
        c.ListIndex = _colliders.Count;
        _colliders.Add(c);
        b.RebuildShapes();
    }

    internal void ColliderDeactivated(Collider c)
    {
        if (!c.InWorld) return;
        c.InWorld = false;
        var b = c.Body!;
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.ListIndex] = moved;
        moved.ListIndex = c.ListIndex;
        _colliders.RemoveAt(last);
        c.ListIndex = -1;
        b.Colliders.Remove(c);
        c.Body = null;
        c.Shape = null;
        TriggersChanged();
        DropPairsOf(c);
        if (b.Colliders.Count == 0 && b.Rb == null) RemoveBody(b);
        else b.RebuildShapes();
    }

    internal void RigidBodyActivated(RigidBody rb)
    {
        if (rb.Body != null || rb.IsDestroyed || rb.Object == null || rb.Object.IsDestroyed) return;
        var b = GetOrCreateBody(rb.Object);
        if (b.Rb != null)
        {
            _host.Log.Error($"'{rb.Object.Path}' has more than one RigidBody; the extra one is ignored");
            return;
        }
        b.Rb = rb;
        rb.Body = b;
        b.ApplySettings();
        if (b.ShapesDirty) b.RebuildShapes();
        rb.TakePending(out var v, out var w);
        if (b.Jitter.MotionType == MotionType.Dynamic || v != default || w != default)
        {
            b.Jitter.Velocity = v;
            b.Jitter.AngularVelocity = w;
        }
    }

    internal void RigidBodyDeactivated(RigidBody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        rb.Body = null;
        b.Rb = null;
        if (b.Colliders.Count == 0) { RemoveBody(b); return; }
        b.ApplySettings();
        b.RebuildShapes();
    }

    // ---- the step ------------------------------------------------------------------------------

    void IHostModule.FixedStep(float dt)
    {
        if (dt <= 0) return;
        PushTransforms(true, dt);
        // Asleep bodies do not move; their state was saved when they last moved or were pushed.
        var awake = _world.RigidBodies.Active;
        for (int i = 0; i < awake.Length; i++)
            if (awake[i].Tag is PhysicsBody b && awake[i].MotionType == MotionType.Dynamic) b.SaveState();
        _seenArbiters.Clear();
        try { _world.Step(dt, false); }
        catch (Exception e)
        {
            // Whatever the solver did to the bodies in this step is not to be trusted: every moving body goes
            // back to where it was, and the game goes on.
            // A fault that repeats every step is reported once, then counted.
            if (++_stepFailures == 1) _host.Log.Error($"physics step failed{DescribeUnfinite()}: {e}");
            else if (_stepFailures % 500 == 0) _host.Log.Error($"physics step failed {_stepFailures} times so far: {e.GetType().Name}: {e.Message}");
            for (int i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                if (b.Jitter.MotionType == MotionType.Dynamic) b.Restore(stop: !b.StateFinite());
            }
        }
        awake = _world.RigidBodies.Active;
        for (int i = 0; i < awake.Length; i++)
            if (awake[i].Tag is PhysicsBody b && awake[i].MotionType == MotionType.Dynamic) b.CheckAfterStep();
        PullTransforms();
        FindTriggerContacts();
        DeliverContacts();
    }

    int _stepFailures;

    string DescribeUnfinite()
    {
        string? names = null;
        for (int i = 0; i < _bodies.Count; i++)
            if (!_bodies[i].StateFinite()) names = names == null ? $"'{_bodies[i].Object.Path}'" : names + $", '{_bodies[i].Object.Path}'";
        return names == null ? "" : $" (non-finite: {names})";
    }

    void IHostModule.BeforeUpdate()
    {
        DeliverPendingLeaves();
        UpdateDrag();
    }

    void IHostModule.SceneCleared()
    {
        _pending.Clear();
        _collisions.Clear();
        _dragged = null;
    }

    /// <summary>Pushes transforms moved by code to their bodies now (queries do this themselves).
    /// Kinematic bodies follow at the next step, where they sweep to their transform.</summary>
    public void SyncTransforms() => PushTransforms(false, 0);

    readonly List<PhysicsBody> _moved = new();
    readonly List<PhysicsBody> _driven = new();
    readonly List<PhysicsBody> _visit = new();
    int _visitStamp;
    int _pollCursor;

    internal void MarkMoved(PhysicsBody b)
    {
        if (b.Moved) return;
        b.Moved = true;
        _moved.Add(b);
    }

    // A step looks only at bodies that can need work: those Jitter moves, those moved or changed since the last
    // step, kinematic bodies it drove last step, and a rotating share of the quiet ones (static or asleep) whose
    // public fields are checked for edits. A resting level costs a few bodies per step, not all of them.
    void PushTransforms(bool inStep, float dt)
    {
        if (!inStep)
        {
            // A query: only what moved can be out of place. Kinematic bodies keep their flag for the step.
            for (int i = 0; i < _moved.Count; i++)
                if (_moved[i].Index >= 0) PushOne(_moved[i], false, 0);
            return;
        }
        _visitStamp++;
        _visit.Clear();
        var active = _world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is PhysicsBody b) Visit(b);
        for (int i = 0; i < _moved.Count; i++) { _moved[i].Moved = false; Visit(_moved[i]); }
        _moved.Clear();
        for (int i = 0; i < _driven.Count; i++) Visit(_driven[i]);
        _driven.Clear();
        int poll = Math.Min(_bodies.Count, Math.Max(8, _bodies.Count / 16));
        for (int i = 0; i < poll; i++)
        {
            if (_pollCursor >= _bodies.Count) _pollCursor = 0;
            Visit(_bodies[_pollCursor++]);
        }
        // In the bodies' list order, as a walk over all of them would go.
        InPlaceSort.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_visit), ByIndex.Instance);
        for (int i = 0; i < _visit.Count; i++) PushOne(_visit[i], true, dt);
        _visit.Clear();
    }

    void Visit(PhysicsBody b)
    {
        if (b.Index < 0 || b.VisitStamp == _visitStamp) return;
        b.VisitStamp = _visitStamp;
        _visit.Add(b);
    }

    sealed class ByIndex : IComparer<PhysicsBody>
    {
        public static readonly ByIndex Instance = new();
        public int Compare(PhysicsBody? x, PhysicsBody? y) => x!.Index.CompareTo(y!.Index);
    }

    void PushOne(PhysicsBody b, bool inStep, float dt)
    {
        var t = b.Object.Transform;
        int v = t.Version;
        bool moved = v != b.SyncedVersion;
        if (moved && !(PhysicsBody.Finite(t.Position) && PhysicsBody.Finite(t.Rotation) && PhysicsBody.Finite(t.LossyScale)))
        {
            // Caught before the solver sees it: the transform goes back to the body's (finite) pose.
            b.Report("its transform");
            if (!b.StateFinite()) b.Restore(stop: true);
            t.SetPositionAndRotation(b.Jitter.Position, b.Jitter.Orientation);
            b.SyncedVersion = t.Version;
            return;
        }
        if (moved)
        {
            var s = t.LossyScale;
            if (s != b.Scale) { b.Scale = s; b.ShapesDirty = true; }
        }
        if (b.Rb != null) b.ApplySettings();
        if (!b.ShapesDirty) b.CheckColliders();
        if (b.ShapesDirty) b.RebuildShapes();

        var jb = b.Jitter;
        if (jb.MotionType == MotionType.Kinematic)
        {
            if (!inStep) return;
            if (moved)
            {
                var target = t.Position;
                var delta = target - (Vector3)jb.Position;
                if (delta.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance)
                {
                    jb.Position = target;
                    jb.Velocity = default;
                }
                else jb.Velocity = delta / dt;
                var rot = t.Rotation;
                if (rot != (Quaternion)jb.Orientation) jb.Orientation = rot;
                jb.AngularVelocity = default;
                jb.SetActivationState(true);
                b.SyncedVersion = v;
                b.Driven = true;
                _driven.Add(b);
            }
            else if (b.Driven)
            {
                jb.Velocity = default;
                b.Driven = false;
            }
        }
        else if (moved)
        {
            jb.Position = t.Position;
            jb.Orientation = t.Rotation;
            b.SyncedVersion = v;
            // Held axes keep what the code wrote, even when the body sleeps through the save before the step.
            if (jb.MotionType == MotionType.Dynamic) b.SaveState();
        }
    }

    readonly List<PhysicsBody> _written = new();

    void PullTransforms()
    {
        // Only bodies Jitter still moves: sleeping and static ones cost nothing here.
        var active = _world.RigidBodies.Active;
        _written.Clear();
        for (int i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is not PhysicsBody b) continue;
            var jb = b.Jitter;
            if (jb.MotionType == MotionType.Static || b.Driven) continue;
            var t = b.Object.Transform;
            t.SetPositionAndRotation(jb.Position, jb.Orientation);
            b.WrittenVersion = t.Version;
            b.SyncedVersion = -1;
            _written.Add(b);
        }
        if (_written.Count == 0) return;
        // A body under another moving body is shifted when its parent is written after it: write it again.
        for (int round = 0; round < 4; round++)
        {
            bool again = false;
            for (int i = 0; i < _written.Count; i++)
            {
                var b = _written[i];
                var t = b.Object.Transform;
                if (t.Version == b.WrittenVersion) continue;
                t.SetPositionAndRotation(b.Jitter.Position, b.Jitter.Orientation);
                b.WrittenVersion = t.Version;
                again = true;
            }
            if (!again) break;
        }
        for (int i = 0; i < _written.Count; i++) _written[i].SyncedVersion = _written[i].WrittenVersion;
        _written.Clear();
    }
}
