using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>The first five levels played through the game scene: each recorded replay wins, a typical mistake loses.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelPlayTests
{
    [Theory]
    [InlineData(1, E_GAME_MODE.CLEAR)]
    [InlineData(2, E_GAME_MODE.CLEAR)]
    [InlineData(3, E_GAME_MODE.REVIEW_CLEAR)]
    [InlineData(4, E_GAME_MODE.CLEAR)]
    [InlineData(5, E_GAME_MODE.BONUS_CLEAR)]
    public void TheReplayClearsItsLevel(int stage, E_GAME_MODE stageMode)
    {
        using var s = new LevelSession(stage);
        s.PlayReplayFile(stage);

        var mode = s.PlayOut(30f);

        Assert.Equal($"Stage{stage}", s.Level.Name);
        Assert.Equal(GAME_STATUS.FINISH, status);
        Assert.False(s.PlayerScript.isDead);
        // The clear trigger on the review and bonus stages writes its mode as the character passes; the holder's
        // CLEAR three seconds after the finish is the last write. The result flow turns REVIEW_CLEAR into CLEAR
        // within its frame and opens the review prompt a second later.
        var expected = stageMode == E_GAME_MODE.BONUS_CLEAR ? new[] { E_GAME_MODE.PLAY, stageMode, E_GAME_MODE.CLEAR } : [E_GAME_MODE.PLAY, E_GAME_MODE.CLEAR];
        Assert.Equal(expected, s.Modes);
        Assert.Equal(E_GAME_MODE.CLEAR, mode);
        var review = s.Host.Scene.FindComponent<Vantrel.GameModeControllerScript>()!.MsgBox;
        Assert.Equal(stageMode == E_GAME_MODE.REVIEW_CLEAR, review != null && !review.IsDestroyed);
        Assert.Empty(s.Log.Errors);
    }

    public enum Mistake
    {
        CutTheBridge,
        CutTheShelf,
        SwipeTheLeverUp,
        PourBeforeTheWireBurns,
        SwipeThePipeUp,
    }

    [Theory]
    [InlineData(1, Mistake.CutTheBridge)]
    [InlineData(2, Mistake.CutTheShelf)]
    [InlineData(3, Mistake.SwipeTheLeverUp)]
    [InlineData(4, Mistake.PourBeforeTheWireBurns)]
    [InlineData(5, Mistake.SwipeThePipeUp)]
    public void AWrongMoveFailsTheLevel(int stage, Mistake mistake)
    {
        using var s = new LevelSession(stage);
        s.Play(mistake switch
        {
            // The bridge is the only way over the lava pit.
            Mistake.CutTheBridge => s.Drag(0.8, new(-1, 6.8f, 0), new(-1, 4.9f, 0)),
            // The shelf holds the character over the live wire.
            Mistake.CutTheShelf => s.Drag(0.8, new(3.3f, 8.9f, 0), new(3.3f, 6.9f, 0)),
            // Up on a lever that is up does nothing: the lava climbs to the ceiling.
            Mistake.SwipeTheLeverUp => s.Drag(0.6, new(-2.6f, 5.6f, 0), new(-2.6f, 6.7f, 0), 0.2),
            // Hardened while the wire still hangs above it: the walk starts into the live puddle.
            Mistake.PourBeforeTheWireBurns => s.Drag(0.4, new(-1.2f, 5.8f, 0), new(-1.2f, 4.7f, 0), 0.2),
            // A one-shot pipe only opens downwards.
            Mistake.SwipeThePipeUp => s.Drag(0.6, new(-2.6f, 5.3f, 0), new(-2.6f, 6.3f, 0), 0.2),
            _ => throw new ArgumentOutOfRangeException(nameof(mistake)),
        });

        var mode = s.PlayOut(40f);

        Assert.Equal(GAME_STATUS.FAILED, status);
        Assert.Equal(E_GAME_MODE.FAILED, mode);
        Assert.Equal([E_GAME_MODE.PLAY, E_GAME_MODE.FAILED], s.Modes);
        var lava = s.Level.GetComponentInChildren<LavaScript>();
        switch (mistake)
        {
            case Mistake.CutTheBridge or Mistake.CutTheShelf or Mistake.PourBeforeTheWireBurns:
                Assert.True(s.PlayerScript.isDead);
                break;
            default:
                // The lava reached the ceiling with the character still waiting at the start.
                Assert.False(s.PlayerScript.isDead);
                Assert.False(s.PlayerScript.isMove);
                Assert.True(lava!.isActive);
                Assert.False(lava.Enabled);
                break;
        }
        if (mistake == Mistake.PourBeforeTheWireBurns)
        {
            Assert.False(lava!.isActive);
            Assert.True(s.Level.FindChild("Wire")!.GetComponent<ElectricObjScript>()!.active);
            Assert.True(s.Level.FindChild("Puddle")!.GetComponent<WaterScript>()!.isElectric);
        }
        Assert.Empty(s.Log.Errors);
    }

    [Fact]
    public void OnTheWireLevelTheLavaBurnsTheWireOutBeforeTheReplayPours()
    {
        using var s = new LevelSession(4);
        s.PlayReplayFile(4);
        s.Frame();
        var wire = s.Level.FindChild("Wire")!.GetComponent<ElectricObjScript>()!;
        var puddle = s.Level.FindChild("Puddle")!.GetComponent<WaterScript>()!;
        var lava = s.Level.GetComponentInChildren<LavaScript>()!;
        s.Seconds(0.5f);
        Assert.True(wire.active && puddle.isElectric);

        Assert.True(RunUntil(s, () => !wire.active, 5f));
        s.Seconds(0.1f);
        Assert.False(puddle.isElectric);
        // Still flowing, still below the start ledge: there is time to pour.
        Assert.True(lava.isActive);
        Assert.False(s.PlayerScript.isMove);
        Assert.InRange(lava.GetComponent<MeshRenderer>()!.WorldBounds.Max.Y, 1.5f, 4f);
    }

    [Fact]
    public void TheOneShotPipeRunsDryAndFallsAway()
    {
        using var s = new LevelSession(5);
        s.PlayReplayFile(5);
        s.Frame();
        var pipe = s.Level.FindChild("WaterEmitterLever")!;
        var emitter = pipe.GetComponent<WaterEmitterScript>()!;
        float y0 = pipe.Transform.Position.Y;

        Assert.True(RunUntil(s, () => emitter.isBroken, 8f));
        Assert.False(emitter.waterDrop!.IsPlaying);
        // The figure waits on the floor under the ceiling and has not been harmed.
        var goal = s.Level.FindChild("GoalCharacter")!.GetComponent<GoalCharaScript>()!;
        Assert.False(goal.isDead);
        s.Seconds(3f);
        Assert.True(pipe.Transform.Position.Y < y0 - 1f);
        s.Seconds(3f);
        Assert.True(pipe.IsDestroyed);
    }

    static bool RunUntil(LevelSession s, Func<bool> condition, float maxSeconds)
    {
        int n = (int)Math.Ceiling(maxSeconds / GameRun.Dt);
        for (int i = 0; i < n && !condition(); i++) s.Frame();
        return condition();
    }
}
