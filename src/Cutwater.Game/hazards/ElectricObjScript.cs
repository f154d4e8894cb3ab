using System.Numerics;
using Cutwater.Engine;

/// <summary>
/// A live wire or device tagged "Electric": deadly to touch and electrifies water around it until lava
/// burns it out for good.
/// </summary>
public class ElectricObjScript : Behaviour
{
    public SceneObject? effect;
    public MeshRenderer? wire;
    public SceneObject? pointer;
    public bool showTutorial;
    public bool active;
    public Vector3 pointerDownPos = new(1.53f, -1.02f, 1.98f);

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
            Host.Tweens.MoveLocal(pointer.Transform, pointerDownPos, 1f).SetLoops(-1, LoopType.Restart);
        }
        showTutorial = false;
    }
}
