using System.Numerics;

namespace Cutwater.Engine;

/// <summary>One live particle, in world space. The renderer reads <see cref="Position"/>, <see cref="Size"/> and <see cref="Color"/>.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;
    public float Age;
    public float Lifetime;
    public float StartSize;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? MathF.Min(1f, Age / Lifetime) : 1f;
}

/// <summary>A value picked uniformly between <see cref="min"/> and <see cref="max"/>; with max unset or below min, always min.</summary>
public struct FloatRange
{
    [ContentKey] public float min;
    [ContentKey] public float max;

    public FloatRange(float min, float max) { this.min = min; this.max = max; }

    public readonly float Lerp(float t) => max > min ? min + (max - min) * t : min;
}

/// <summary>Extra particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
public sealed class ParticleBurst
{
    [ContentKey] public float time;
    [ContentKey] public int count;
}

/// <summary>Where new particles start and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>From the emitter's position, within <see cref="ParticleEmitter.spreadAngle"/> of its forward (+z).</summary>
    Cone,
    /// <summary>From the emitter's position in every direction.</summary>
    Point,
    /// <summary>From inside a sphere of <see cref="ParticleEmitter.shapeRadius"/>, outwards from its centre.</summary>
    Sphere,
    /// <summary>From inside a box of <see cref="ParticleEmitter.shapeSize"/> (turned with the emitter), along its forward.</summary>
    Box,
}

/// <summary>How particles meet physics colliders (triggers are never hit).</summary>
public sealed class ParticleCollision
{
    [ContentKey] public bool enabled;
    /// <summary>Share of the speed along the surface normal kept, reversed, after a hit.</summary>
    [ContentKey] public float bounce = 0.5f;
    /// <summary>Share of the whole speed lost at each hit.</summary>
    [ContentKey] public float dampen;
    /// <summary>Share of a particle's total lifetime taken away by each hit; 1 kills it at its first hit.</summary>
    [ContentKey] public float lifetimeLoss;
    /// <summary>Layer mask of colliders that particles hit.</summary>
    [ContentKey] public int collidesWith = Layers.All;
    /// <summary>Tell the emitter object's behaviours about each hit (<see cref="Behaviour.ParticleHit"/>).</summary>
    [ContentKey] public bool sendCollisionMessages;
}

/// <summary>Small deterministic generator (xorshift32), a value type so emitters own theirs without allocation.</summary>
internal struct XorShift32
{
    uint _state;

    public XorShift32(uint seed) { _state = seed == 0 ? 0x9E3779B9u : seed; }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);
}
