using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// What the result buttons share: the routing after a banked clear, and a latch that lets one ending of a
/// level be settled once. Without it a second press in the same frame, or the decline button pressed while
/// the bonus coins are still flying, would bank the same level twice (coins, stars, gauge and level number).
/// The result flow opens the latch again whenever a level is being played. The latch is the current
/// session's, so a new session starts open.
/// </summary>
static class ResultFlow
{
    public const string LEVEL_PARAM = "Level";
    public const string EVENT_LEVEL_CLEAR = "LevelClear";
    public const string EVENT_LEVEL_SKIP = "LevelSkip";

    static GameState S => GameSession.Current.State;

    public static bool Settled => S.ResultSettled;

    /// <summary>True for the first settlement of the running level's ending; later ones are refused and logged.</summary>
    public static bool TrySettle(Behaviour who)
    {
        var s = S;
        if (s.ResultSettled)
        {
            GameSession.Of(who.Host).Log.Info($"{who.GetType().Name} on '{who.Object.Path}': this level's result is already settled; the press is ignored.");
            return false;
        }
        s.ResultSettled = true;
        return true;
    }

    public static void Reopen() => S.ResultSettled = false;

    /// <summary>After a banked clear: the progress result when the gauge is full, else the roulette at three stars; then NEXT.</summary>
    public static void RouteAfterClear(Host host)
    {
        // A level played again goes back to the level select, unless a reward is due first.
        if (LevelRecords.Replaying)
        {
            LevelRecords.EndReplay();
            if (GlobalDataScript.GameProgress < GlobalDataScript.PROGRESS_MAX && GlobalDataScript.StarCount != GlobalDataScript.STAR_MAX)
            {
                GameSession.Of(host).State.OpenLevelsOnTitle = true;
                host.LoadScene(TitleScript.SCENE);
                return;
            }
        }
        if (GlobalDataScript.GameProgress >= GlobalDataScript.PROGRESS_MAX) host.LoadScene(GlobalDataScript.SCENE_PROGRESS_RESULT);
        else if (GlobalDataScript.StarCount == GlobalDataScript.STAR_MAX) host.LoadScene(GlobalDataScript.SCENE_STAR_ROULETTE);
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
    }

    /// <summary>The button's own sound, when its object has one.</summary>
    public static void PlayOwnSound(Behaviour b) => b.GetComponent<AudioSource>()?.Play();
}
