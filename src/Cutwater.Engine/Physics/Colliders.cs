using System.Numerics;

namespace Cutwater.Engine;

/// <summary>Box of <see cref="size"/> (local units) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [ContentKey] public Vector3 size = Vector3.One;

    internal override ShapeParams ParamsFor(Vector3 scale) => new(scale, center, size, 0, 0, isTrigger, null, 0);

    internal override bool Describe(Vector3 scale, ref ColliderGeometry g)
    {
        ColliderGeometry.SetBox(ref g, center * scale, size * scale * 0.5f);
        return true;
    }
}

public sealed class SphereCollider : Collider
{
    [ContentKey] public float radius = 0.5f;

    internal override ShapeParams ParamsFor(Vector3 scale) => new(scale, center, default, radius, 0, isTrigger, null, 0);

    internal override bool Describe(Vector3 scale, ref ColliderGeometry g)
    {
        var s = Vector3.Abs(scale);
        g.Kind = ShapeKind.Sphere;
        g.Center = center * scale;
        g.Radius = MathF.Max(1e-4f, radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        return true;
    }
}

/// <summary>Capsule along local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z); <see cref="height"/> includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [ContentKey] public float radius = 0.5f;
    [ContentKey] public float height = 2f;
    [ContentKey] public int direction = 1;

    internal override ShapeParams ParamsFor(Vector3 scale) => new(scale, center, new Vector3(radius, height, 0), 0, direction, isTrigger, null, 0);

    internal override bool Describe(Vector3 scale, ref ColliderGeometry g)
    {
        var s = Vector3.Abs(scale);
        int axis = Math.Clamp(direction, 0, 2);
        float along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
        float across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = MathF.Max(1e-4f, radius * across);
        float h = MathF.Max(height * along, 2 * r);
        g.Kind = ShapeKind.Capsule;
        g.Center = center * scale;
        g.Radius = r;
        g.HalfSegment = h * 0.5f - r;
        g.Axis = axis;
        return true;
    }
}

/// <summary>
/// Convex hull of the object's mesh (its <see cref="MeshFilter"/>), or of <see cref="mesh"/> when given.
/// Always convex: <see cref="convex"/> is kept for content but concave meshes collide as their hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? mesh;
    public bool convex = true;

    /// <summary>The mesh the hull is built from: <see cref="mesh"/>, else the object's shown mesh.</summary>
    public Mesh? SourceMesh => mesh ?? Object?.GetComponent<MeshFilter>()?.SharedMesh;

    internal override ShapeParams ParamsFor(Vector3 scale)
    {
        var m = SourceMesh;
        return new(scale, center, default, 0, 0, isTrigger, m, m?.Version ?? 0);
    }

    internal override bool Describe(Vector3 scale, ref ColliderGeometry g)
    {
        var m = SourceMesh;
        if (m == null || m.Vertices.Length == 0) return false;
        return ColliderGeometry.SetHull(ref g, m.Vertices, scale, center * scale);
    }
}

/// <summary>Which axes a body may not move or turn along.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = 7, FreezeRotation = 56, FreezeAll = 63,
}

/// <summary>
/// Makes its object's colliders a moving body. Dynamic under gravity unless told otherwise. The fields may be
/// changed at run time; the body picks them up before the next physics step.
/// </summary>
public sealed class RigidBody : Component
{
    [ContentKey] public float mass = 1f;
    /// <summary>Moved by its transform (or its velocity), not by forces or impacts.</summary>
    [ContentKey] public bool isKinematic;
    [ContentKey] public bool useGravity = true;
    /// <summary>Linear damping per second.</summary>
    public float drag;
    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;
    [ContentKey] public RigidbodyConstraints constraints;
    /// <summary>Side view: the body stays in its x/y plane (z fixed) and turns only about z. The default for level bodies.</summary>
    [ContentKey] public bool lockZ = true;

    internal PhysicsBody? Body;
    Vector3 _pendingVelocity, _pendingAngular;

    public bool IsKinematic { get => isKinematic; set { isKinematic = value; Body?.ApplySettings(); } }
    public bool UseGravity { get => useGravity; set { useGravity = value; Body?.ApplySettings(); } }
    public float Mass { get => mass; set { mass = value; Body?.ApplySettings(); } }
    public RigidbodyConstraints Constraints { get => constraints; set { constraints = value; Body?.ApplySettings(); } }

    public Vector3 Velocity
    {
        get => Body != null ? Body.Jitter.Velocity : _pendingVelocity;
        set
        {
            if (Refused(value, "its velocity")) value = default;
            if (Body == null) { _pendingVelocity = value; return; }
            Body.Jitter.Velocity = Body.Constrain(value);
            Body.Jitter.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.Jitter.AngularVelocity : _pendingAngular;
        set
        {
            if (Refused(value, "its angular velocity")) value = default;
            if (Body == null) { _pendingAngular = value; return; }
            Body.Jitter.AngularVelocity = value;
            Body.Jitter.SetActivationState(true);
        }
    }

    /// <summary>Where the body is in the physics world (the transform follows after each step).</summary>
    public Vector3 Position => Body != null ? Body.Jitter.Position : Transform.Position;

    public bool IsSleeping => Body != null && !Body.Jitter.IsActive;

    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    /// <summary>A force in newtons, applied over the next physics step.</summary>
    public void AddForce(Vector3 force)
    {
        if (Body == null || isKinematic || Refused(force, "a force")) return;
        Jitter2.LinearMath.JVector f = force;
        Body.Jitter.AddForce(f, true);
    }

    /// <summary>An impulse (newton-seconds): changes velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Body == null || isKinematic || Refused(impulse, "an impulse")) return;
        Jitter2.LinearMath.JVector j = impulse;
        Body.Jitter.ApplyImpulse(j, true);
    }

    /// <summary>Changes velocity at once by <paramref name="deltaVelocity"/>, whatever the mass.</summary>
    public void AddVelocityChange(Vector3 deltaVelocity)
    {
        if (Refused(deltaVelocity, "a velocity change")) return;
        if (Body == null) { _pendingVelocity += deltaVelocity; return; }
        if (isKinematic) return;
        Body.Jitter.Velocity = Body.Constrain((Vector3)Body.Jitter.Velocity + deltaVelocity);
        Body.Jitter.SetActivationState(true);
    }

    bool _reportedPending;

    // A NaN or infinite value written by a script never reaches the solver: it is logged once and dropped.
    bool Refused(Vector3 v, string what)
    {
        if (PhysicsBody.Finite(v)) return false;
        if (Body != null) { Body.Report(what); Body.Jitter.Velocity = default; Body.Jitter.AngularVelocity = default; }
        else if (!_reportedPending)
        {
            _reportedPending = true;
            Host.Log.Error($"'{Object.Path}': a non-finite value for {what} was refused");
        }
        return true;
    }

    internal void TakePending(out Vector3 velocity, out Vector3 angular)
    {
        velocity = _pendingVelocity;
        angular = _pendingAngular;
        _pendingVelocity = _pendingAngular = default;
    }

    internal void KeepPending(Vector3 velocity, Vector3 angular)
    {
        _pendingVelocity = velocity;
        _pendingAngular = angular;
    }

    internal protected override void ActiveStateChanged(bool active)
    {
        if (active) Host.Physics.RigidBodyActivated(this);
        else Host.Physics.RigidBodyDeactivated(this);
    }

    internal protected override void Detached() => Host.Physics.RigidBodyDeactivated(this);
}
