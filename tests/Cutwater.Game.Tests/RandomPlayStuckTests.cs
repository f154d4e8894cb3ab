/*
 * Plays seeded random input on each level, stepping frame by frame while a box grows around the
 * walker's positions. Growth restarts a clock, and a clock that reaches the limit with no nudge
 * showing is recorded as a fault. Faults from the seeds are gathered and reported together, while
 * a logged error fails the test at once.
 */
using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>
/// No level stays in play for ever without a visible way out: random strokes and taps on every level, and
/// whenever the walker has been held for 5 s (measured here on its own, more coarsely than the game does)
/// the level has ended or the stuck nudge is on screen.
/// </summary>
public sealed class RandomPlayStuckTests
{
    const int Seeds = 6;
    const double InputSeconds = 14;
    const float Held = 5f;
    /// <summary>
    /// Slack in world units: drifting less than this beyond the box does not count as progress.
    /// </summary>
    const float Margin = 0.5f;

    static List<PointerEvent> RandomInput(int stage, int seed)
    {
        // Repeatable per pair: stage 3 with seed 1 gives 7922, and stages below 7919 never share a
        // value.
        var rng = new Random(seed * 7919 + stage);
        var events = new List<PointerEvent>();
        double t = 0.3 + rng.NextDouble() * 0.5;
        while (t < InputSeconds)
        {
            var at = new Vector2((float)(rng.NextDouble() * 1080), (float)(rng.NextDouble() * 1920));
            if (rng.Next(3) == 0) events.AddRange(ScriptedPointer.Tap(t, at));
            else
            {
                // Strokes run 100 to 1000 pixels in any direction, so they may end off the screen.
                double angle = rng.NextDouble() * Math.PI * 2, length = 100 + rng.NextDouble() * 900;
                var to = at + new Vector2((float)(Math.Cos(angle) * length), (float)(Math.Sin(angle) * length));
                events.AddRange(ScriptedPointer.Drag(t, at, to, 0.1 + rng.NextDouble() * 0.4));
            }
            // Gaps are usually 0.5 to 1.1 s, but about three in ten stretch up to 3.5 s, leaving
            // the level alone for a while.
            t += 0.5 + (rng.NextDouble() < 0.3 ? rng.NextDouble() * 3 : rng.NextDouble() * 0.6);
        }
        return events;
    }

    [Theory]
    [MemberData(nameof(TestContent.Levels), MemberType = typeof(TestContent))]
    public void EveryRandomPlayEndsOrShowsTheNudgeWithinFiveSecondsOfBeingStuck(int stage)
    {
        var faults = new List<string>();
        for (int seed = 1; seed <= Seeds; seed++)
        {
            using var s = new LevelSession(stage);
            s.Frame();
            s.Play(RandomInput(stage, seed).OrderBy(e => e.Time));
            Vector2 min = default, max = default;
            bool tracking = false;
            double since = 0;
            bool faulted = false, left = false;
            // 60 * (14 + 40) gives at most 3240 frames, leaving about 40 s after the last input
            // for the level to resolve.
            for (int i = 0; i < 60 * (InputSeconds + 40) && !faulted; i++)
            {
                s.Frame();
                // A tap on a HUD button may leave the level (the collection, quit): that play has ended.
                if (s.Host.Scene.FindComponent<StageLevelControllerScript>()?.CurrentLevel?.FindChild("Player") == null) { left = true; break; }
                bool playing = status == GAME_STATUS.PLAY && GameMode == E_GAME_MODE.PLAY;
                if (!playing && status != GAME_STATUS.PAUSE) break;
                var w = s.PlayerScript;
                // Time counts only while the walker is meant to be walking; standing, climbing or
                // a pause discards the box and clock.
                if (!w.isMove || w.isClimb || !playing) { tracking = false; continue; }
                var p = new Vector2(w.Transform.Position.X, w.Transform.Position.Y);
                // The box never shrinks, so pacing to and fro inside it still counts as held. From
                // a box at X 2, reaching 2.4 changes nothing; reaching 2.6 widens it and restarts
                // the clock.
                if (!tracking || p.X < min.X - Margin || p.X > max.X + Margin || p.Y < min.Y - Margin || p.Y > max.Y + Margin)
                {
                    if (!tracking) { min = max = p; tracking = true; }
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                    since = s.Host.Time.Now;
                    continue;
                }
                if (s.Host.Time.Now - since >= Held && !w.IsNudged)
                {
                    faults.Add($"seed {seed}: the walker has been held at {p} since {since:0.0} s and no nudge shows at {s.Host.Time.Now:0.0} s");
                    faulted = true;
                }
            }
            if (left) continue;
            // Catches a play that used up its frames without ending, even if the walker kept
            // moving enough to restart the clock.
            if (!faulted && GameMode == E_GAME_MODE.PLAY && status == GAME_STATUS.PLAY && !s.PlayerScript.IsNudged && s.PlayerScript.isMove)
                faults.Add($"seed {seed}: still in play after {s.Host.Time.Now:0} s with the walker at {s.Player.Transform.Position} and no nudge");
            Assert.Empty(s.Log.Errors);
        }
        Assert.True(faults.Count == 0, $"Stage{stage}:\n" + string.Join("\n", faults));
    }
}
