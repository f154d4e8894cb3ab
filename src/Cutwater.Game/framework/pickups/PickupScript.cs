using System.Numerics;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// A pickup in the level: its model spins until the player takes it, then it sparkles, counts once and goes.
/// Coins and stars differ only in the model's name, its spin axis and what they count.
/// </summary>
public abstract class PickupScript : Behaviour, ITaken
{
    bool ITaken.Taken => GetFlg;

    public const float ROTATE_SPEED = 50f;
    const float DESTROY_DELAY = 1f;

    SceneObject? _model;
    AnimationController? _modelAnim;
    ParticleEmitter? KiraParticle;
    public bool GetFlg;

    protected abstract string ModelName { get; }
    protected abstract Vector3 SpinAxis { get; }
    protected abstract void Count();

    protected override void Start()
    {
        GetFlg = false;
        _model = Object.FindChild(ModelName);
        _modelAnim = _model?.GetComponent<AnimationController>();
        if (_modelAnim != null) _modelAnim.Enabled = false;
        KiraParticle = Object.FindChild("kirakira")?.GetComponent<ParticleEmitter>();
        KiraParticle?.Stop();
    }

    protected override void Update()
    {
        if (GetFlg || _model == null) return;
        var turn = Quaternion.CreateFromAxisAngle(SpinAxis, ROTATE_SPEED * Time.DeltaTime * MathF.PI / 180f);
        _model.Transform.LocalRotation *= turn;
    }

    public enum TOUCH { NONE = 0, COLLECT = 1, BURN = 2 }

    /// <summary>
    /// What a touch does to a pickup. Only the player takes one: the character walking into it or a stroke
    /// drawn through it. Flowing lava burns it, so a coin under the lava is gone rather than counted for
    /// nobody or left to be swiped out of the lava. Anything else (a cut piece, a stone, water) passes by.
    /// </summary>
    public static TOUCH TouchBy(Collider other, InputState input)
    {
        var o = other.Object;
        if (o.CompareTag("Player")) return TOUCH.COLLECT;
        if (o.GetComponent<CutterScript>() != null) return CutterScript.IsRestingCutter(other, input) ? TOUCH.NONE : TOUCH.COLLECT;
        var lava = o.GetComponent<LavaScript>();
        return lava != null && lava.isActive ? TOUCH.BURN : TOUCH.NONE;
    }

    protected override void TriggerEnter(Collider other)
    {
        if (GetFlg) return;
        var touch = TouchBy(other, Input);
        if (touch == TOUCH.NONE) return;
        GetFlg = true;
        if (touch == TOUCH.BURN)
        {
            Burn(this, _model);
            return;
        }
        KiraParticle?.Play();
        if (_modelAnim != null) _modelAnim.Enabled = true;
        Count();
        Destroy(Object, DESTROY_DELAY);
        GetComponent<AudioSource>()?.Play();
    }

    /// <summary>Gone at once, with no sparkle, sound or count; the caller marks it taken so nothing later counts it.</summary>
    internal static void Burn(Behaviour pickup, SceneObject? picture)
    {
        if (picture != null && !picture.IsDestroyed) picture.SetActive(false);
        Destroy(pickup.Object);
    }
}
