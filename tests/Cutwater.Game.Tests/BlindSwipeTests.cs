using System.Numerics;
using Cutwater.Engine;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>
/// A blind swipe does not win: from level 3 on neither corner-to-corner diagonal clears a level, and a level
/// whose solution takes two or more actions (counted in its shipped replay) is cleared by no single stroke from
/// edge to edge: horizontals every 90 px, verticals every 70 px, both diagonals.
/// </summary>
public sealed class BlindSwipeTests
{
    const float W = 1080, H = 1920;
    const double Step = 1.0 / 60;

    /// <summary>How many presses (strokes and taps) the level's shipped replay makes.</summary>
    internal static int ActionsOf(int stage)
    {
        var file = TestContent.ReplayFile(stage);
        var replay = ScriptedPointer.ParseReplayFile(File.ReadAllText(file), file);
        return replay.Events.Count(e => e.Kind == PointerEventKind.Down);
    }

    internal static IEnumerable<(string Name, Vector2 From, Vector2 To, double Duration)> Strokes(int stage)
    {
        if (stage >= 3)
        {
            yield return ("diagonal from the bottom left", new(0, 0), new(W, H), 0.35);
            yield return ("diagonal from the bottom right", new(W, 0), new(0, H), 0.35);
        }
        if (ActionsOf(stage) < 2) yield break;
        for (float y = 40; y < H; y += 90) yield return ($"horizontal at {y}", new(0, y), new(W, y), 0.2);
        for (float x = 30; x < W; x += 70) yield return ($"vertical at {x}", new(x, H), new(x, 0), 0.3);
    }

    [Theory]
    [MemberData(nameof(TestContent.LevelsWithReplays), MemberType = typeof(TestContent))]
    public void NoSingleBlindStrokeClearsALevelThatTakesMore(int stage)
    {
        var cleared = new List<string>();
        foreach (var (name, from, to, duration) in Strokes(stage))
        {
            using var s = new LevelSession(stage);
            s.Play(ScriptedPointer.Drag(0.5, from, to, duration, Step));
            var mode = s.PlayOut(40f);
            if (mode is E_GAME_MODE.CLEAR or E_GAME_MODE.BONUS_CLEAR or E_GAME_MODE.REVIEW_CLEAR) cleared.Add($"{name}: {mode}");
            Assert.Empty(s.Log.Errors);
        }
        Assert.True(cleared.Count == 0, $"Stage{stage} ({ActionsOf(stage)} actions) is cleared by a single stroke:\n" + string.Join("\n", cleared));
    }
}
