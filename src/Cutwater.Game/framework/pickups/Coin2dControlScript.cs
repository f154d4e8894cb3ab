using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// A flat coin: no spin; on the first contact its picture goes after 0.2 s and the whole pickup after 1 s.
/// The engine has one trigger pass for flat and solid volumes alike, so it listens to the same contact.
/// </summary>
public class Coin2dControlScript : Behaviour
{
    const float CHILD_DELAY = 0.2f;
    const float DESTROY_DELAY = 1f;

    SceneObject? Coin;
    ParticleEmitter? KiraParticle;
    public bool GetFlg;

    protected override void Start()
    {
        GetFlg = false;
        Coin = Object.FindChild("Coin2D");
        KiraParticle = Object.FindChild("kirakira")?.GetComponent<ParticleEmitter>();
        KiraParticle?.Stop();
    }

    protected override void TriggerEnter(Collider other)
    {
        if (GetFlg) return;
        GetFlg = true;
        KiraParticle?.Play();
        if (Coin != null) Destroy(Coin, CHILD_DELAY);
        GlobalDataScript.TempCoin += 1;
        Destroy(Object, DESTROY_DELAY);
        GetComponent<AudioSource>()?.Play();
    }
}
