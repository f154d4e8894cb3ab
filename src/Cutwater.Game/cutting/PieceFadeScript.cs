using System.Numerics;
using Cutwater.Engine;

/// <summary>
/// A falling piece fades out over its life: it is gone before it is destroyed, and while it tumbles past the
/// character (which it does not collide with) it reads as debris, not as terrain. Works on its own copies of
/// the materials, so the blocks that share them keep their look. A piece that was standing on something when it
/// was cut would stay put where the block was and read as uncut: once it has come to rest it sinks away.
/// </summary>
public sealed class PieceFadeScript : Behaviour
{
    public float lifeTime = MeshCutScript.FALL_LIFETIME;
    /// <summary>Seconds after the cut by which a piece that has barely moved starts to sink.</summary>
    public float sinkAfter = 0.4f;
    /// <summary>Less than this (units) since the cut counts as not having fallen.</summary>
    public float restDistance = 0.3f;
    public float sinkSpeed = 3f;
    /// <summary>Seconds a sinking piece takes to vanish: it must not show through the ground it passes.</summary>
    public float sinkFade = 0.3f;
    float _age;
    float _sinkAge;
    float _alphaAtSink;
    bool _sinking;
    Vector3 _start;
    MeshRenderer? _renderer;

    protected override void Start()
    {
        _start = Transform.Position;
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer == null) return;
        var own = _renderer.materials;
        for (int i = 0; i < own.Count; i++)
        {
            var m = own[i].Clone();
            m.transparent = true;
            own[i] = m;
        }
    }

    protected override void Update()
    {
        if (_renderer == null || lifeTime <= 0) return;
        _age += Time.DeltaTime;
        if (!_sinking && _age >= sinkAfter && Vector3.Distance(Transform.Position, _start) < restDistance) Sink();
        float alpha = Math.Clamp(1 - _age / lifeTime, 0, 1);
        if (_sinking)
        {
            _sinkAge += Time.DeltaTime;
            alpha = Math.Min(alpha, _alphaAtSink * Math.Clamp(1 - _sinkAge / sinkFade, 0, 1));
        }
        var list = _renderer.materials;
        for (int i = 0; i < list.Count; i++) list[i].SetFloat("_Alpha", alpha);
    }

    // Kinematic, it passes through what it rested on; it meets nothing the walker needs, so nothing else changes.
    void Sink()
    {
        _sinking = true;
        _alphaAtSink = Math.Clamp(1 - _age / lifeTime, 0, 1);
        var body = GetComponent<RigidBody>();
        if (body == null) return;
        body.IsKinematic = true;
        body.Velocity = new Vector3(0, -sinkSpeed, 0);
    }
}
