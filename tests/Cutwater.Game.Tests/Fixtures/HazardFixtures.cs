using System.Numerics;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>A pointer the test moves by hand, frame by frame.</summary>
sealed class HandPointer : IPointerSource
{
    public bool Pressed;
    public Vector2 Position;
    public PointerSample Read(double time, long frame) => new() { Pressed = Pressed, Position = Position };
}

/// <summary>
/// A headless host with the game's types, no scene, a camera looking along +z from z = -38 and a hand-driven
/// pointer; the level status starts at PLAY. Hazard parts come from content/Prefab/Parts.
/// </summary>
sealed class HazardRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public HazardRig()
    {
        Host = new TestGameBuilder().Log(Log).Seed(null).Build().Host;
        Host.Input.Source = Pointer;
        var cam = Host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, -38);
        Camera = cam.AddComponent<Camera>();
        GameMainScript.status = GameMainScript.GAME_STATUS.PLAY;
    }

    public Host Host { get; }
    public MemoryLog Log { get; } = new();
    public HandPointer Pointer { get; } = new();
    public Camera Camera { get; }

    public SceneObject Part(string name, Vector3 position = default)
    {
        var o = Host.Instantiate("Prefab/Parts/" + name) ?? throw new InvalidOperationException("no part " + name + ": " + string.Join("; ", Log.Errors));
        o.Transform.Position = position;
        return o;
    }

    public SceneObject Make(string json) => Host.Instantiate(Host.Templates.Parse(json, "test.json"));

    public void Frame() => Host.Frame(Dt);
    public void Frames(int n) { for (int i = 0; i < n; i++) Host.Frame(Dt); }
    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>Screen point of a world point (for pressing on things).</summary>
    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses at a world point, drags straight up or down by <paramref name="dy"/> world units over a few frames, lets go.</summary>
    public void Swipe(Vector3 from, float dy, int steps = 6)
    {
        Pointer.Position = Screen(from);
        Pointer.Pressed = true;
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            Pointer.Position = Screen(from + new Vector3(0, dy * i / steps, 0));
            Frame();
        }
        Pointer.Pressed = false;
        Frame();
    }

    public void Dispose() => GameSession.Current = new GameSession();

    // Contact moments as the physics step delivers them.
    public static void TriggerEnter(Behaviour b, Collider other) => b.Host.Physics.SendTriggerEnter(b, other);
    public static void TriggerStay(Behaviour b, Collider other) => b.Host.Physics.SendTriggerStay(b, other);
    public static void TriggerExit(Behaviour b, Collider other) => b.Host.Physics.SendTriggerExit(b, other);
    public static void CollisionEnter(Behaviour b, Collider other) => b.Host.Physics.SendCollisionEnter(b, new Collision { Collider = other });
    public static void ParticleHit(Behaviour b, SceneObject other) => b.Host.Particles.SendParticleHit(b, other);

    /// <summary>A bare object with a tag and a trigger box, to stand for whatever a contact reports.</summary>
    public Collider Tagged(string tag)
    {
        var o = Host.CreateObject(tag + "Thing");
        o.Tag = tag;
        o.Transform.Position = new Vector3(0, 500, 0);
        var c = o.AddComponent<BoxCollider>();
        c.isTrigger = true;
        return c;
    }
}
