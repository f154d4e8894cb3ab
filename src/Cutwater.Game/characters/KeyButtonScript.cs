using Cutwater.Engine;
using Cutwater.Game;
using Vantrel;
using static GameMainScript;

/// <summary>
/// A key in the level that frees the caged character: a tap on it (the first thing on the layer "Key" under
/// the pointer) hides the key, opens the cage, and one second later the cage is gone and the character walks.
/// Taps count only during play; the hint pointer pulses over the key until the tap or the end of the level.
/// </summary>
public class KeyButtonScript : Behaviour, IPlayerMove
{
    // A tapped key hides itself, so only a key still shown is a move.
    bool IPlayerMove.MoveOpen => Enabled;

    public const float CAGE_DELAY = 1f;
    const int KeyMask = 1 << GameLayers.Key;

    [ContentKey] public SceneObject? cage;
    [ContentKey] public SceneObject? pointer;
    [ContentKey] public bool showTutorial;
    [ContentKey] public AudioSource? audio;
    /// <summary>A hint that comes first (the floor to slide before the key): the key's hand waits until it is done.</summary>
    [ContentKey] public SwipeHintScript? hintAfter;

    /// <summary>World units between the cage's roof and the bottom of the caged character's "!" bubble.</summary>
    public const float HELP_CLEARANCE = 0.55f;

    Tween? _pulse;
    bool _helpPlaced;

    bool _pulseDue;

    protected override void Start()
    {
        if (!showTutorial) return;
        if (hintAfter == null) PointerFade();
        else
        {
            _pulseDue = true;
            if (pointer != null && !pointer.IsDestroyed) pointer.SetActive(false);
        }
    }

    void PointerFade() => _pulse = HintPointer.Pulse(Host, pointer);

    protected override void Update()
    {
        if (!_helpPlaced) PlaceHelpAboveCage();
        // A finished or lost level takes no tap: a tap after a win would set the character walking again.
        if (status != GAME_STATUS.PLAY)
        {
            if (status != GAME_STATUS.PRE)
            {
                _pulseDue = false;
                HintPointer.Hide(ref _pulse, pointer);
            }
            return;
        }
        if (_pulseDue && (hintAfter == null || hintAfter.IsDestroyed || hintAfter.IsDone))
        {
            _pulseDue = false;
            PointerFade();
        }
        if (!Input.PointerDown || Input.ConsumedByUi) return;
        var cam = Host.MainCamera;
        if (cam == null) return;
        if (!Host.Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition), float.PositiveInfinity, KeyMask, out var hit)
            || hit.Collider.Object != Object) return;

        audio?.Play();
        _pulseDue = false;
        HintPointer.Hide(ref _pulse, pointer);
        Object.SetActive(false);
        cage?.GetComponent<AnimationController>()?.SetTrigger("Open");
        Invoke(nameof(HideCage), CAGE_DELAY);
        ScenePlayer()?.HideHelp();
    }

    /// <summary>
    /// The character's "!" bubble floats at a height made for an open sky; in a cage it would sit on the roof,
    /// so it is lifted clear of it. Done once the character is in the scene.
    /// </summary>
    void PlaceHelpAboveCage()
    {
        if (cage == null) { _helpPlaced = true; return; }
        var help = ScenePlayer()?.help;
        if (help == null) return;
        _helpPlaced = true;
        var roof = cage.FindChild("Bars/Top") ?? cage;
        var p = help.Transform.Position;
        float y = roof.Transform.Position.Y + HELP_CLEARANCE;
        if (p.Y < y) help.Transform.Position = p with { Y = y };
    }

    void HideCage()
    {
        if (cage != null && !cage.IsDestroyed) cage.SetActive(false);
        var player = ScenePlayer();
        if (player == null)
        {
            GameSession.Of(Host).Log.Error($"KeyButtonScript on '{Object.Path}': the scene has no player character to set walking.");
            return;
        }
        if (!player.isDead && status == GAME_STATUS.PLAY) player.isMove = true;
    }

    PlayerScript? ScenePlayer() => Object.GetComponentInParent<GameMainScript>()?.Object.GetComponentInChildren<PlayerScript>()
        ?? Host.Scene.FindComponent<PlayerScript>();
}
