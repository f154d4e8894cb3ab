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
        get => GameSession.Current.State.Status;
        set => GameSession.Current.State.Status = value;
    }

    /// <summary>Open conditions that keep the goal character from finishing the level.</summary>
    public static int flagCount
    {
        get => GameSession.Current.State.FlagCount;
        set => GameSession.Current.State.FlagCount = value;
    }

    public MOVE_DIRECTION initialMoveDir = MOVE_DIRECTION.RIGHT;
    public int _initialFlagCount;

    protected override void Start()
    {
        status = GAME_STATUS.PLAY;
        flagCount = _initialFlagCount;
    }

    protected override void Update()
    {
        // React once, to whichever end comes first; the delayed call still runs with the update switched off.
        if (status == GAME_STATUS.FINISH)
        {
            Invoke(nameof(OnFinish), END_DELAY);
            Enabled = false;
        }
        else if (status == GAME_STATUS.FAILED)
        {
            Invoke(nameof(OnFailed), END_DELAY);
            Enabled = false;
        }
    }

    /// <summary>Does nothing; level data binds it to events.</summary>
    public void OpenFlag() { }

    // Invoked by name from level data: sets the player character walking.
    void OnClear()
    {
        var player = Host.Scene.Find("Player");
        player?.GetComponent<PlayerScript>()?.MoveStart();
    }

    void OnFinish()
    {
        if (!ResultStands()) GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.CLEAR;
        ProgressionReport.Clear();
    }

    void OnFailed()
    {
        if (ResultStands()) return;
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.FAILED;
        ProgressionReport.Failed();
    }

    // A clear volume may have ended the level while its status still read PLAY (the gate levels). Lava that
    // reaches the ceiling afterwards must not turn that win into a loss, nor a late finish swap the bonus
    // panel for the plain one while its coins are still flying (the level is still reported as cleared).
    static bool ResultStands() => GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY;
}
