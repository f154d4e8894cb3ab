using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Cutwater.Engine;

/// <summary>
/// Base of colliders. A collider without a <see cref="RigidBody"/> on its own object is static.
/// Size fields are in the object's local units; the object's lossy scale is applied.
/// </summary>
public abstract class Collider : Component
{
    [ContentKey] public bool isTrigger;
    [ContentKey] public Vector3 center;
    public bool IsTrigger
    {
        get => isTrigger;
        set { isTrigger = value; if (Body != null) Body.World.MarkMoved(Body); }
    }

    // ---- engine state ---------------------------------------------------------------

    /// <summary>Stable per-collider number (creation order); contacts are delivered in this order.</summary>
    public int Id { get; internal set; }
    /// <summary>In the physics world now (enabled, on an active object, not destroyed).</summary>
    public bool InWorld { get; internal set; }
    internal PhysicsBody? Body;
    internal RigidBodyShape? Shape;
    internal int ListIndex = -1;
    internal int TriggerIndex = -1;
    internal ShapeParams BuiltParams;
    /// <summary>Its shape was refused by the solver once (reported then, not again).</summary>
    internal bool ShapeRefused;

    ColliderGeometry _geometry;
    ShapeParams _geometryParams;
    bool _geometryValid;

    /// <summary>The body this collider moves with; null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Body?.Rb;

    internal protected override void ActiveStateChanged(bool active)
    {
        if (active) Host.Physics.ColliderActivated(this);
        else Host.Physics.ColliderDeactivated(this);
    }

    internal protected override void Detached() => Host.Physics.ColliderDeactivated(this);

    // ---- shape description ----------------------------------------------------------

    /// <summary>Everything the shape depends on, so a change can be noticed by comparison.</summary>
    internal abstract ShapeParams ParamsFor(Vector3 scale);

    /// <summary>Fills the local (object-frame, scaled) geometry; false when there is nothing to collide with.</summary>
    internal abstract bool Describe(Vector3 scale, ref ColliderGeometry g);

    int _scaleVersion = -1;
    Vector3 _scale;
    int _geometryStamp;
    int _boundsVersion = -1;
    int _boundsStamp = -1;
    Bounds _bounds;

    internal ref readonly ColliderGeometry Geometry(out bool ok)
    {
        // Queries run per particle: walk the parent chain for the scale only when the transform changed.
        var t = Object.Transform;
        if (t.Version != _scaleVersion) { _scale = t.LossyScale; _scaleVersion = t.Version; }
        var p = ParamsFor(_scale);
        if (!_geometryValid || !p.Equals(_geometryParams))
        {
            _geometry = default;
            _geometryParams = p;
            _geometry.Valid = Describe(p.Scale, ref _geometry);
            _geometryValid = true;
            _geometryStamp++;
        }
        ok = _geometry.Valid;
        return ref _geometry;
    }

    // ---- exact queries on this collider's own shape ---------------------------------------

    /// <summary>World-space bounding box of the shape at the object's current placement.</summary>
    public Bounds WorldBounds
    {
        get
        {
            ref readonly var g = ref Geometry(out bool ok);
            // Particles ask every step; most colliders never move.
            var t = Object.Transform;
            if (t.Version == _boundsVersion && _geometryStamp == _boundsStamp) return _bounds;
            var pos = t.Position;
            _bounds = ok ? g.WorldBounds(pos, t.Rotation) : new Bounds(pos, pos);
            _boundsVersion = t.Version;
            _boundsStamp = _geometryStamp;
            return _bounds;
        }
    }

    /// <summary>Nearest point of the shape to <paramref name="point"/>; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        ref readonly var g = ref Geometry(out bool ok);
        if (!ok) return Transform.Position;
        return g.ClosestPoint(Transform.Position, Transform.Rotation, point);
    }

    /// <summary>First hit of the ray with the shape within <paramref name="maxDistance"/>.
    /// A ray that starts inside the shape does not hit it.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        ref readonly var g = ref Geometry(out bool ok);
        if (!ok) return false;
        float len = ray.Direction.Length();
        if (len < 1e-12f) return false;
        var dir = ray.Direction / len;
        if (!g.Raycast(Transform.Position, Transform.Rotation, ray.Origin, dir, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit { Collider = this, Distance = t, Point = ray.Origin + dir * t, Normal = n };
        return true;
    }
}

/// <summary>Values a collider's shape is built from; equal values mean the built shape is still right.</summary>
internal readonly record struct ShapeParams(Vector3 Scale, Vector3 Center, Vector3 A, float B, int C, bool Trigger, object? Source, int SourceVersion);
