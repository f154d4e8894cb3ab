using System.Collections;
using System.Numerics;
using Cutwater.Engine;

/// <summary>
/// A pipe with a lever: swipe down to start the water, up to stop it. An emitter with a lifetime can only be
/// turned on; it runs dry, breaks off and falls out of the picture.
/// </summary>
public class WaterEmitterScript : Behaviour, IPlayerMove
{
    bool IPlayerMove.MoveOpen => !Used && !isBroken && Enabled;

    public enum STATE
    {
        UP = 0,
        DOWN = 1,
    }

    /// <summary>World units the finger must pass, from the press point, to move the lever.</summary>
    public const float SWIPE_DISTANCE = 0.5f;
    public const float LEVER_TIME = 0.5f;
    public const float FALL_SPEED = 4f;
    public const float FALL_TURN = 45f;
    public const float BROKEN_LIFETIME = 5f;

    [ContentKey] public STATE state = STATE.UP;
    public AnimationController? anim;
    public bool onSwipe;
    public bool onAction;
    public Vector3 prePos;
    [ContentKey] public ParticleEmitter? waterDrop;
    /// <summary>Optional loop of running water, played while the stream runs.</summary>
    [ContentKey] public AudioSource? streamSound;
    [ContentKey] public bool _hasLifeTime;
    [ContentKey] public float _lifeTime = 4f;
    public bool isBroken;
    public float breakWaitTime = 2f;
    [ContentKey] public LevelEvent onWaterStoped = new();
    [ContentKey] public SceneObject? pointer;
    [ContentKey] public bool showDownTutorial;
    [ContentKey] public bool showUpTutorial;
    public Vector3 pointerDownPos = new(-2f, -1f, -0.25f);
    public Vector3 pointerUpPos = new(-2f, 1f, -0.25f);

    /// <summary>The player has swiped the lever at least once.</summary>
    public bool Used { get; private set; }

    protected override void Start()
    {
        anim = GetComponent<AnimationController>();
        if (showDownTutorial && state == STATE.UP) DownTutorial();
        else if (showUpTutorial && state == STATE.DOWN)
        {
            StartRoutine(OnLeverDown());
            Invoke(nameof(UpTutorial), 2f);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (isBroken)
        {
            var capsule = GetComponent<CapsuleCollider>();
            if (capsule != null) capsule.Enabled = false;
            pointer?.SetActive(false);
            if (breakWaitTime < 0)
            {
                Transform.Position += new Vector3(0, -FALL_SPEED * dt, 0);
                Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, FALL_TURN * dt * MathUtil.Deg2Rad);
            }
            else breakWaitTime -= dt;
            return;
        }

        // The lifetime only counts while water flows, in every game status.
        if (_hasLifeTime && waterDrop != null && waterDrop.IsPlaying)
        {
            _lifeTime -= dt;
            if (_lifeTime < 0)
            {
                isBroken = true;
                waterDrop.Stop();
                Destroy(Object, BROKEN_LIFETIME);
            }
        }

        if (GameMainScript.status != GameMainScript.GAME_STATUS.PLAY)
        {
            pointer?.SetActive(false);
            return;
        }

        // A press the UI took (a panel or button over the pipe) never reaches the lever.
        if (!onAction && Input.PointerDown && !Input.ConsumedByUi && PressedOnSelf())
        {
            prePos = GetWorldPos(new Vector3(Input.PointerPosition, 0));
            onSwipe = true;
        }
        if (!onSwipe) return;

        if (Input.PointerHeld)
        {
            // Measured from the press point, so one gesture can still go the other way later.
            float dy = GetWorldPos(new Vector3(Input.PointerPosition, 0)).Y - prePos.Y;
            if (!_hasLifeTime && dy > SWIPE_DISTANCE && state == STATE.DOWN)
            {
                Used = true;
                StartRoutine(OnLeverUp());
                onSwipe = false;
                return;
            }
            if (dy < -SWIPE_DISTANCE && state == STATE.UP)
            {
                Used = true;
                StartRoutine(OnLeverDown());
                onSwipe = false;
                return;
            }
        }
        if (onSwipe && Input.PointerUp) onSwipe = false;
    }

    bool PressedOnSelf()
    {
        var cam = Host.MainCamera;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(Input.PointerPosition);
        return Host.Physics.Raycast(ray, float.PositiveInfinity, Layers.DefaultRaycast, out var hit) && hit.Collider.Object == Object;
    }

    /// <summary>The world point under a screen position, at the emitter's depth.</summary>
    public Vector3 GetWorldPos(Vector3 mousePos)
    {
        var cam = Host.MainCamera;
        if (cam == null) return Transform.Position;
        mousePos.Z = Transform.Position.Z - cam.Transform.Position.Z;
        return cam.ScreenToWorldPoint(mousePos);
    }

    public IEnumerator OnLeverDown()
    {
        onAction = true;
        anim?.SetTrigger("LeverDown");
        SfxScript.Play(SoundCue.Lever);
        yield return Wait.Seconds(LEVER_TIME);
        waterDrop?.Play();
        streamSound?.Play();
        if (!_hasLifeTime) GameMainScript.flagCount++;
        state = STATE.DOWN;
        pointer?.SetActive(false);
        if (showUpTutorial) Invoke(nameof(UpTutorial), 5f);
        onAction = false;
    }

    public IEnumerator OnLeverUp()
    {
        onAction = true;
        anim?.SetTrigger("LeverUp");
        SfxScript.Play(SoundCue.Lever);
        yield return Wait.Seconds(LEVER_TIME);
        waterDrop?.Stop();
        streamSound?.Stop();
        if (!_hasLifeTime) onWaterStoped.Invoke();
        state = STATE.UP;
        pointer?.SetActive(false);
        if (showDownTutorial) Invoke(nameof(DownTutorial), 5f);
        onAction = false;
    }

    public void DownTutorial()
    {
        ShowHint(pointerUpPos, pointerDownPos);
        showDownTutorial = false;
    }

    public void UpTutorial()
    {
        ShowHint(pointerDownPos, pointerUpPos);
        showUpTutorial = false;
    }

    void ShowHint(Vector3 from, Vector3 to)
    {
        if (pointer == null) return;
        Host.Tweens.Kill(pointer.Transform);
        pointer.SetActive(true);
        pointer.Transform.LocalPosition = from;
        Host.Tweens.MoveLocal(pointer.Transform, to, 1f).SetLoops(-1, LoopType.Restart);
    }
}
