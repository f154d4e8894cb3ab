using Cutwater.Engine;
using Vantrel;

/// <summary>
/// The level status holder on every level template: owns the one per-level game status and hands a finished
/// or failed level to the framework's game mode three seconds later.
/// </summary>
public class GameMainScript : Behaviour
{
    public enum GAME_STATUS
    {
        PRE = 0,
        PLAY = 1,
        PAUSE = 2,
        CLEAR = 3,
        FINISH = 4,
        FAILED = 5,
    }

    /// <summary>Why a level was lost, told on the failure panel in one line.</summary>
    public enum FAIL_REASON
    {
        NONE = 0,
        LAVA = 1,
        LAVA_TOP = 2,
        SHOCKED = 3,
        SHOT = 4,
        DROWNED = 5,
        FRIEND_HURT = 6,
        STUCK = 7,
        WIRE_IN_WAY = 8,
        TURRET_IN_WAY = 9,
    }

    public enum MOVE_DIRECTION
    {
        LEFT = 0,
        RIGHT = 1,
    }

    /// <summary>Delay between the end of a level and the result panel.</summary>
    public const float END_DELAY = 3f;

    /// <summary>Shared by all code; kept when a level goes, set again by the next level's holder (the current session's).</summary>
    public static GAME_STATUS status
    {
        get => GameSession.Current.Part<LevelStatus>().Status;
        set => GameSession.Current.Part<LevelStatus>().Status = value;
    }

    sealed class LevelStatus
    {
        public GAME_STATUS Status = GAME_STATUS.PRE;
        public int FlagCount;
        public FAIL_REASON FailReason;
    }

    /// <summary>Why the level in play was lost; NONE while it is not. The first cause stands.</summary>
    public static FAIL_REASON failReason
    {
        get => GameSession.Current.Part<LevelStatus>().FailReason;
        set => GameSession.Current.Part<LevelStatus>().FailReason = value;
    }

    /// <summary>Loses the level for <paramref name="reason"/> (a second cause in the same ending keeps the first).</summary>
    public static void Fail(FAIL_REASON reason)
    {
        if (status != GAME_STATUS.FAILED || failReason == FAIL_REASON.NONE) failReason = reason;
        status = GAME_STATUS.FAILED;
    }

    /// <summary>The running level has been won or lost, whether or not its result panel is up yet.</summary>
    public static bool LevelDecided => GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY
        || status is GAME_STATUS.FINISH or GAME_STATUS.FAILED or GAME_STATUS.CLEAR;

    /// <summary>Open conditions that keep the goal character from finishing the level.</summary>
    public static int flagCount
    {
        get => GameSession.Current.Part<LevelStatus>().FlagCount;
        set => GameSession.Current.Part<LevelStatus>().FlagCount = value;
    }

    [ContentKey] public MOVE_DIRECTION initialMoveDir = MOVE_DIRECTION.RIGHT;
    [ContentKey] public int _initialFlagCount;

    // Each level is reported once, cleared or failed, whichever way it ended and however soon it is left.
    double _startedAt;
    double _endedAt = -1;
    GAME_STATUS _endSeen = GAME_STATUS.PRE;
    bool _reported;

    protected override void Start()
    {
        status = GAME_STATUS.PLAY;
        failReason = FAIL_REASON.NONE;
        flagCount = _initialFlagCount;
        _startedAt = Time.Now;
    }

    protected override void Update()
    {
        // React once, to whichever end comes first; the delayed call still runs with the update switched off.
        if (status == GAME_STATUS.FINISH)
        {
            Invoke(nameof(OnFinish), END_DELAY);
            Enabled = false;
            SeeEnd(GAME_STATUS.FINISH);
        }
        else if (status == GAME_STATUS.FAILED)
        {
            Invoke(nameof(OnFailed), END_DELAY);
            Enabled = false;
            SeeEnd(GAME_STATUS.FAILED);
        }
    }

    void SeeEnd(GAME_STATUS end)
    {
        _endSeen = end;
        MarkEnded();
    }

    void MarkEnded()
    {
        if (_endedAt >= 0) return;
        _endedAt = Time.Now;
        GameSession.Of(Host).State.LevelEndedAt = _endedAt;
    }

    /// <summary>Seconds from the level's start to its end (or to now while it plays).</summary>
    public double SecondsInLevel => (_endedAt >= 0 ? _endedAt : Time.Now) - _startedAt;

    /// <summary>True once this level's clear or failure has been reported.</summary>
    public bool EndReported => _reported;

    /// <summary>
    /// Reports the level's end, once: a later call (the delayed end after a gate, the level going) does nothing.
    /// </summary>
    internal void ReportEnd(bool cleared)
    {
        if (_reported) return;
        _reported = true;
        MarkEnded();
        if (cleared) ProgressionReport.Clear(GameSession.Of(Host), SecondsInLevel);
        else ProgressionReport.Failed(GameSession.Of(Host), SecondsInLevel);
    }

    // The level is replaced or the scene left before its delayed end ran (next pressed on a gate's panel
    // within the 3 s): the end it had reached is reported now instead of being dropped with the call.
    protected override void Destroyed()
    {
        if (_reported || _endSeen == GAME_STATUS.PRE) return;
        ReportEnd(_endSeen == GAME_STATUS.FINISH || ClearedByMode());
    }

    /// <summary>Does nothing; level data binds it to events.</summary>
    [ContentMethod]
    public void OpenFlag() { }

    // Invoked by name from level data: sets the player character walking.
    [ContentMethod]
    void OnClear()
    {
        var player = Host.Scene.Find("Player");
        player?.GetComponent<IWalker>()?.MoveStart();
    }

    void OnFinish()
    {
        if (!ResultStands()) GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.CLEAR;
        ReportEnd(cleared: true);
    }

    void OnFailed()
    {
        if (ResultStands())
        {
            // A gate cleared the level first: it stays a clear, reported once.
            ReportEnd(cleared: ClearedByMode());
            return;
        }
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.FAILED;
        ReportEnd(cleared: false);
    }

    static bool ClearedByMode() => GlobalDataScript.GameMode is GlobalDataScript.E_GAME_MODE.CLEAR
        or GlobalDataScript.E_GAME_MODE.BONUS_CLEAR or GlobalDataScript.E_GAME_MODE.REVIEW_CLEAR;

    // A clear volume may have ended the level while its status still read PLAY (the gate levels). Lava that
    // reaches the ceiling afterwards must not turn that win into a loss, nor a late finish swap the bonus
    // panel for the plain one while its coins are still flying (the level is still reported as cleared).
    static bool ResultStands() => GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY;
}
