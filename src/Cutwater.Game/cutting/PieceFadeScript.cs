using System.Numerics;
using Cutwater.Engine;

/// <summary>
/// A falling piece fades out over its life: it is gone before it is destroyed, and while it tumbles past the
/// character (which it does not collide with) it reads as debris, not as terrain. Works on its own copies of
/// the materials, so the blocks that share them keep their look. It leaves by shrinking into the middle of its base as it
/// fades, where it is: at the end of its life, or soon after the cut when it had nowhere to fall (left standing
/// where the block was, it would read as uncut; sunk through the ground, as a ghost).
/// </summary>
public sealed class PieceFadeScript : Behaviour
{
    public float lifeTime = MeshCutScript.FALL_LIFETIME;
    /// <summary>Seconds after the cut by which a piece that has barely moved starts to go.</summary>
    public float restAfter = 0.4f;
    /// <summary>Less than this (units) since the cut counts as not having fallen.</summary>
    public float restDistance = 0.3f;
    /// <summary>Seconds a piece takes to shrink away.</summary>
    public float vanishTime = 0.4f;
    float _age;
    float _vanishAge;
    float _alphaAtVanish;
    bool _vanishing;
    Vector3 _start;
    Vector3 _centre;
    Vector3 _position;
    Vector3 _scale;
    MeshRenderer? _renderer;

    /// <summary>True once the piece has begun to shrink away.</summary>
    public bool IsVanishing => _vanishing;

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
        if (!_vanishing && (_age >= lifeTime - vanishTime
            || (_age >= restAfter && Vector3.Distance(Transform.Position, _start) < restDistance))) Vanish();
        float alpha = Math.Clamp(1 - _age / lifeTime, 0, 1);
        if (_vanishing)
        {
            _vanishAge += Time.DeltaTime;
            float k = Math.Clamp(1 - _vanishAge / vanishTime, 0, 1);
            alpha = Math.Min(alpha, _alphaAtVanish * k);
            // Shrinks into the middle of its base, so it stays on what it lies on while it goes.
            float size = 0.15f + 0.85f * k;
            Transform.LocalScale = _scale * size;
            Transform.Position = _centre + (_position - _centre) * size;
            if (k <= 0) Destroy(Object);
        }
        var list = _renderer.materials;
        for (int i = 0; i < list.Count; i++) list[i].SetFloat("_Alpha", alpha);
    }

    // Held where it is with nothing to meet: a shrinking body would be rebuilt every frame and could push its neighbours.
    void Vanish()
    {
        _vanishing = true;
        _alphaAtVanish = Math.Clamp(1 - _age / lifeTime, 0, 1);
        var shown = _renderer!.WorldBounds;
        _centre = new Vector3(shown.Center.X, shown.Min.Y, shown.Center.Z);
        _position = Transform.Position;
        _scale = Transform.LocalScale;
        var body = GetComponent<RigidBody>();
        if (body != null)
        {
            body.IsKinematic = true;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        var parts = Object.Components;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is Collider c) c.Enabled = false;
    }
}
