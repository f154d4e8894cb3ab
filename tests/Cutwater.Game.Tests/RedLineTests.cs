using System.Numerics;
using Cutwater.Engine;
using Xunit.Abstractions;
using static GameMainScript;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>
/// The red line under the ceiling is the real deadline: on every level with rising lava (found in the content),
/// the level's own replay played later and later, up to the moment the lava reaches the red line, still clears.
/// </summary>
public sealed class RedLineTests(ITestOutputHelper output)
{
    internal static float SurfaceOf(LavaScript lava)
    {
        var mesh = lava.GetComponent<MeshFilter>()!.SharedMesh!;
        return lava.Transform.TransformPoint(new Vector3(0, mesh.Bounds.Max.Y, 0)).Y;
    }

    /// <summary>The bottom of the lowest red line the level draws.</summary>
    internal static float? RedLineOf(SceneObject level)
    {
        float? low = null;
        var renderers = new List<MeshRenderer>();
        level.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
            if (r.Object.Name == "DangerLine") low = MathF.Min(low ?? float.MaxValue, r.WorldBounds.Min.Y);
        return low;
    }

    public static TheoryData<int> RisingLavaLevels()
    {
        var data = new TheoryData<int>();
        foreach (var n in TestContent.StagesWithReplays())
        {
            using var s = new LevelSession(n);
            s.Frame();
            var lava = s.Level.GetComponentInChildren<LavaScript>();
            if (lava != null && lava._initialSpeed > 0 && RedLineOf(s.Level) != null) data.Add(n);
        }
        return data;
    }

    /// <summary>Seconds from the start until the untouched lava reaches the red line.</summary>
    internal static double RedLineTime(int stage)
    {
        using var s = new LevelSession(stage);
        s.Frame();
        var lava = s.Level.GetComponentInChildren<LavaScript>()!;
        float red = RedLineOf(s.Level)!.Value;
        while (SurfaceOf(lava) < red - 0.06f && status == GAME_STATUS.PLAY && s.Host.Time.Now < 120) s.Frame();
        return s.Host.Time.Now;
    }

    static List<PointerEvent> Shifted(int stage, double by)
    {
        var file = TestContent.ReplayFile(stage);
        var replay = ScriptedPointer.ParseReplayFile(File.ReadAllText(file), file);
        return replay.Events.Select(e => e with { Time = e.Time + by }).ToList();
    }

    /// <summary>First action on a teaching level: at least this long before the lava reaches the red line.</summary>
    const double TeachingTime = 8;
    const int TeachingLevels = 10;

    [Theory]
    [MemberData(nameof(RisingLavaLevels))]
    public void TheReplayPlayedAsLateAsTheRedLineAllowsStillClears(int stage)
    {
        double red = RedLineTime(stage);
        double first = Shifted(stage, 0)[0].Time;
        if (stage <= TeachingLevels)
            Assert.True(red >= TeachingTime, $"Stage{stage}: the lava reaches the red line {red:0.0} s in; a teaching level leaves {TeachingTime} s");
        var wrong = new List<string>();
        // The last row has the lever worked a quarter second before the lava meets the line.
        var shifts = new List<double>();
        for (double by = 0; first + by < red - 0.25; by += 0.5) shifts.Add(by);
        shifts.Add(red - 0.25 - first);
        foreach (var by in shifts)
        {
            using var s = new LevelSession(stage);
            var file = TestContent.ReplayFile(stage);
            var replay = ScriptedPointer.ParseReplayFile(File.ReadAllText(file), file);
            if (replay.Seed is int seed) Vantrel.GameSession.Current.Random = new Random(seed);
            s.Play(Shifted(stage, by));
            var end = s.PlayOut(60f);
            output.WriteLine($"Stage{stage} first action at {first + by:0.00} s (red line {red:0.00} s): {end}");
            if (end is not (E_GAME_MODE.CLEAR or E_GAME_MODE.BONUS_CLEAR or E_GAME_MODE.REVIEW_CLEAR))
                wrong.Add($"first action at {first + by:0.00} s: {end}, walker at {s.Player.Transform.Position}");
            Assert.Empty(s.Log.Errors);
        }
        Assert.True(wrong.Count == 0, $"Stage{stage}, red line reached at {red:0.00} s:\n" + string.Join("\n", wrong));
    }

    /// <summary>Lava that hardened above the ledge is climbed: the walker goes up its face and on over it.</summary>
    [Fact]
    public void AWalkerMeetingRockAboveItsLedgeClimbsItAndWalksOn()
    {
        using var s = new LevelSession(3);
        s.Frame();
        float ledge = s.Level.FindChild("LeftBlock")!.GetComponent<BoxCollider>()!.WorldBounds.Max.Y;
        var lava = s.Level.GetComponentInChildren<LavaScript>()!;
        var lever = s.Level.FindChild("WaterEmitterLever")!.Transform.Position;
        s.Play(s.Drag(9.0, lever, lever - new Vector3(0, 1.1f, 0), 0.15));
        bool climbed = false;
        for (int i = 0; i < 60 * 40 && status == GAME_STATUS.PLAY && GameMode == E_GAME_MODE.PLAY; i++)
        {
            s.Frame();
            climbed |= s.PlayerScript.IsClimbingRock;
        }
        Assert.False(lava.isActive);
        Assert.True(SurfaceOf(lava) > ledge + 0.5f, $"the lava hardened at {SurfaceOf(lava)}, not above the ledge at {ledge}");
        Assert.True(climbed, "the walker never climbed the rock");
        Assert.Equal(E_GAME_MODE.CLEAR, s.PlayOut(20f));
    }
}
