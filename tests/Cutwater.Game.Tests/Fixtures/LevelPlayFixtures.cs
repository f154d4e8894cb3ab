using System.Numerics;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>
/// One level played as on the device: the real game scene starting at a stage, fresh progress, a scripted
/// pointer through the host's input. Records every game mode the level passes through.
/// </summary>
sealed class LevelSession : IDisposable
{
    readonly GameRun _run;
    readonly List<GlobalDataScript.E_GAME_MODE> _modes = new();

    /// <param name="asLevel">Start there as the player's current level too (as playing up to it would).</param>
    /// <param name="language">The player's language ("ja", "en"); default: the platform's own.</param>
    public LevelSession(int stage, bool asLevel = false, string? language = null)
    {
        _run = new GameRun(loadScene: false, language: language);
        if (asLevel) GlobalDataScript.NowLevel = stage;
        GlobalDataScript.StageNum = stage;
        Assert.True(Host.LoadSceneNow("GameMain"));
    }

    public Host Host => _run.Host;
    public MemoryLog Log => _run.Log;
    public MemoryAnalyticsSink Analytics => _run.Analytics;
    public SceneObject Level => _run.Level!;
    public SceneObject Player => _run.Player!;
    public PlayerScript PlayerScript => Player.GetComponent<PlayerScript>()!;

    /// <summary>Game modes in the order they were first seen after each frame (repeats collapsed).</summary>
    public IReadOnlyList<GlobalDataScript.E_GAME_MODE> Modes => _modes;

    public static string ReplayFile(int stage) => TestContent.ReplayFile(stage);

    /// <summary>The level's shipped wrong move, which loses it.</summary>
    public static string MistakeFile(int stage) => Path.Combine(TestContent.Root, "Replays", "Mistakes", $"Stage{stage}.json");

    public void PlayReplayFile(int stage) => PlayFile(ReplayFile(stage));

    public void PlayFile(string file)
    {
        var replay = ScriptedPointer.ParseReplayFile(File.ReadAllText(file), file);
        if (replay.Seed is int seed) GameSession.Current.Random = new Random(seed);
        Host.Input.Source = new ScriptedPointer(replay.Events);
    }

    public void Play(IEnumerable<PointerEvent> events) => Host.Input.Source = new ScriptedPointer(events);

    /// <summary>Canvas point of a world point, seen by the game camera.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var s = Host.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A drag between two world points.</summary>
    public IEnumerable<PointerEvent> Drag(double start, Vector3 from, Vector3 to, double duration = 0.25) =>
        ScriptedPointer.Drag(start, Screen(from), Screen(to), duration);

    public void Frame()
    {
        Host.Frame(GameRun.Dt);
        var m = GlobalDataScript.GameMode;
        if (_modes.Count == 0 || _modes[^1] != m) _modes.Add(m);
    }

    public void Seconds(float s)
    {
        int n = (int)Math.Ceiling(s / GameRun.Dt - 1e-6);
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>
    /// Plays until the level is decided (the holder has handed its end to the game mode, or a clear volume has
    /// written a clear while the level still plays) and then a moment longer, or until the limit passes.
    /// </summary>
    public GlobalDataScript.E_GAME_MODE PlayOut(float maxSeconds)
    {
        int n = (int)Math.Ceiling(maxSeconds / GameRun.Dt);
        for (int i = 0; i < n; i++)
        {
            Frame();
            var status = GameMainScript.status;
            var mode = GlobalDataScript.GameMode;
            if (status is GameMainScript.GAME_STATUS.FINISH or GameMainScript.GAME_STATUS.FAILED
                && mode is GlobalDataScript.E_GAME_MODE.CLEAR or GlobalDataScript.E_GAME_MODE.FAILED)
                break;
            if (status == GameMainScript.GAME_STATUS.PLAY && mode != GlobalDataScript.E_GAME_MODE.PLAY) break;
        }
        // Anything still due (a clear trigger, a late end) has had its chance.
        Seconds(1f);
        return GlobalDataScript.GameMode;
    }

    public void Dispose() => _run.Dispose();
}
