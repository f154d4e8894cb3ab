using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Cutwater.Engine;

/// <summary>
/// The Jitter body of one scene object: all its live colliders as shapes, moved by its <see cref="RigidBody"/>
/// when it has one, else static.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld World;
    public readonly SceneObject Object;
    public readonly JBody Jitter;
    public readonly List<Collider> Colliders = new();
    public RigidBody? Rb;
    public int Index;
    /// <summary>Transform version last pushed to or pulled from the body.</summary>
    public int SyncedVersion;
    public int WrittenVersion;
    public Vector3 Scale;
    public bool ShapesDirty;
    /// <summary>Kinematic body moved by its transform during the current step (its velocity was set for it).</summary>
    public bool Driven;
    /// <summary>On the world's list of bodies to look at in the next push (moved, new, or changed settings).</summary>
    public bool Moved;
    /// <summary>Step in which the push last looked at this body (each body once per push).</summary>
    public int VisitStamp;

    /// <summary>Linear axes the engine holds fixed itself (x, y, z as bits 0, 1, 2); see <see cref="AxesFor"/>.</summary>
    public int LinearLocks;
    /// <summary>The last pose and velocities known to be finite, taken before each step.</summary>
    public Vector3 SafePosition;
    public Quaternion SafeRotation = Quaternion.Identity;
    public Vector3 SafeVelocity, SafeAngular;
    /// <summary>A non-finite value was reported for this body already (it is logged once).</summary>
    public bool ReportedNonFinite;

    MotionType _type = MotionType.Static;
    bool _gravity = true;
    float _mass = -1;
    MotionAxes _axes = MotionAxes.All;
    float _drag = -1, _angularDrag = -1;

    public PhysicsBody(PhysicsWorld world, SceneObject obj, JBody jitter)
    {
        World = world;
        Object = obj;
        Jitter = jitter;
        var t = obj.Transform;
        Jitter.MotionType = MotionType.Static;
        Jitter.Position = t.Position;
        Jitter.Orientation = t.Rotation;
        Jitter.Damping = (0, 0);
        SafePosition = t.Position;
        SafeRotation = t.Rotation;
        Scale = t.LossyScale;
        SyncedVersion = t.Version;
    }

    public MotionType WantedType => Rb == null ? MotionType.Static : Rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    /// <summary>Brings the Jitter body in line with the RigidBody's fields (cheap when nothing changed).</summary>
    public void ApplySettings()
    {
        var type = WantedType;
        if (type != _type)
        {
            // Jitter refuses velocity writes on static bodies: clear it while the body still moves.
            if (_type != MotionType.Static && type != MotionType.Dynamic)
            {
                Jitter.Velocity = default;
                Jitter.AngularVelocity = default;
            }
            _type = type;
            Jitter.MotionType = type;
            Driven = false;
            Jitter.SetActivationState(true);
            World.MarkMoved(this);
        }
        if (Rb == null) return;
        if (Rb.useGravity != _gravity) { _gravity = Rb.useGravity; Jitter.AffectedByGravity = _gravity; Jitter.SetActivationState(true); }
        float mass = Rb.mass > 0 ? Rb.mass : 1f;
        if (mass != _mass) { _mass = mass; ShapesDirty = true; World.MarkMoved(this); }
        var axes = type == MotionType.Kinematic ? MotionAxes.All : AxesFor(Rb.constraints, Rb.lockZ);
        if (axes != _axes) { _axes = axes; Jitter.AllowedMotion = axes; }
        LinearLocks = type == MotionType.Kinematic ? 0 : LocksFor(Rb.constraints, Rb.lockZ);
        if (Rb.drag != _drag || Rb.angularDrag != _angularDrag)
        {
            _drag = Rb.drag;
            _angularDrag = Rb.angularDrag;
            float dt = World.StepLength;
            Jitter.Damping = (PerStep(_drag, dt), PerStep(_angularDrag, dt));
        }
    }

    // Per-second drag as Jitter's per-step velocity loss.
    static float PerStep(float perSecond, float dt) => perSecond <= 0 ? 0 : Math.Clamp(1 - 1 / (1 + perSecond * dt), 0, 1);

    // Only rotation locks go to Jitter. Its contact solver inverts each contact direction's effective mass
    // whenever it is above zero: with a linear axis locked and rotation locked, a friction direction that lies
    // almost along the locked axis has an effective mass of a few ulps, its inverse overflows, and the body's
    // pose turns NaN in that step (the walker pressed against a kinematic slab while standing on the ground).
    // Linear locks are therefore kept by the engine: the solver sees a free body, and after each step the
    // locked coordinates are put back and their velocity cleared.
    static MotionAxes AxesFor(RigidbodyConstraints c, bool lockZ)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        if (lockZ) a &= ~(MotionAxes.AngularX | MotionAxes.AngularY);
        return a;
    }

    static int LocksFor(RigidbodyConstraints c, bool lockZ)
    {
        int m = 0;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m |= 1;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m |= 2;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0 || lockZ) m |= 4;
        return m;
    }

    /// <summary>A velocity with its locked components cleared.</summary>
    public Vector3 Constrain(Vector3 v)
    {
        int m = LinearLocks;
        if (m == 0) return v;
        if ((m & 1) != 0) v.X = 0;
        if ((m & 2) != 0) v.Y = 0;
        if ((m & 4) != 0) v.Z = 0;
        return v;
    }

    /// <summary>Takes the body's state as the one to go back to (before a step).</summary>
    public void SaveState()
    {
        var jb = Jitter;
        SafePosition = jb.Position;
        SafeRotation = jb.Orientation;
        SafeVelocity = jb.Velocity;
        SafeAngular = jb.AngularVelocity;
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public bool StateFinite()
    {
        var jb = Jitter;
        return Finite(jb.Position) && Finite(jb.Orientation) && Finite(jb.Velocity) && Finite(jb.AngularVelocity);
    }

    /// <summary>After a step: a non-finite result goes back to the saved state, stopped; locked axes are held.</summary>
    public void CheckAfterStep()
    {
        var jb = Jitter;
        if (!StateFinite())
        {
            Report("the physics step");
            Restore(stop: true);
            return;
        }
        int m = LinearLocks;
        if (m == 0) return;
        Vector3 p = jb.Position;
        var q = p;
        if ((m & 1) != 0) q.X = SafePosition.X;
        if ((m & 2) != 0) q.Y = SafePosition.Y;
        if ((m & 4) != 0) q.Z = SafePosition.Z;
        if (q != p) jb.Position = q;
        Vector3 v = jb.Velocity;
        var c = Constrain(v);
        if (c != v) jb.Velocity = c;
    }

    /// <summary>Puts the body back to its last finite state; <paramref name="stop"/> also clears its velocities.</summary>
    public void Restore(bool stop)
    {
        var jb = Jitter;
        jb.Position = SafePosition;
        jb.Orientation = SafeRotation;
        if (jb.MotionType != MotionType.Static)
        {
            jb.Velocity = stop ? Vector3.Zero : SafeVelocity;
            jb.AngularVelocity = stop ? Vector3.Zero : SafeAngular;
        }
    }

    /// <summary>Logs a non-finite value once per body, naming the object and where it came from.</summary>
    public void Report(string source)
    {
        if (ReportedNonFinite) return;
        ReportedNonFinite = true;
        World.Host.Log.Error($"'{Object.Path}': a non-finite value from {source} was refused; the body stays at its last finite pose, stopped");
    }

    /// <summary>Marks the shapes stale when a collider's data or the object's scale changed.</summary>
    public void CheckColliders()
    {
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (!c.ParamsFor(Scale).Equals(c.BuiltParams)) { ShapesDirty = true; return; }
        }
    }

    /// <summary>Recreates every shape: solid ones set the mass and inertia, trigger shapes ride along without mass.</summary>
    public void RebuildShapes()
    {
        ShapesDirty = false;
        World.TriggersChanged();
        var jb = Jitter;
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < Colliders.Count; i++)
            {
                var c = Colliders[i];
                var p = c.ParamsFor(Scale);
                if (p.Trigger != (pass == 1)) continue;
                c.BuiltParams = p;
                c.Shape = null;
                ref readonly var g = ref c.Geometry(out bool ok);
                // A mesh collider may wait for its mesh; it joins as soon as the mesh is there.
                if (!ok) continue;
                try
                {
                    var shape = g.CreateShape(c);
                    jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
                    c.Shape = shape;
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException)
                {
                    // A shape the solver refuses (a NaN or infinite size) stays out of the world, reported once.
                    if (!c.ShapeRefused)
                    {
                        c.ShapeRefused = true;
                        World.Host.Log.Error($"{c.GetType().Name} on '{Object.Path}' has a shape the physics refuses and does not collide: {e.Message}");
                    }
                }
            }
            if (pass == 0)
            {
                _mass = Rb != null && Rb.mass > 0 ? Rb.mass : 1f;
                jb.SetMassInertia(_mass);
            }
        }
        jb.SetActivationState(true);
    }
}
