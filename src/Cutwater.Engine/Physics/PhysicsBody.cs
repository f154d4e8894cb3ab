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

    static MotionAxes AxesFor(RigidbodyConstraints c, bool lockZ)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        if (lockZ) a &= ~(MotionAxes.LinearZ | MotionAxes.AngularX | MotionAxes.AngularY);
        return a;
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
                var shape = g.CreateShape(c);
                c.Shape = shape;
                jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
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
