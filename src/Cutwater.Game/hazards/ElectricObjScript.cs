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

    readonly PointerHint _hint = new();

    protected override void Start()
    {
        if (showTutorial) Invoke(nameof(Tutorial), 1f);
        // Always live at the start, whatever the level data says.
        active = true;
    }

    protected override void Update()
    {
        _hint.Step(Time.DeltaTime);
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
        _hint.Halt();
        if (pointer != null)
        {
            pointer.SetActive(true);
            _hint.Start(pointer.Transform, pointer.Transform.LocalPosition, pointerDownPos, 1f);
        }
        showTutorial = false;
    }
}
