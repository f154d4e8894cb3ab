using Cutwater.Engine;

/// <summary>
/// A falling piece fades out over its life: it is gone before it is destroyed, and while it tumbles past the
/// character (which it does not collide with) it reads as debris, not as terrain. Works on its own copies of
/// the materials, so the blocks that share them keep their look.
/// </summary>
public sealed class PieceFadeScript : Behaviour
{
    public float lifeTime = MeshCutScript.FALL_LIFETIME;
    float _age;
    MeshRenderer? _renderer;

    protected override void Start()
    {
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
        float alpha = Math.Clamp(1 - _age / lifeTime, 0, 1);
        var list = _renderer.materials;
        for (int i = 0; i < list.Count; i++) list[i].SetFloat("_Alpha", alpha);
    }
}
