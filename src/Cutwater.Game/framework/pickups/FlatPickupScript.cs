using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// A flat pickup: no spin; on the first contact its picture goes after 0.2 s and the whole pickup after 1 s.
/// The engine has one trigger pass for flat and solid volumes alike, so it listens to the same contact.
/// </summary>
public abstract class FlatPickupScript : Behaviour
{
    const float CHILD_DELAY = 0.2f;
    const float DESTROY_DELAY = 1f;

    SceneObject? _picture;
    ParticleEmitter? KiraParticle;
    public bool GetFlg;

    protected abstract string PictureName { get; }
    protected abstract void Count();

    protected override void Start()
    {
        GetFlg = false;
        _picture = Object.FindChild(PictureName);
        KiraParticle = Object.FindChild("kirakira")?.GetComponent<ParticleEmitter>();
        KiraParticle?.Stop();
    }

    protected override void TriggerEnter(Collider other)
    {
        if (GetFlg || CutterScript.IsRestingCutter(other, Input)) return;
        GetFlg = true;
        KiraParticle?.Play();
        if (_picture != null) Destroy(_picture, CHILD_DELAY);
        Count();
        Destroy(Object, DESTROY_DELAY);
        GetComponent<AudioSource>()?.Play();
    }
}
