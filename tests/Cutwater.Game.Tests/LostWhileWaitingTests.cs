using System.Numerics;
using Cutwater.Engine;
using Vantrel;
using static GameMainScript;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>
/// A level that can no longer be won ends by itself and says why, even while a move is left that would only
/// lose it (a key that frees the walker into a live wire); a level that can still be won waits for the player.
/// Each row works the level's water (its replay's stroke on the lever or faucet) at a moment, waits, then plays
/// the replay's other strokes: the key, the floor, the gate.
/// </summary>
public sealed class LostWhileWaitingTests : IDisposable
{
    public void Dispose() => GameSession.Current = new GameSession();

    const float Waited = 30f;

    static (List<PointerEvent> water, List<PointerEvent> rest, int? seed) Strokes(int stage, LevelSession s)
    {
        var file = TestContent.ReplayFile(stage);
        var replay = ScriptedPointer.ParseReplayFile(File.ReadAllText(file), file);
        var strokes = new List<List<PointerEvent>>();
        foreach (var e in replay.Events)
        {
            if (e.Kind == PointerEventKind.Down || strokes.Count == 0) strokes.Add(new());
            strokes[^1].Add(e);
        }
        var controls = new List<Vector2>();
        var levers = new List<WaterEmitterScript>();
        s.Level.GetComponentsInChildren(levers);
        foreach (var l in levers) controls.Add(s.Screen(l.Transform.Position));
        var handles = new List<FaucetHandleScript>();
        s.Level.GetComponentsInChildren(handles);
        foreach (var h in handles) controls.Add(s.Screen(h.Object.GetComponent<Collider>()?.WorldBounds.Center ?? h.Transform.Position));
        int w = strokes.FindIndex(st => controls.Any(c => Vector2.Distance(c, new Vector2(st[0].X, st[0].Y)) < 200));
        Assert.True(w >= 0, $"Stage{stage}: no stroke of the replay works the water");
        var rest = strokes.Where((_, i) => i != w).SelectMany(x => x).ToList();
        return (strokes[w], rest, replay.Seed);
    }

    static IEnumerable<PointerEvent> At(IReadOnlyList<PointerEvent> events, double at) =>
        events.Select(e => e with { Time = e.Time - events[0].Time + at });

    [Theory]
    // The faucet before the lava reached the hanging wire: the rock lies under a wire nothing can burn now.
    [InlineData(13, 0.5, FAIL_REASON.WIRE_IN_WAY)]
    [InlineData(20, 0.5, FAIL_REASON.WIRE_IN_WAY)]
    [InlineData(20, 2, FAIL_REASON.WIRE_IN_WAY)]
    // Worked later, or in levels where the wire is not over the rock, the level waits for the key.
    [InlineData(13, 2, FAIL_REASON.NONE)]
    [InlineData(13, 8, FAIL_REASON.NONE)]
    [InlineData(20, 4, FAIL_REASON.NONE)]
    [InlineData(20, 12, FAIL_REASON.NONE)]
    [InlineData(19, 0.5, FAIL_REASON.NONE)]
    [InlineData(19, 10, FAIL_REASON.NONE)]
    [InlineData(15, 0.5, FAIL_REASON.NONE)]
    [InlineData(16, 2, FAIL_REASON.NONE)]
    public void ALevelLostWhileTheWalkerWaitsEndsByItselfAndOneStillToWinWaits(int stage, double water, FAIL_REASON lost)
    {
        using var s = new LevelSession(stage, language: "en");
        s.Frame();
        var (stroke, rest, seed) = Strokes(stage, s);
        if (seed is int sd) GameSession.Current.Random = new Random(sd);
        s.Play(At(stroke, water));
        var mode = s.PlayOut(Waited);
        if (lost != FAIL_REASON.NONE)
        {
            Assert.Equal(E_GAME_MODE.FAILED, mode);
            Assert.Equal(lost, failReason);
            // Nobody tapped the key: the level ended on its own.
            var keys = new List<KeyButtonScript>();
            s.Level.GetComponentsInChildren(keys);
            Assert.Contains(keys, k => k.Object.ActiveInHierarchy);
            var line = s.Host.Scene.Find("Canvas")!.FindChild("GameFailedUI/ImgFailed/TxtFailReason")!;
            Assert.True(line.ActiveInHierarchy);
            Assert.Equal(LanguageScript.Get(FailReasonScript.IdOf(lost)!), line.GetComponent<Text>()!.text);
            return;
        }
        Assert.True(mode == E_GAME_MODE.PLAY, $"Stage{stage}: a level still to win ended by itself ({status}, {failReason})");
        s.Play(At(rest, 0.2));
        var end = s.PlayOut(40);
        Assert.True(end is not (E_GAME_MODE.PLAY or E_GAME_MODE.FAILED), $"Stage{stage}: the moves after waiting did not win it ({end}, {failReason})");
    }
}
