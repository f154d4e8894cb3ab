using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>Every shipped level, taken from the content folder: its replay names it, its wrong move loses it, and no swipe wins it.</summary>
public sealed class LevelContentTests
{
    [Fact]
    public void TheGameShipsAsManyLevelsAsItCounts()
    {
        Assert.Equal(Enumerable.Range(1, 20), TestContent.Stages());
        foreach (var n in TestContent.Stages())
        {
            Assert.True(File.Exists(LevelSession.ReplayFile(n)), $"Stage{n} has no replay");
            Assert.True(File.Exists(LevelSession.MistakeFile(n)), $"Stage{n} has no wrong move");
        }
    }

    [Theory]
    [MemberData(nameof(TestContent.Levels), MemberType = typeof(TestContent))]
    public void EachReplayNamesItsLevel(int stage)
    {
        foreach (var file in new[] { LevelSession.ReplayFile(stage), LevelSession.MistakeFile(stage) })
        {
            var replay = ScriptedPointer.ParseReplayFile(File.ReadAllText(file), file);
            Assert.Equal(stage, replay.Level);
            // PlayFile seeds the game's random source only when the file carries a seed; without
            // one a run could differ from the recorded one.
            Assert.NotNull(replay.Seed);
        }
    }

    /// <summary>
    /// The grass on a ground's top is a little wider and deeper than the ground, so it shows over its edges; where
    /// the ground runs into a side wall that overhang would be drawn in front of the wall as a green band.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestContent.Levels), MemberType = typeof(TestContent))]
    public void NoGrassIsDrawnOverASideWall(int stage)
    {
        // A ground's grass runs 0.01 past its sides, a pixel at most; a floor laid across the walls went 0.5 into each.
        const float Overhang = 0.05f;
        using var s = new LevelSession(stage);
        s.Frame();
        var renderers = new List<MeshRenderer>();
        s.Level.GetComponentsInChildren(renderers);
        var walls = renderers.Where(r => r.Object.CompareTag("Wall")).Select(r => r.WorldBounds).ToList();
        Assert.Equal(2, walls.Count);
        var over = new List<string>();
        foreach (var grass in renderers.Where(r => r.Object.Name == "Grass"))
        {
            var g = grass.WorldBounds;
            foreach (var w in walls)
            {
                bool across = g.Min.X < w.Max.X - Overhang && g.Max.X > w.Min.X + Overhang && g.Min.Y < w.Max.Y && g.Max.Y > w.Min.Y;
                if (across && g.Min.Z < w.Min.Z - 1e-3f) over.Add($"'{grass.Object.Path}' (x {g.Min.X:0.00}..{g.Max.X:0.00}, front z {g.Min.Z:0.00}) over the wall at x {w.Min.X:0.00}..{w.Max.X:0.00}");
            }
        }
        Assert.True(over.Count == 0, $"Stage{stage}:\n" + string.Join("\n", over));
    }

    [Theory]
    [MemberData(nameof(TestContent.Levels), MemberType = typeof(TestContent))]
    public void TheWrongMoveFailsTheLevel(int stage)
    {
        using var s = new LevelSession(stage);
        s.PlayFile(LevelSession.MistakeFile(stage));

        var mode = s.PlayOut(40f);

        Assert.Equal(GAME_STATUS.FAILED, status);
        Assert.Equal(E_GAME_MODE.FAILED, mode);
        // The whole list of modes is compared, so a clear that showed up briefly before the
        // failure would be caught.
        Assert.Equal([E_GAME_MODE.PLAY, E_GAME_MODE.FAILED], s.Modes);
        Assert.Empty(s.Log.Errors);
    }

    /// <summary>
    /// The whole canvas swiped in a dense grid of strokes, down and across, as fast as a finger: whatever it cuts,
    /// taps or drags, a level it leaves cleared must have its character at the goal.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestContent.Levels), MemberType = typeof(TestContent))]
    public void SwipingTheWholeCanvasNeverClearsALevelWithoutItsCharacterAtTheGoal(int stage)
    {
        using var s = new LevelSession(stage);
        var events = new List<PointerEvent>();
        double t = 0.4;
        const double step = 1.0 / 60;
        // Fifteen strokes down, at x from 30 to 1010. Each lasts 0.3 s and the next starts 0.45 s
        // after it began, so strokes never overlap on the single pointer.
        for (float x = 30; x < 1080; x += 70, t += 0.1)
        {
            events.AddRange(ScriptedPointer.Drag(t, new Vector2(x, 1900), new Vector2(x, 20), 0.3, step));
            t += 0.35;
        }
        // Twenty-one strokes across, at y from 40 to 1840, one every 0.35 s. With the strokes
        // down, t ends at about 14.5 s.
        for (float y = 40; y < 1920; y += 90, t += 0.1)
        {
            events.AddRange(ScriptedPointer.Drag(t, new Vector2(10, y), new Vector2(1070, y), 0.2, step));
            t += 0.25;
        }
        s.Play(events);
        // Runs through the full script first, since PlayOut stops soon after the level is decided
        // and could leave strokes unplayed.
        s.Seconds((float)t);
        var mode = s.PlayOut(40f);

        var started = s.Level.FindChild("StartPos")!.Transform.Position;
        // A failed or undecided level passes: only a clear has to be backed by a living character
        // within 1.5 units of the goal on both axes.
        if (mode is E_GAME_MODE.CLEAR or E_GAME_MODE.BONUS_CLEAR or E_GAME_MODE.REVIEW_CLEAR)
        {
            Assert.False(s.PlayerScript.isDead);
            var goal = GoalOf(s.Level);
            float dx = MathF.Abs(s.Player.Transform.Position.X - goal.X), dy = MathF.Abs(s.Player.Transform.Position.Y - goal.Y);
            Assert.True(dx < 1.5f && dy < 1.5f,
                $"stage {stage} cleared ({mode}) with the character at {s.Player.Transform.Position}, the goal at {goal}, the start at {started}");
        }
        Assert.Empty(s.Log.Errors);
    }

    /// <summary>Each level has a pickup the walk takes on its way and one it leaves (for a swipe to fetch).</summary>
    [Theory]
    [MemberData(nameof(TestContent.Levels), MemberType = typeof(TestContent))]
    public void TheReplayTakesAPickupOnTheWayAndLeavesOneOffIt(int stage)
    {
        using var s = new LevelSession(stage);
        s.PlayReplayFile(stage);
        s.Frame();
        // Gathered before the walk, so a pickup that leaves the level once taken is still counted.
        var pickups = new List<Vantrel.PickupScript>();
        s.Level.GetComponentsInChildren(pickups);
        var names = pickups.ConvertAll(p => p.Object.Name);
        s.PlayOut(30f);
        var taken = pickups.Where(p => p.GetFlg).Select(p => p.Object.Name).ToList();
        Assert.True(taken.Count >= 1, $"stage {stage}: the walk took none of {string.Join(", ", names)}");
        // Together with the check above, this needs at least two pickups in the level, one taken
        // and one left.
        Assert.True(taken.Count < pickups.Count, $"stage {stage}: the walk took every pickup ({string.Join(", ", taken)})");
    }

    [Theory]
    [InlineData("Default", true)]
    [InlineData("Pickup", true)]
    [InlineData("Goal", false)]
    [InlineData("Player", false)]
    [InlineData("Lava", false)]
    [InlineData("Water", false)]
    [InlineData("Electric", false)]
    [InlineData("Key", false)]
    [InlineData("Floor", false)]
    [InlineData("Bullet", false)]
    [InlineData("Wall", false)]
    [InlineData("IgnoreRaycast", false)]
    public void TheCutterMeetsOnlyTheTerrainItCutsAndThePickupsASwipeCollects(string layer, bool meets)
    {
        using var s = new LevelSession(3);
        s.Frame();
        var cutter = s.Host.Scene.Find("Cutter")!;
        int other = Cutwater.Game.GameLayers.Table.IndexOf(layer);
        Assert.True(other >= 0, layer);
        Assert.Equal(meets, s.Host.Physics.GetLayerCollision(cutter.Layer, other));
        // Everything else still meets as before.
        Assert.True(s.Host.Physics.GetLayerCollision(Cutwater.Game.GameLayers.Player, other));
    }

    [Fact]
    public void ASwipeThroughAPickupCollectsIt()
    {
        using var s = new LevelSession(1);
        s.Frame();
        var star = s.Level.FindChild("Star1")!;
        var at = star.Transform.Position;
        // The stroke passes level through the star, 1.5 units to each side, from 0.5 s to 0.75 s;
        // the 1.2 s played next leave time for the pickup to register.
        s.Play(s.Drag(0.5, at + new Vector3(-1.5f, 0, 0), at + new Vector3(1.5f, 0, 0)));
        s.Seconds(1.2f);
        Assert.True(star.GetComponent<Vantrel.PickupScript>()!.GetFlg);
    }

    /// <summary>
    /// Looks for a gate, then a door, then a goal character, and takes the first it finds. A door's
    /// goal point is preferred to the door itself, and a level with none of the three fails the
    /// test.
    /// </summary>
    static Vector3 GoalOf(SceneObject level)
    {
        var gate = level.GetComponentInChildren<ClearScript>();
        if (gate != null) return gate.Transform.Position;
        var door = level.GetComponentInChildren<GoalDoorScript>();
        if (door != null) return door._goalPoint?.Transform.Position ?? door.Transform.Position;
        var figure = level.GetComponentInChildren<GoalCharaScript>();
        Assert.NotNull(figure);
        return figure!.Transform.Position;
    }
}
