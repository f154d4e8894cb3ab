using System.Numerics;
using Cutwater.Engine;

/// <summary>
/// A live wire or device tagged "Electric": deadly to touch and electrifies water around it until lava
/// burns it out for good.
/// </summary>
public class ElectricObjScript : Behaviour, IHazard
{
    public Harm HarmOnTouch => active ? Harm.Shock : Harm.None;

    [ContentKey] public SceneObject? effect;
    [ContentKey] public MeshRenderer? wire;
    [ContentKey] public SceneObject? pointer;
    [ContentKey] public bool showTutorial;
    public bool active;
    /// <summary>How far the warning hint swells, and the seconds of one swell.</summary>
    public float pulseScale = 1.35f;
    public float pulseTime = 0.5f;

    protected override void Start()
    {
        if (showTutorial) Invoke(nameof(Tutorial), 1f);
        // Always live at the start, whatever the level data says.
        active = true;
    }

    protected override void Update()
    {
        if (GameMainScript.status != GameMainScript.GAME_STATUS.PLAY) pointer?.SetActive(false);
    }

    protected override void TriggerEnter(Collider other)
    {
        // Whatever lava touches it, flowing or hardened, burns it out.
        if (active && other.Object.CompareTag("Lava")) Disable();
    }

    public void Disable()
    {
        effect?.SetActive(false);
        if (wire != null) wire.Material.color = Color.Black;
        pointer?.SetActive(false);
        active = false;
    }

    public void Tutorial()
    {
        if (pointer != null)
        {
            Host.Tweens.Kill(pointer.Transform);
            pointer.SetActive(true);
            // The warning swells in place: a hand moving onto the wire would read as "touch it".
            pointer.Transform.LocalScale = Vector3.One;
            Host.Tweens.ScaleLocal(pointer.Transform, Vector3.One * pulseScale, pulseTime).SetLoops(-1, LoopType.Yoyo);
        }
        showTutorial = false;
    }
}
