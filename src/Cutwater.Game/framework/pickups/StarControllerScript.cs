using System.Numerics;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>A star in the level: spins until something touches it, then sparkles, counts once and goes.</summary>
public class StarControllerScript : Behaviour
{
    public const float ROTATE_SPEED = 50f;
    const float DESTROY_DELAY = 1f;

    SceneObject? Star;
    AnimationController? StarAnim;
    ParticleEmitter? KiraParticle;
    public bool GetFlg;

    protected override void Start()
    {
        GetFlg = false;
        Star = Object.FindChild("Star");
        StarAnim = Star?.GetComponent<AnimationController>();
        if (StarAnim != null) StarAnim.Enabled = false;
        KiraParticle = Object.FindChild("kirakira")?.GetComponent<ParticleEmitter>();
        KiraParticle?.Stop();
    }

    protected override void Update()
    {
        if (GetFlg || Star == null) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, ROTATE_SPEED * Time.DeltaTime * MathF.PI / 180f);
        Star.Transform.LocalRotation *= turn;
    }

    protected override void TriggerEnter(Collider other)
    {
        if (GetFlg) return;
        GetFlg = true;
        KiraParticle?.Play();
        if (StarAnim != null) StarAnim.Enabled = true;
        GlobalDataScript.TempStar += 1;
        Destroy(Object, DESTROY_DELAY);
        GetComponent<AudioSource>()?.Play();
    }
}
