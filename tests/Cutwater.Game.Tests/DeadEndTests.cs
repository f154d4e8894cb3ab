using System.Numerics;
using System.Text.RegularExpressions;
using Cutwater.Engine;
using static GameMainScript;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>
/// No level may end up unwinnable and still in play. Every level with a water control (found in the content)
/// is played with its control worked at many moments; each play must end, cleared or failed.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DeadEndTests
{
    /// <summary>Longest a level may stay undecided after the control was worked.</summary>
    const float Decided = 45f;

    /// <summary>Components a player works to run water (type names as the level files spell them).</summary>
    static readonly string[] Controls = ["WaterEmitterScript", "FaucetScript"];

    public static TheoryData<int> HazardLevels()
    {
        var data = new TheoryData<int>();
        foreach (var n in HazardStages()) data.Add(n);
        return data;
    }

    static List<int> HazardStages()
    {
        var data = new List<int>();
        foreach (var f in Directory.GetFiles(Path.Combine(TestContent.Root, "Prefab", "Level"), "Stage*.json").Order())
        {
            var m = Regex.Match(Path.GetFileNameWithoutExtension(f), @"^Stage(\d+)$");
            if (!m.Success) continue;
            var text = File.ReadAllText(f);
            if (Controls.Any(c => text.Contains($"\"{c}\""))) data.Add(int.Parse(m.Groups[1].Value));
        }
        return data;
    }

    [Fact]
    public void TheLavaLevelsAreFound() => Assert.Contains(4, HazardStages());

    static List<Vector3> ControlPositions(LevelSession s)
    {
        var all = new List<Behaviour>();
        s.Level.GetComponentsInChildren(all);
        return all.Where(b => Controls.Contains(b.GetType().Name)).Select(b => b.Transform.Position).ToList();
    }

    [Theory]
    [MemberData(nameof(HazardLevels))]
    public void WorkingTheWaterAtAnyMomentEndsTheLevel(int stage)
    {
        var undecided = new List<string>();
        for (double at = 0.4; at <= 14; at += 0.9)
        {
            // Down alone, and down with the lever pushed back up two seconds later.
            foreach (bool thenUp in new[] { false, true })
            {
                using var s = new LevelSession(stage);
                s.Frame();
                var events = new List<PointerEvent>();
                foreach (var p in ControlPositions(s))
                {
                    events.AddRange(s.Drag(at, p + new Vector3(0, 0.3f, 0), p - new Vector3(0, 0.8f, 0), 0.15));
                    if (thenUp) events.AddRange(s.Drag(at + 2, p - new Vector3(0, 0.5f, 0), p + new Vector3(0, 0.6f, 0), 0.15));
                }
                s.Play(events.OrderBy(e => e.Time));
                var mode = s.PlayOut((float)at + Decided);
                if (mode == E_GAME_MODE.PLAY)
                    undecided.Add($"at {at:0.0} s{(thenUp ? " then up" : "")}: still in play, walker at {s.Player.Transform.Position}, status {status}");
                Assert.Empty(s.Log.Errors);
            }
        }
        Assert.True(undecided.Count == 0, $"Stage{stage}:\n" + string.Join("\n", undecided));
    }
}
