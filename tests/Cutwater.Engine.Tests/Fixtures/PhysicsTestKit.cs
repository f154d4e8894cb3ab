/*
 * Gives physics tests their building blocks: a host, boxes and balls, a component that writes down
 * contacts, and a pointer set by hand. A test makes a host with NewHost, places objects with Box
 * or Ball, attaches a recorder with Record and advances with Steps. It then reads the recorder's
 * log and counters.
 */
using System.Numerics;

namespace Cutwater.Engine.Tests;

/// <summary>Records every contact call it gets, and any call that arrives on a dead or inactive object.</summary>
sealed class ContactRecorder : Behaviour
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Stay and drag calls are counted, not logged, so Log keeps a short list of enters, exits and
    /// hits that can be compared whole.
    /// </summary>
    public int Stays;
    public int Drags;
    public Action<ContactRecorder, Collider>? OnEnter;
    public Action<ContactRecorder, Collider>? OnStay;
    public Vector3 LastCollisionNormal, LastCollisionVelocity;

    /// <summary>
    /// Runs first in each callback. A call on a dead or inactive object adds its own line to Log,
    /// so a test that compares the log fails without a separate check.
    /// </summary>
    void Check()
    {
        if (IsDestroyed || Object.IsDestroyed) Log.Add("CALLED WHILE DESTROYED");
        else if (!Object.ActiveInHierarchy) Log.Add("CALLED WHILE INACTIVE");
    }

    /// <summary>
    /// The entry is logged before OnEnter runs, so it is kept even when the handler destroys or
    /// disables an object.
    /// </summary>
    protected internal override void TriggerEnter(Collider other) { Check(); Log.Add("enter " + other.Name); OnEnter?.Invoke(this, other); }
    protected internal override void TriggerStay(Collider other) { Check(); Stays++; OnStay?.Invoke(this, other); }
    protected internal override void TriggerExit(Collider other) { Check(); Log.Add("exit " + other.Name); }

    protected internal override void CollisionEnter(Collision collision)
    {
        Check();
        Log.Add("hit " + collision.Collider.Name);
        // Each hit overwrites these two, so after several hits they describe the latest.
        LastCollisionNormal = collision.Normal;
        LastCollisionVelocity = collision.RelativeVelocity;
    }

    protected internal override void Drag() { Check(); Drags++; }
}

/// <summary>Pointer the test sets directly.</summary>
sealed class TestPointer : IPointerSource
{
    public bool Pressed;
    public Vector2 Position;
    /// <summary>
    /// Time and frame are ignored: the reading stays the same until the test changes the fields.
    /// </summary>
    public PointerSample Read(double time, long frame) => new() { Pressed = Pressed, Position = Position };
}

/// <summary>Layers the engine's tests put objects on; the engine itself names only its own.</summary>
static class TestLayers
{
    public const int Cutter = 3;
    public const int Wall = 7;
    public const int Key = 8;
    public const int Lava = 9;
    public const int Piece = 10;
}

static class PhysicsScene
{
    public static Host NewHost(MemoryLog? log = null) => new(new HostOptions { Log = log ?? new MemoryLog(), ContentRoot = "." });

    /// <summary>
    /// Layer, position and collider settings are in place before the collider is added, so it does
    /// not join the scene with default values. The kinematic and gravity arguments matter only when
    /// body is true.
    /// </summary>
    public static SceneObject Box(Host h, string name, Vector3 pos, Vector3 size, bool trigger = false,
        bool body = false, bool kinematic = false, bool gravity = true, int layer = 0)
    {
        var o = h.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = pos;
        var c = new BoxCollider { size = size, isTrigger = trigger };
        o.AddComponent(c);
        if (body) o.AddComponent(new RigidBody { isKinematic = kinematic, useGravity = gravity });
        return o;
    }

    /// <summary>
    /// Unlike Box, a ball gets a rigid body unless told otherwise.
    /// </summary>
    public static SceneObject Ball(Host h, string name, Vector3 pos, float radius = 0.5f, bool trigger = false,
        bool body = true, bool gravity = true)
    {
        var o = h.CreateObject(name);
        o.Transform.Position = pos;
        o.AddComponent(new SphereCollider { radius = radius, isTrigger = trigger });
        if (body) o.AddComponent(new RigidBody { useGravity = gravity });
        return o;
    }

    public static ContactRecorder Record(SceneObject o) => o.AddComponent<ContactRecorder>();

    /// <summary>Runs whole fixed steps (the headless frame is set to one step long).</summary>
    public static void Steps(Host h, int n, Action<int>? beforeEach = null)
    {
        for (int i = 0; i < n; i++)
        {
            // Gets the zero-based step number just before that step runs, so a test can move or
            // change things at an exact step.
            beforeEach?.Invoke(i);
            h.Frame(Time.FixedStep);
        }
    }
}
