using System.Numerics;
using System.Text.RegularExpressions;
using Cutwater.Engine;
using static GameMainScript;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>
/// No level may end up unwinnable and still in play. Every level whose only control is water (found in the content)
/// is played with its control worked at many moments; each play must end, cleared or failed. A level that also
/// takes a cut, a key or a floor still waits for that move, so it is not one of them.
/// </summary>
public sealed class DeadEndTests
{
    /// <summary>Longest a level may stay undecided after the control was worked.</summary>
    const float Decided = 45f;

    /// <summary>Components a player works to run water (type names as the level files spell them).</summary>
    static readonly string[] Controls = ["WaterEmitterScript", "FaucetScript"];
    static readonly string[] OtherMoves = ["MeshCutScript", "KeyButtonScript", "MoveFloorScript"];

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
            var stage = int.Parse(m.Groups[1].Value);
            if (Controls.Any(c => TestContent.Builds(stage, c)) && !OtherMoves.Any(c => TestContent.Builds(stage, c))) data.Add(stage);
        }
        return data;
    }

    [Fact]
    public void TheLavaLevelsAreFound() => Assert.Contains(4, HazardStages());

    /// <summary>How the player works each control at <paramref name="at"/>: a lever is swiped down (and, with
    /// <paramref name="thenUp"/>, back up two seconds later); a faucet's handle is tapped.</summary>
    static List<PointerEvent> WorkTheControls(LevelSession s, double at, bool thenUp)
    {
        var events = new List<PointerEvent>();
        var levers = new List<WaterEmitterScript>();
        s.Level.GetComponentsInChildren(levers);
        foreach (var lever in levers)
        {
            var p = lever.Transform.Position;
            events.AddRange(s.Drag(at, p + new Vector3(0, 0.3f, 0), p - new Vector3(0, 0.8f, 0), 0.15));
            if (thenUp) events.AddRange(s.Drag(at + 2, p - new Vector3(0, 0.5f, 0), p + new Vector3(0, 0.6f, 0), 0.15));
        }
        var handles = new List<FaucetHandleScript>();
        s.Level.GetComponentsInChildren(handles);
        foreach (var handle in handles)
        {
            var c = handle.Object.GetComponent<Collider>();
            var screen = s.Screen(c != null ? c.WorldBounds.Center : handle.Transform.Position);
            events.AddRange(ScriptedPointer.Tap(at, screen));
            // A second tap later changes nothing for a one-shot faucet; it stands in for the lever's push back.
            if (thenUp) events.AddRange(ScriptedPointer.Tap(at + 2, screen));
        }
        Assert.NotEmpty(events);
        return events;
    }

    [Theory]
    [MemberData(nameof(HazardLevels))]
    public void WorkingTheWaterAtAnyMomentEndsTheLevel(int stage)
    {
        var undecided = new List<string>();
        int cleared = 0;
        for (double at = 0.4; at <= 14; at += 0.9)
        {
            // Down alone, and down with the lever pushed back up two seconds later.
            foreach (bool thenUp in new[] { false, true })
            {
                using var s = new LevelSession(stage);
                s.Frame();
                s.Play(WorkTheControls(s, at, thenUp).OrderBy(e => e.Time));
                var mode = s.PlayOut((float)at + Decided);
                if (mode is not (E_GAME_MODE.PLAY or E_GAME_MODE.FAILED)) cleared++;
                if (mode == E_GAME_MODE.PLAY)
                    undecided.Add($"at {at:0.0} s{(thenUp ? " then up" : "")}: still in play, walker at {s.Player.Transform.Position}, status {status}");
                Assert.Empty(s.Log.Errors);
            }
        }
        Assert.True(undecided.Count == 0, $"Stage{stage}:\n" + string.Join("\n", undecided));
        // The plays really work the control: worked in time, it wins the level.
        Assert.True(cleared > 0, $"Stage{stage}: no moment of working the water clears the level");
    }
}
