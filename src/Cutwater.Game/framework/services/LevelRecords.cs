using System.Globalization;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// Each designed level's record in the save, written in the same bank as its clear: the most stars taken in one
/// clear ("LevelStarsN") and the fastest clear in tenths of a second ("LevelTimeN", present once the level has been
/// cleared). Also which level is played: the current one, or one below it played again from the level select.
/// </summary>
public static class LevelRecords
{
    public const string KEY_STARS = "LevelStars";
    public const string KEY_TIME = "LevelTime";

    static GameState State => GameSession.Current.State;

    /// <summary>A level below the current one is being played again.</summary>
    public static bool Replaying => State.ReplayLevel > 0;

    /// <summary>The level template shown now: the one played again, else the stored stage.</summary>
    public static int PlayingStage => State.ReplayLevel > 0 ? State.ReplayLevel : GlobalDataScript.StageNum;

    /// <summary>Plays <paramref name="level"/> again; the current level, its stage and the gauge stay as they are.</summary>
    public static void StartReplay(int level) => State.ReplayLevel = level;

    public static void EndReplay() => State.ReplayLevel = 0;

    /// <summary>Most stars taken in one clear of <paramref name="level"/>; 0 before any.</summary>
    public static int Stars(int level) => GameSession.Current.Store.GetInt(KEY_STARS + level.ToString(CultureInfo.InvariantCulture), 0);

    /// <summary>The fastest clear of <paramref name="level"/> in seconds; null before any.</summary>
    public static double? BestSeconds(int level)
    {
        var store = GameSession.Current.Store;
        var key = KEY_TIME + level.ToString(CultureInfo.InvariantCulture);
        return store.HasKey(key) ? store.GetInt(key, 0) / 10.0 : null;
    }

    /// <summary>Keeps a clear of <paramref name="level"/> when it beats the record; inside the clear's bank.</summary>
    internal static void Record(IKeyValueStore store, int level, int stars, double seconds)
    {
        if (level < 1 || level > GlobalDataScript.GameMaxLevel) return;
        var n = level.ToString(CultureInfo.InvariantCulture);
        if (stars > store.GetInt(KEY_STARS + n, 0)) store.SetInt(KEY_STARS + n, Math.Min(stars, GlobalDataScript.STAR_MAX));
        int tenths = (int)Math.Clamp(Math.Round(seconds * 10), 1, int.MaxValue);
        if (!store.HasKey(KEY_TIME + n) || tenths < store.GetInt(KEY_TIME + n, int.MaxValue)) store.SetInt(KEY_TIME + n, tenths);
    }
}
