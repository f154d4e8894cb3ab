using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// A flat pickup: no spin; on the player's touch its picture goes after 0.2 s and the whole pickup after 1 s.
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
        if (GetFlg) return;
        var touch = PickupScript.TouchBy(other, Input);
        if (touch == PickupScript.TOUCH.NONE) return;
        GetFlg = true;
        if (touch == PickupScript.TOUCH.BURN)
        {
            PickupScript.Burn(this, _picture);
            return;
        }
        KiraParticle?.Play();
        if (_picture != null) Destroy(_picture, CHILD_DELAY);
        Count();
        Destroy(Object, DESTROY_DELAY);
        GetComponent<AudioSource>()?.Play();
    }
}
