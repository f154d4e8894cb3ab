using System.Collections;
using System.Numerics;
using Cutwater.Engine;
using Cutwater.Game;
using Vantrel;
using static GameMainScript;

/// <summary>
/// The player character: stands until something sets it walking, then walks straight ahead, turning at walls;
/// floats and swims in water, climbs ladders, and dies in lava, electrified water, on a live electric object,
/// by a bullet or by drowning. Every death fails the level at once.
/// </summary>
public class PlayerScript : Behaviour, IWalker, IBulletTarget
{
    bool IBulletTarget.Down => isDead;

    /// <summary>Head height above the pivot (the feet); the body's middle is half of it.</summary>
    public const float PLAYER_HEIGHT = 1.3f;
    const float BODY_MIDDLE = PLAYER_HEIGHT * 0.5f;
    const float BREATH = 2f;
    /// <summary>Falling faster than this (downwards) holds the walk.</summary>
    const float FALL_SPEED = -0.3f;
    const float ARRIVE_DISTANCE = 0.1f;
    const float SHOCK_STEP = 0.1f;
    const int SHOCK_SWAPS = 15;
    // A breath spent frame by frame lands a hair above zero in float; this keeps "2 s under water" at 2 s.
    const float BREATH_EPSILON = 1e-4f;

    public const string RUNNING = "Running";
    public const string SWIMMING = "Swimming";
    public const string CLIMBING = "Climbing";
    public const string DEAD = "Dead";
    public const string FINISH = "Finish";
    /// <summary>Only for the look: the skins show a falling pose while the walk is held.</summary>
    public const string FALLING = "Falling";

    static readonly Wait ShockTick = Wait.Seconds(SHOCK_STEP);

    /// <summary>How far ahead of its body the walk looks for hardened lava to climb.</summary>
    public const float ROCK_REACH = 0.25f;
    /// <summary>How far over the rock's top the feet go before the walk goes on.</summary>
    public const float ROCK_CLEARANCE = 0.05f;
    const float ROCK_STEP_ON = 0.1f;
    const float BODY_RADIUS = 0.3f;

    /// <summary>
    /// A walk that covers no new ground for this long shows the stuck nudge: the restart button pulses and the
    /// advice line says what to try. Climbs, swims that rise and falls all cover new ground.
    /// </summary>
    public const float NUDGE_AFTER = 3f;
    /// <summary>
    /// A walk held this long fails the level, but only once no move that could free the walker is left (see
    /// <see cref="MovesLeft"/>) and has not been for <see cref="LAST_MOVE_SETTLE"/>: a level the player can still
    /// win stays in play, and one nobody can win does not stay for ever.
    /// </summary>
    public const float STUCK_TIME = 6f;
    /// <summary>Seconds the last move is given to play out (the water to run, the lava to harden).</summary>
    public const float LAST_MOVE_SETTLE = 3f;
    const float MOVES_CHECK_EVERY = 0.25f;
    /// <summary>How far past the ground covered so far a move must reach to count as new ground.</summary>
    public const float STUCK_MARGIN = 0.2f;

    public RigidBody rb = null!;
    public AnimationController anim = null!;
    public float speed = 3f;
    public float climbSpeed = 1.5f;
    public bool isDead;
    public bool isInitDirection;
    public bool isMove;
    public bool isSwim;
    public bool isClimb;
    public WaterScript? water;
    [ContentKey] public SceneObject? help;
    [ContentKey] public MeshRenderer? ren;
    [ContentKey] public List<Material> shockMaterials = new();
    [ContentKey] public SceneObject? shockEffect;
    public float holdingTime = BREATH;

    CapsuleCollider? _capsule;
    bool _tracking;
    Vector2 _coveredMin, _coveredMax;
    float _sinceNewGround;
    float _movesCheckIn;
    float _noMoveFor;
    float _standingCheckIn;
    float _standingNoMoveFor;
    readonly MovesLeft _moves = new();
    readonly WayShut _way = new();
    float _wayShutFor;

    /// <summary>Whether the level was failed because the walk stopped covering new ground with no move left.</summary>
    public bool IsStuck { get; private set; }

    /// <summary>The walker is going up the face of hardened lava it walked into.</summary>
    public bool IsClimbingRock => _rockTop.HasValue;
    float? _rockTop;
    float _rockFace;

    /// <summary>The walk is held and the stuck nudge is shown.</summary>
    public bool IsNudged
    {
        get => _nudged;
        private set
        {
            if (_nudged == value) return;
            _nudged = value;
            GameSession.Of(Host).State.StuckNudge = value;
        }
    }
    bool _nudged;
    Routine? _approach;

    protected override void Created() => TakeParts();

    protected override void Start() => TakeParts();

    void TakeParts()
    {
        rb = GetComponent<RigidBody>()!;
        anim = GetComponent<AnimationController>()!;
        _capsule = GetComponent<CapsuleCollider>();
    }

    protected override void Update()
    {
        if (isDead)
        {
            HideHelp();
            return;
        }
        if (status == GAME_STATUS.FINISH)
        {
            if (!rb.IsKinematic) rb.IsKinematic = true;
            Transform.Rotation = MathUtil.Euler(0, 180, 0);
            ClearState();
            anim.SetTrigger(FINISH);
            Enabled = false;
            return;
        }

        float dt = Time.DeltaTime;
        if (isMove)
        {
            if (isClimb)
            {
                rb.UseGravity = false;
                Transform.Position += Transform.Up * (climbSpeed * dt);
                if (_rockTop is float top && Transform.Position.Y >= top + ROCK_CLEARANCE) StepOntoRock();
            }
            else if (rb.Velocity.Y > FALL_SPEED)
            {
                if (!isInitDirection)
                {
                    Transform.Rotation = MathUtil.Euler(0, InitialDirection() == MOVE_DIRECTION.RIGHT ? 90 : -90, 0);
                    isInitDirection = true;
                }
                if (RockAhead(out float face) is float rock) ClimbRock(rock, face);
                else Transform.Position += Transform.Forward * (speed * dt);
            }
        }

        if (WaterHandling(dt)) return;
        WatchProgress(dt);
        SetAnim();
    }

    void WatchProgress(float dt)
    {
        // Only a walk in an undecided level: standing still waits for the player, and once a gate or the goal
        // has decided the level nothing more is owed.
        bool undecided = status == GAME_STATUS.PLAY && GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.PLAY;
        if (!isMove && !isClimb && undecided)
        {
            StopWatching();
            WatchStanding(dt);
            return;
        }
        _standingNoMoveFor = 0;
        if (!isMove || isClimb || !undecided)
        {
            StopWatching();
            return;
        }
        var p = Transform.Position;
        var q = new Vector2(p.X, p.Y);
        if (!_tracking)
        {
            _tracking = true;
            _coveredMin = _coveredMax = q;
            _sinceNewGround = 0;
            _noMoveFor = 0;
            return;
        }
        bool beyond = q.X < _coveredMin.X - STUCK_MARGIN || q.X > _coveredMax.X + STUCK_MARGIN
            || q.Y < _coveredMin.Y - STUCK_MARGIN || q.Y > _coveredMax.Y + STUCK_MARGIN;
        if (beyond)
        {
            _coveredMin = Vector2.Min(_coveredMin, q);
            _coveredMax = Vector2.Max(_coveredMax, q);
            _sinceNewGround = 0;
            _noMoveFor = 0;
            IsNudged = false;
            return;
        }
        _sinceNewGround += dt;
        if (_sinceNewGround < NUDGE_AFTER) return;
        IsNudged = true;
        _movesCheckIn -= dt;
        if (_movesCheckIn > 0) return;
        _movesCheckIn = MOVES_CHECK_EVERY;
        var level = Object.GetComponentInParent<GameMainScript>()?.Object;
        if (level != null && _moves.Any(level) != null)
        {
            _noMoveFor = 0;
            return;
        }
        _noMoveFor += MOVES_CHECK_EVERY;
        if (_sinceNewGround < STUCK_TIME || _noMoveFor < LAST_MOVE_SETTLE) return;
        Host.Log.Info($"'{Object.Path}' covered no new ground for {_sinceNewGround:0.0} s and no move is left: the level is lost");
        IsStuck = true;
        StopWatching();
        ClearState();
        Fail(FAIL_REASON.STUCK);
    }

    /// <summary>
    /// A walker that was never set off (or was stopped) waits for the player; once nothing is left that could
    /// set it walking (no move, no live lava still to harden or to end the level) for <see cref="STUCK_TIME"/>,
    /// the level is lost rather than left standing for ever.
    /// </summary>
    void WatchStanding(float dt)
    {
        _standingCheckIn -= dt;
        if (_standingCheckIn > 0) return;
        _standingCheckIn = MOVES_CHECK_EVERY;
        var level = Object.GetComponentInParent<GameMainScript>()?.Object;
        if (level != null && WayShutForGood(level)) return;
        if (level == null || _moves.Any(level) != null || _moves.LiveLava(level))
        {
            _standingNoMoveFor = 0;
            return;
        }
        _standingNoMoveFor += MOVES_CHECK_EVERY;
        if (_standingNoMoveFor < STUCK_TIME) return;
        Host.Log.Info($"'{Object.Path}' stood for {_standingNoMoveFor:0.0} s with no move left: the level is lost");
        IsStuck = true;
        _standingNoMoveFor = 0;
        ClearState();
        Fail(FAIL_REASON.STUCK);
    }

    /// <summary>
    /// Moves may be left that would only set the walker off into a hazard nothing can take away any more (a key
    /// tapped after the rock hardened under a live wire): once that has held for <see cref="LAST_MOVE_SETTLE"/>,
    /// the level is lost and the panel says what stands in the way.
    /// </summary>
    bool WayShutForGood(SceneObject level)
    {
        var why = _way.Why(level, this);
        if (why == FAIL_REASON.NONE)
        {
            _wayShutFor = 0;
            return false;
        }
        _wayShutFor += MOVES_CHECK_EVERY;
        if (_wayShutFor < LAST_MOVE_SETTLE) return false;
        Host.Log.Info($"'{Object.Path}' waits with its way shut for good ({why}): the level is lost");
        IsStuck = true;
        _wayShutFor = 0;
        ClearState();
        Fail(why);
        return true;
    }

    void StopWatching()
    {
        _tracking = false;
        _movesCheckIn = 0;
        IsNudged = false;
    }

    protected override void Destroyed() => IsNudged = false;

    /// <summary>
    /// The top of hardened lava right ahead of the walk that rises above the feet, or null. Lava that hardened
    /// above the ledge is ground like any other: the walker goes up its face as up a ladder and walks on.
    /// </summary>
    float? RockAhead(out float face)
    {
        face = 0;
        var p = Transform.Position;
        var ahead = Transform.Forward;
        var ray = new Ray(p + new Vector3(0, ROCK_CLEARANCE * 3, 0), ahead);
        if (!Host.Physics.Raycast(ray, BODY_RADIUS + ROCK_REACH, 1 << GameLayers.Lava, QueryTriggers.Ignore, out var hit)) return null;
        var lava = hit.Collider.Object.GetComponentInParent<LavaScript>();
        if (lava == null || lava.isActive) return null;
        float top = hit.Collider.WorldBounds.Max.Y;
        face = hit.Distance;
        return top > p.Y + ROCK_CLEARANCE ? top : null;
    }

    void ClimbRock(float top, float face)
    {
        _rockTop = top;
        _rockFace = face;
        isClimb = true;
        rb.Velocity = Vector3.Zero;
        rb.UseGravity = false;
    }

    // The whole body goes over the edge, so it stands on the rock instead of sliding back off its corner.
    void StepOntoRock()
    {
        _rockTop = null;
        isClimb = false;
        rb.Velocity = Vector3.Zero;
        rb.UseGravity = true;
        Transform.Position += Transform.Forward * (_rockFace + BODY_RADIUS + ROCK_STEP_ON);
    }

    MOVE_DIRECTION InitialDirection()
    {
        // The own level's holder first: while a level is being replaced the old one may still be in the scene.
        var holder = Object.GetComponentInParent<GameMainScript>() ?? Host.Scene.FindComponent<GameMainScript>();
        return holder?.initialMoveDir ?? MOVE_DIRECTION.RIGHT;
    }

    /// <summary>Floats, rides or sinks with the water; true when the character has just drowned.</summary>
    bool WaterHandling(float dt)
    {
        // Going up a rock face, the water below has no say over the body.
        if (water == null || water.IsDestroyed || !isSwim || _rockTop != null) return false;
        float surface = water.WaterTopPos();
        var v = rb.Velocity;
        float y = Transform.Position.Y;
        float vy;
        if (surface > y + PLAYER_HEIGHT)
        {
            rb.UseGravity = false;
            holdingTime -= dt;
            if (holdingTime <= BREATH_EPSILON)
            {
                Drown();
                return true;
            }
            vy = water.waterSpeed * 1.5f;
        }
        else if (surface > y + BODY_MIDDLE)
        {
            rb.UseGravity = false;
            holdingTime = BREATH;
            vy = water.waterSpeed;
        }
        else
        {
            holdingTime = BREATH;
            rb.Velocity = Vector3.Zero;
            rb.UseGravity = true;
            vy = v.Y;
        }
        if (!isClimb) rb.Velocity = new Vector3(v.X, vy, v.Z);
        return false;
    }

    public void MoveStart() => isMove = true;

    public void ClearState()
    {
        IsNudged = false;
        _rockTop = null;
        isMove = false;
        isSwim = false;
        isClimb = false;
        anim.SetBool(RUNNING, false);
        anim.SetBool(SWIMMING, false);
        anim.SetBool(CLIMBING, false);
    }

    public void SetAnim()
    {
        anim.SetBool(RUNNING, isMove);
        anim.SetBool(SWIMMING, isSwim);
        anim.SetBool(CLIMBING, isClimb);
        anim.SetBool(FALLING, !isClimb && !isSwim && rb.Velocity.Y <= FALL_SPEED);
    }

    public void HideHelp()
    {
        if (help != null) help.SetActive(false);
    }

    /// <summary>Walks to the foot of a ladder at <paramref name="initPos"/>, then climbs straight up.</summary>
    public void ClimbLadder(Vector3 initPos)
    {
        if (isDead) return;
        ClearState();
        _rockTop = null;
        isClimb = true;
        // A new entry restarts the approach; two walks at once would double the speed.
        if (_approach != null) StopRoutine(_approach);
        _approach = StartRoutine(MoveTo(initPos, () =>
        {
            Transform.Position = new Vector3(initPos.X, Transform.Position.Y, initPos.Z);
            Transform.Rotation = Quaternion.Identity;
            rb.UseGravity = false;
        }));
    }

    /// <summary>Level data calls this when a climb is over.</summary>
    public void ClimbEnd()
    {
        isClimb = false;
        _rockTop = null;
    }

    /// <summary>
    /// Walks straight to <paramref name="pos"/> with gravity off, then gives gravity back, sets the walk on and
    /// calls <paramref name="callback"/>. Runs on whichever component starts it.
    /// </summary>
    public IEnumerator MoveTo(Vector3 pos, Action? callback)
    {
        rb.Velocity = Vector3.Zero;
        rb.UseGravity = false;
        while (Vector3.Distance(Transform.Position, pos) > ARRIVE_DISTANCE)
        {
            anim.SetBool(RUNNING, true);
            LookAt(pos);
            Transform.Position += Transform.Forward * (speed * Time.DeltaTime);
            yield return Wait.Frame;
        }
        rb.UseGravity = true;
        isMove = true;
        callback?.Invoke();
    }

    void LookAt(Vector3 target)
    {
        var d = target - Transform.Position;
        float len = d.Length();
        if (len < 1e-6f) return;
        d /= len;
        float pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        Transform.Rotation = MathUtil.Euler(pitch, yaw, 0);
    }

    public void Drown()
    {
        SfxScript.Play(SoundCue.Death);
        Fail(FAIL_REASON.DROWNED);
        ClearState();
        isSwim = true;
        isDead = true;
        anim.SetBool(SWIMMING, true);
        anim.SetBool(DEAD, true);
        SinkSlowly(rb);
    }

    /// <summary>Shared with the goal character: stop, sink at one unit per second and turn slowly about up.</summary>
    internal static void SinkSlowly(RigidBody body)
    {
        body.Velocity = Vector3.Zero;
        body.AddVelocityChange(new Vector3(0, -1f, 0));
        float spin = (float)(GameSession.Of(body.Host).Random.NextDouble() * 2.0 - 1.0);
        body.AngularVelocity += new Vector3(0, spin, 0);
    }

    /// <summary>A turret's bullet reached the character during play.</summary>
    public void BulletHit()
    {
        if (!isDead) SfxScript.Play(SoundCue.Death);
        ClearState();
        isDead = true;
        anim.SetTrigger(DEAD);
        rb.UseGravity = true;
        Fail(FAIL_REASON.SHOT);
    }

    protected override void CollisionEnter(Collision collision)
    {
        var other = collision.Object;
        if (Hazard.Of(other) == Harm.Burn)
        {
            if (!isDead) SfxScript.Play(SoundCue.Death);
            ClearState();
            isDead = true;
            anim.SetTrigger(DEAD);
            if (_capsule != null) _capsule.Enabled = false;
            rb.IsKinematic = true;
            Fail(FAIL_REASON.LAVA);
        }
        if (other.CompareTag("Wall"))
            Transform.Rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), Transform.Rotation);
    }

    protected override void TriggerEnter(Collider other) => TouchVolume(other);

    protected override void TriggerStay(Collider other) => TouchVolume(other);

    protected override void TriggerExit(Collider other)
    {
        if (!other.Object.CompareTag("Water")) return;
        isSwim = false;
        // Riding the surface switched gravity off; out of the water nothing would switch it on again and the
        // character would float away. A climb keeps it off on purpose.
        if (!isDead && !isClimb) rb.UseGravity = true;
    }

    void TouchVolume(Collider other)
    {
        if (isDead) return;
        var o = other.Object;
        if (o.CompareTag("Water"))
        {
            if (!isClimb) isSwim = true;
            water = o.GetComponent<WaterScript>();
        }
        if (Hazard.Of(o) == Harm.Shock) Shocked();
    }

    void Shocked()
    {
        ClearState();
        isDead = true;
        SfxScript.Play(SoundCue.Shock);
        StartRoutine(Shock());
        Fail(FAIL_REASON.SHOCKED);
    }

    IEnumerator Shock()
    {
        yield return ShockTick;
        anim.Enabled = false;
        rb.IsKinematic = true;
        if (shockEffect != null) shockEffect.SetActive(true);
        // Counted rather than summed, so the number of swaps (15 in 1.5 s) does not hang on float rounding.
        for (int index = 0; index < SHOCK_SWAPS; index++)
        {
            if (ren != null && shockMaterials.Count > 0) ren.Material = shockMaterials[index % 2 % shockMaterials.Count];
            yield return ShockTick;
        }
        if (shockEffect != null) shockEffect.SetActive(false);
        rb.IsKinematic = false;
        anim.Enabled = true;
        anim.SetTrigger(DEAD);
    }
}
