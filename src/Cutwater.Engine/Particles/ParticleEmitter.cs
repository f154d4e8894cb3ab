using System.Numerics;

namespace Cutwater.Engine;

/// <summary>
/// Emits and simulates particles in the fixed step. Particles live in a preallocated array of
/// <see cref="maxParticles"/> entries; a dead one is replaced by the last, so the order is not stable.
/// Runs are deterministic: each emitter draws from its own seeded generator.
/// </summary>
public sealed partial class ParticleEmitter : Component
{
    /// <summary>Particles per second while playing.</summary>
    [ContentKey] public float rate = 10f;
    [ContentKey] public List<ParticleBurst> bursts = new();
    /// <summary>Length of one emission cycle in seconds.</summary>
    [ContentKey] public float duration = 5f;
    /// <summary>Start a new cycle after <see cref="duration"/>; otherwise stop emitting.</summary>
    [ContentKey] public bool looping = true;
    [ContentKey] public bool playOnAwake = true;

    [ContentKey] public FloatRange startSpeed = new(5f, 5f);
    [ContentKey] public FloatRange startLifetime = new(5f, 5f);
    [ContentKey] public float startSize = 1f;
    /// <summary>Multiplier of <see cref="startSize"/> at birth and at death, linear in between.</summary>
    public float sizeOverLifeStart = 1f;
    [ContentKey] public float sizeOverLifeEnd = 1f;
    [ContentKey] public Color colorOverLifeStart = Color.White;
    [ContentKey] public Color colorOverLifeEnd = Color.White;

    [ContentKey] public EmitterShape shape = EmitterShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    [ContentKey(Min = 0, Max = 180)] public float spreadAngle = 25f;
    [ContentKey] public float shapeRadius = 1f;
    [ContentKey] public Vector3 shapeSize = Vector3.One;

    /// <summary>Multiplier of the physics world's gravity.</summary>
    [ContentKey] public float gravityModifier;
    [ContentKey] public int maxParticles = 1000;
    /// <summary>False: live particles follow the emitter as it moves.</summary>
    [ContentKey] public bool simulateInWorldSpace = true;
    [ContentKey] public ParticleCollision collision = new();
    /// <summary>Seed of the emitter's generator; 0 derives one from the object's path.</summary>
    [ContentKey] public int seed;

    Particle[] _particles = [];
    int _count;
    XorShift32 _rng;
    bool _seeded;
    bool _playing;
    float _cycleTime;
    float _emitDebt;
    Matrix4x4 _lastMatrix;
    int _lastTransformVersion = -1;
    internal int ManagerSlot = -1;

    public bool IsPlaying => _playing;
    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => _playing || _count > 0;
    public int ParticleCount => _count;
    /// <summary>Live particles for drawing; valid until the next step.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Starts emitting from the beginning of a cycle; does nothing while already playing.</summary>
    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _cycleTime = 0;
        _emitDebt = 0;
    }

    /// <summary>Stops emitting; live particles play out their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (playing or not, up to the capacity).</summary>
    public void Emit(int count)
    {
        EnsureReady();
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    void EnsureReady()
    {
        if (_particles.Length != Math.Max(0, maxParticles))
        {
            var next = new Particle[Math.Max(0, maxParticles)];
            _count = Math.Min(_count, next.Length);
            Array.Copy(_particles, next, _count);
            _particles = next;
        }
        if (!_seeded)
        {
            _seeded = true;
            _rng = new XorShift32(seed != 0 ? (uint)seed : StableHash(Object.Path));
        }
    }

    static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h;
    }

    internal protected override void Attached()
    {
        EnsureReady();
        if (playOnAwake) Play();
    }

    internal protected override void ActiveStateChanged(bool active)
    {
        if (active) Host.Particles.Register(this);
        else Host.Particles.Unregister(this);
    }

    internal protected override void Detached() => Host.Particles.Unregister(this);
}
