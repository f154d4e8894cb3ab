using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Game.Tests;

/// <summary>A shipped level with a hand-driven pointer, for pressing on its mechanisms frame by frame.</summary>
sealed class MechanismLevel : IDisposable
{
    readonly LevelSession _s;

    public MechanismLevel(int stage)
    {
        _s = new LevelSession(stage);
        _s.Host.Input.Source = Pointer;
        _s.Frame();
    }

    public LevelSession Session => _s;
    public Host Host => _s.Host;
    public MemoryLog Log => _s.Log;
    public SceneObject Level => _s.Level;
    public SceneObject Player => _s.Player;
    public PlayerScript PlayerScript => _s.PlayerScript;
    public HandPointer Pointer { get; } = new();

    public SceneObject Find(string name) => Level.FindChild(name) ?? throw new InvalidOperationException("no " + name);
    public T Get<T>(string name) where T : Component => Find(name).GetComponent<T>()!;

    public void Frame() => _s.Frame();
    public void Seconds(float s) => _s.Seconds(s);

    public Vector2 Screen(Vector3 world) => _s.Screen(world);

    /// <summary>Presses and releases at a world point, one frame each.</summary>
    public void Tap(Vector3 world)
    {
        Pointer.Position = Screen(world);
        Pointer.Pressed = true;
        Frame();
        Pointer.Pressed = false;
        Frame();
    }

    /// <summary>Presses at a screen point and drags by <paramref name="dx"/> pixels in <paramref name="steps"/> frames, then lets go.</summary>
    public void DragPixels(Vector2 from, float dx, int steps)
    {
        Pointer.Position = from;
        Pointer.Pressed = true;
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            Pointer.Position = from + new Vector2(dx * i / steps, 0);
            Frame();
        }
        Pointer.Pressed = false;
        Frame();
    }

    /// <summary>A solid or trigger box standing in the level.</summary>
    public SceneObject Box(string name, Vector3 at, Vector3 size, bool trigger = false, string? layer = null, string? tag = null)
    {
        var o = Host.CreateObject(name, Level);
        o.Transform.Position = at;
        if (layer != null)
        {
            o.Layer = Cutwater.Game.GameLayers.Table.IndexOf(layer);
            Assert.True(o.Layer >= 0, $"the game has no layer '{layer}'");
        }
        if (tag != null) o.Tag = tag;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    public void Dispose() => _s.Dispose();
}

sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}

sealed class QuatNear(float tolerance) : IEqualityComparer<Quaternion>
{
    // q and -q are the same turn.
    public bool Equals(Quaternion a, Quaternion b) => 1 - MathF.Abs(Quaternion.Dot(a, b)) <= tolerance;
    public int GetHashCode(Quaternion q) => 0;
}
