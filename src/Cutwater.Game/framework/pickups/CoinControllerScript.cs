using System.Numerics;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>A coin in the level: spins until something touches it, then sparkles, counts once and goes.</summary>
public class CoinControllerScript : Behaviour
{
    public const float ROTATE_SPEED = 50f;
    const float DESTROY_DELAY = 1f;

    SceneObject? Coin;
    AnimationController? CoinAnim;
    ParticleEmitter? KiraParticle;
    public bool GetFlg;

    protected override void Start()
    {
        GetFlg = false;
        Coin = Object.FindChild("Coin");
        CoinAnim = Coin?.GetComponent<AnimationController>();
        if (CoinAnim != null) CoinAnim.Enabled = false;
        KiraParticle = Object.FindChild("kirakira")?.GetComponent<ParticleEmitter>();
        KiraParticle?.Stop();
    }

    protected override void Update()
    {
        if (GetFlg || Coin == null) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ROTATE_SPEED * Time.DeltaTime * MathF.PI / 180f);
        Coin.Transform.LocalRotation *= turn;
    }

    protected override void TriggerEnter(Collider other)
    {
        if (GetFlg) return;
        GetFlg = true;
        KiraParticle?.Play();
        if (CoinAnim != null) CoinAnim.Enabled = true;
        GlobalDataScript.TempCoin += 1;
        Destroy(Object, DESTROY_DELAY);
        GetComponent<AudioSource>()?.Play();
    }
}
