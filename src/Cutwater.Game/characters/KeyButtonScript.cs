using Cutwater.Engine;
using Vantrel;
using static GameMainScript;

/// <summary>
/// A key in the level that frees the caged character: a tap on it (the first thing on the layer "Key" under
/// the pointer) hides the key, opens the cage, and one second later the cage is gone and the character walks.
/// Taps count only during play; the hint pointer pulses over the key until the tap or the end of the level.
/// </summary>
public class KeyButtonScript : Behaviour
{
    public const float CAGE_DELAY = 1f;
    static readonly int KeyMask = 1 << Layers.IndexOf("Key");

    public SceneObject? cage;
    public SceneObject? pointer;
    public bool showTutorial;
    public AudioSource? audio;

    Tween? _pulse;

    protected override void Start()
    {
        if (showTutorial) PointerFade();
    }

    void PointerFade() => _pulse = HintPointer.Pulse(Host, pointer);

    protected override void Update()
    {
        // A finished or lost level takes no tap: a tap after a win would set the character walking again.
        if (status != GAME_STATUS.PLAY)
        {
            if (status != GAME_STATUS.PRE) HintPointer.Hide(ref _pulse, pointer);
            return;
        }
        if (!Input.PointerDown || Input.ConsumedByUi) return;
        var cam = Host.MainCamera;
        if (cam == null) return;
        if (!Host.Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition), float.PositiveInfinity, KeyMask, out var hit)
            || hit.Collider.Object != Object) return;

        audio?.Play();
        HintPointer.Hide(ref _pulse, pointer);
        Object.SetActive(false);
        cage?.GetComponent<AnimationController>()?.SetTrigger("Open");
        Invoke(nameof(HideCage), CAGE_DELAY);
        ScenePlayer()?.HideHelp();
    }

    void HideCage()
    {
        if (cage != null && !cage.IsDestroyed) cage.SetActive(false);
        var player = ScenePlayer();
        if (player == null)
        {
            GameServices.Log.Error($"KeyButtonScript on '{Object.Path}': the scene has no player character to set walking.");
            return;
        }
        if (!player.isDead && status == GAME_STATUS.PLAY) player.isMove = true;
    }

    PlayerScript? ScenePlayer() => Object.GetComponentInParent<GameMainScript>()?.Object.GetComponentInChildren<PlayerScript>()
        ?? Host.Scene.FindComponent<PlayerScript>();
}
