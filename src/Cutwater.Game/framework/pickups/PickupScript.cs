using System.Numerics;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// A pickup in the level: its model spins until something touches it, then it sparkles, counts once and goes.
/// Coins and stars differ only in the model's name, its spin axis and what they count.
/// </summary>
public abstract class PickupScript : Behaviour
{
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

    protected override void TriggerEnter(Collider other)
    {
        if (GetFlg || CutterScript.IsRestingCutter(other, Input)) return;
        GetFlg = true;
        KiraParticle?.Play();
        if (_modelAnim != null) _modelAnim.Enabled = true;
        Count();
        Destroy(Object, DESTROY_DELAY);
        GetComponent<AudioSource>()?.Play();
    }
}
