using System.Numerics;
using System.Reflection;
using Cutwater.Engine;
using static GameMainScript;

namespace Cutwater.Game.Tests;

/// <summary>
/// A bare level (a status holder and nothing to stand on) with the real first skin as "Player" at (0, 1, 0).
/// The character's gravity is off, so only its own code moves it; contacts are delivered as the physics step
/// would deliver them.
/// </summary>
sealed class CharacterStage : IDisposable
{
    public CharacterStage(MOVE_DIRECTION direction = MOVE_DIRECTION.RIGHT, int initialFlagCount = 0)
    {
        Run = new GameRun(loadScene: false);
        Level = Host.CreateObject("Level");
        Holder = Level.AddComponent<GameMainScript>();
        Holder.initialMoveDir = direction;
        Holder._initialFlagCount = initialFlagCount;
        Player = Host.Instantiate("Prefab/Player/Player1", Level)!;
        Player.Name = "Player";
        Player.Transform.Position = new Vector3(0, 1, 0);
        Script = Player.GetComponent<PlayerScript>()!;
        Script.rb.UseGravity = false;
        Run.Frame();
    }

    public GameRun Run { get; }
    public Host Host => Run.Host;
    public SceneObject Level { get; }
    public GameMainScript Holder { get; }
    public SceneObject Player { get; }
    public PlayerScript Script { get; }
    public Collider PlayerCollider => Player.GetComponent<CapsuleCollider>()!;
    public Vector3 Position => Player.Transform.Position;
    public float Yaw => Player.Transform.EulerAngles.Y;
    public float Now => (float)Host.Time.Now;

    public void Frame() => Run.Frame();
    public void Frames(int n) => Run.Frames(n);

    /// <summary>A water body whose surface stands <paramref name="surfaceAbovePivot"/> above the character's feet.</summary>
    public WaterScript Water(float surfaceAbovePivot, bool electric = false, float waterSpeed = 0.5f)
    {
        var o = Host.CreateObject("Water", Level);
        o.Tag = "Water";
        o.Transform.Position = new Vector3(0, Position.Y + surfaceAbovePivot - 3f, 0);
        var rb = o.AddComponent<RigidBody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(20, 6, 4);
        var top = Host.CreateObject("WaterTop", o);
        top.Transform.LocalPosition = new Vector3(0, 3f, 0);
        var water = o.AddComponent<WaterScript>();
        water._waterTop = top.Transform;
        water.waterSpeed = waterSpeed;
        water.isElectric = electric;
        return water;
    }

    /// <summary>Moves the water so its surface stands <paramref name="surfaceAbovePivot"/> above the character's feet.</summary>
    public void SetSurface(WaterScript water, float surfaceAbovePivot) =>
        water.Transform.Position = new Vector3(0, Position.Y + surfaceAbovePivot - 3f, 0);

    /// <summary>A solid block with <paramref name="tag"/> (and its script, for lava and electric objects).</summary>
    public SceneObject Block(string name, string tag)
    {
        var o = Host.CreateObject(name, Level);
        o.Tag = tag;
        o.Transform.Position = new Vector3(30, 30, 0);
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        o.AddComponent<BoxCollider>();
        return o;
    }

    public LavaScript Lava(bool active)
    {
        var lava = Block("Lava", "Lava").AddComponent<LavaScript>();
        Frame();
        lava.isActive = active;
        return lava;
    }

    public ElectricObjScript Electric(bool active)
    {
        var e = Block("Wire", "Electric").AddComponent<ElectricObjScript>();
        Frame();
        e.active = active;
        return e;
    }

    public void Dispose() => Run.Dispose();
}

/// <summary>Calls the host's contact moments on a behaviour, as the physics step does.</summary>
static class Contacts
{
    public static void Enter(Behaviour target, Collider other) => target.Host.Physics.SendTriggerEnter(target, other);
    public static void Stay(Behaviour target, Collider other) => target.Host.Physics.SendTriggerStay(target, other);
    public static void Exit(Behaviour target, Collider other) => target.Host.Physics.SendTriggerExit(target, other);
    public static void Collide(Behaviour target, SceneObject other) =>
        target.Host.Physics.SendCollisionEnter(target, new Collision { Collider = other.GetComponent<Collider>()! });

    public static void Invoke(object target, string method) =>
        target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.Invoke(target, null);
}
