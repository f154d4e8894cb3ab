using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

/// <summary>
/// A one-shot water source: its handle's tap turns the handle open, and a second later a stream runs for
/// <see cref="_lifeTime"/> seconds and stops by itself. It cannot be closed.
/// </summary>
public class FaucetScript : Behaviour, IPlayerMove
{
    bool IPlayerMove.MoveOpen => !active && Enabled;

    public const float WATER_DELAY = 1f;
    static readonly Vector3 OpenTurn = new(0, 0, -200);

    public bool active;
    [ContentKey] public SceneObject? handle;
    [ContentKey] public SceneObject? kirakira;
    [ContentKey] public ParticleEmitter? waterDrop;
    [ContentKey] public SceneObject? pointer;
    [ContentKey] public bool showTutorial;
    [ContentKey] public float _lifeTime = 4f;
    [ContentKey] public AudioSource? audio;

    Tween? _pulse;

    /// <summary>The stream has started (and perhaps already run dry).</summary>
    public bool HasFlowed { get; private set; }

    protected override void Start()
    {
        if (showTutorial) PointerFade();
    }

    public void PointerFade() => _pulse = HintPointer.Pulse(Host, pointer);

    protected override void Update()
    {
        // The flow is counted in every status: a stream still running after the level ends stops on time.
        if (waterDrop != null && waterDrop.IsPlaying)
        {
            _lifeTime -= Time.DeltaTime;
            if (_lifeTime < 0)
            {
                waterDrop.Stop();
                audio?.Stop();
            }
        }
        if (status != GAME_STATUS.PLAY && status != GAME_STATUS.PRE) HintPointer.Hide(ref _pulse, pointer);
    }

    public void Activate()
    {
        if (active) return;
        active = true;
        HintPointer.Hide(ref _pulse, pointer);
        if (handle != null)
        {
            var t = handle.Transform;
            // The wheel turns on its stem, half a turn and a bit.
            Host.Tweens.TurnLocal(t, OpenTurn, 1f).SetLink(handle);
        }
        Invoke(nameof(PlayWater), WATER_DELAY);
    }

    public void PlayWater()
    {
        audio?.Play();
        if (kirakira != null) kirakira.SetActive(true);
        waterDrop?.Play();
        HasFlowed = true;
    }
}
