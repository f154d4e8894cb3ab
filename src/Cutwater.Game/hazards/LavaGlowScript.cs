using Cutwater.Engine;

/// <summary>
/// The glowing skin of the lava's surface: it pulses while the lava is live and fades with it as water
/// cools it, so the hardened rock shows no glow.
/// </summary>
public class LavaGlowScript : Behaviour
{
    [ContentKey] public LavaScript? lava;
    public float pulse = 2.2f;

    MeshRenderer? _renderer;
    float _t;

    protected override void Start() => _renderer = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (_renderer == null || lava == null || lava.IsDestroyed) return;
        _t += Time.DeltaTime;
        float life = lava._initialLife == 0 ? 0 : lava.life / lava._initialLife;
        float glow = life < 0.1f ? 0 : life * (0.75f + 0.25f * MathF.Sin(_t * pulse * 2 * MathF.PI / 2.2f));
        _renderer.Material.SetFloat("_Alpha", glow);
    }
}
