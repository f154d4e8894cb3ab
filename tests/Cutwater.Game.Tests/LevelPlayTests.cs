using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>The levels played through the game scene: each recorded replay wins, a typical mistake loses.</summary>
public sealed class LevelPlayTests
{
    public enum LevelEnd
    {
        /// <summary>A goal door or goal character finishes the level; the holder writes CLEAR 3 s later.</summary>
        Goal,
        /// <summary>The review stage's gate: its volume writes REVIEW_CLEAR, the result flow turns it into CLEAR and asks for a review.</summary>
        ReviewGate,
        /// <summary>The bonus stage's gate: its volume writes BONUS_CLEAR and nothing writes over it.</summary>
        BonusGate,
        /// <summary>A gate on any other stage: its volume writes CLEAR.</summary>
        Gate,
    }

    /// <summary>Every level of the content that has a replay, with the way it ends read from its template.</summary>
    public static TheoryData<int, LevelEnd> Replays()
    {
        var cases = new TheoryData<int, LevelEnd>();
        foreach (var stage in TestContent.StagesWithReplays()) cases.Add(stage, EndOf(stage));
        return cases;
    }

    // The review and bonus stages are the game's own stage numbers; a gate elsewhere is a plain clear.
    static LevelEnd EndOf(int stage) => !TestContent.EndsInAGate(stage) ? LevelEnd.Goal
        : stage switch { 3 => LevelEnd.ReviewGate, 5 => LevelEnd.BonusGate, _ => LevelEnd.Gate };

    [Theory]
    [MemberData(nameof(Replays))]
    public void TheReplayClearsItsLevel(int stage, LevelEnd end)
    {
        using var s = new LevelSession(stage);
        s.PlayReplayFile(stage);

        var mode = s.PlayOut(30f);

        Assert.Equal($"Stage{stage}", s.Level.Name);
        Assert.False(s.PlayerScript.isDead);
        var flow = s.Host.Scene.FindComponent<Vantrel.GameModeControllerScript>()!;
        var gate = s.Level.GetComponentInChildren<ClearScript>();
        if (end == LevelEnd.Goal)
        {
            Assert.Equal(GAME_STATUS.FINISH, status);
            Assert.Null(gate);
            Assert.Equal([E_GAME_MODE.PLAY, E_GAME_MODE.CLEAR], s.Modes);
        }
        else
        {
            // The gate is the level's end: nothing in the level finishes it afterwards, so no later CLEAR can
            // replace the gate's mode. The character stays standing in the gate.
            Assert.NotNull(gate);
            Assert.Null(s.Level.GetComponentInChildren<GoalDoorScript>());
            Assert.Null(s.Level.GetComponentInChildren<GoalCharaScript>());
            s.Seconds(5f);
            Assert.Equal(GAME_STATUS.PLAY, status);
            Assert.False(s.PlayerScript.isDead);
            // Its feet in the middle of the gate and its body still in the volume: it never walks in a second time.
            float middle = s.Level.FindChild("GoalGate")!.Transform.Position.X;
            Assert.InRange(s.Player.Transform.Position.X, middle - 0.2f, middle + 0.2f);
            var volume = gate!.GetComponent<BoxCollider>()!.WorldBounds;
            Assert.True(s.Player.GetComponent<CapsuleCollider>()!.WorldBounds.Min.X < volume.Max.X);
            mode = GameMode;
        }
        var clearUi = flow.GameClearUI!;
        Assert.True(clearUi.ActiveSelf);
        bool bonus = end == LevelEnd.BonusGate;
        Assert.Equal(bonus, flow.ClearBonusBtn!.ActiveInHierarchy);
        Assert.Equal(bonus, flow.ClearBonusNoThanks!.ActiveInHierarchy);
        Assert.Equal(!bonus, flow.ClearNext!.ActiveInHierarchy);
        Assert.Equal(!bonus, flow.ClearRetry!.ActiveInHierarchy);
        switch (end)
        {
            case LevelEnd.BonusGate:
                Assert.Equal(E_GAME_MODE.BONUS_CLEAR, mode);
                Assert.Equal([E_GAME_MODE.PLAY, E_GAME_MODE.BONUS_CLEAR], s.Modes);
                break;
            case LevelEnd.ReviewGate:
                // The result flow takes REVIEW_CLEAR in the frame it is written; a second later the box is up.
                Assert.Equal(E_GAME_MODE.CLEAR, mode);
                Assert.Equal([E_GAME_MODE.PLAY, E_GAME_MODE.CLEAR], s.Modes);
                break;
            default:
                Assert.Equal(E_GAME_MODE.CLEAR, mode);
                break;
        }
        var review = flow.MsgBox;
        if (end == LevelEnd.ReviewGate)
        {
            Assert.True(review != null && !review.IsDestroyed);
            Assert.NotNull(review.GetComponent<Vantrel.MsgboxScript>());
            Assert.Same(s.Host.Scene.Find("Canvas"), review.Parent);
        }
        else Assert.True(review == null || review.IsDestroyed);
        // Reported once, whichever way the level ended, with what a designer needs to read it.
        var analytics = (MemoryAnalyticsSink)s.Host.Analytics;
        Assert.Equal(["Start", "Clear"], analytics.Events);
        var clear = analytics.Records[1];
        Assert.Equal((NowLevel, stage, SelectItemKeyName), (clear.Level, clear.Stage, clear.Skin));
        Assert.InRange(clear.Seconds, 1, 30);
        Assert.Empty(s.Log.Errors);
    }

    [Fact]
    public void TheReviewBoxOpensASecondAfterTheCharacterReachesTheGate()
    {
        using var s = new LevelSession(3);
        s.PlayReplayFile(3);
        s.Frame();
        var gate = s.Level.FindChild("GoalGate")!;
        var flow = s.Host.Scene.FindComponent<Vantrel.GameModeControllerScript>()!;

        Assert.True(RunUntil(s, () => GameMode != E_GAME_MODE.PLAY, 20f));
        double clearedAt = s.Host.Time.Now;
        Assert.Equal(E_GAME_MODE.CLEAR, GameMode);
        // Just walking into the gate.
        Assert.InRange(s.Player.Transform.Position.X, gate.Transform.Position.X - 1.2f, gate.Transform.Position.X - 0.3f);
        Assert.Null(flow.MsgBox);

        Assert.True(RunUntil(s, () => flow.MsgBox != null, 3f));
        Assert.InRange(s.Host.Time.Now - clearedAt, 1f - GameRun.Dt, 1f + 2 * GameRun.Dt);
        Assert.Equal(E_GAME_MODE.CLEAR, GameMode);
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
    [InlineData(4, Mistake.SwipeThePipeUp)]
    [InlineData(5, Mistake.PourBeforeTheWireBurns)]
    public void AWrongMoveFailsTheLevel(int stage, Mistake mistake)
    {
        using var s = new LevelSession(stage);
        s.Play(WrongMove(s, mistake));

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
        s.Seconds(4f);
        var analytics = (MemoryAnalyticsSink)s.Host.Analytics;
        Assert.Equal(["Start", "Failed"], analytics.Events);
        Assert.Equal(stage, analytics.Records[1].Stage);
        Assert.Empty(s.Log.Errors);
    }

    [Fact]
    public void OnTheWireLevelTheLavaBurnsTheWireOutBeforeTheReplayPours()
    {
        using var s = new LevelSession(5);
        s.PlayReplayFile(5);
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
        using var s = new LevelSession(4);
        s.PlayReplayFile(4);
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

    [Theory]
    [InlineData(3, E_GAME_MODE.CLEAR)]
    [InlineData(5, E_GAME_MODE.BONUS_CLEAR)]
    public void AGateClearStandsWhenTheLavaReachesTheCeilingAfterwards(int stage, E_GAME_MODE cleared)
    {
        using var s = new LevelSession(stage);
        s.PlayReplayFile(stage);
        Assert.True(RunUntil(s, () => GameMode != E_GAME_MODE.PLAY, 30f));
        s.Frame();
        Assert.Equal(cleared, GameMode);
        var flow = s.Host.Scene.FindComponent<Vantrel.GameModeControllerScript>()!;

        // Lava still flowing after the gate climbs on into the ceiling; here it is put there at once.
        var lava = s.Level.GetComponentInChildren<LavaScript>()!;
        var ceiling = s.Level.FindChild("Ceiling")!;
        GameRun.TriggerEnter(lava, ceiling.GetComponent<Collider>()!);
        Assert.Equal(GAME_STATUS.FAILED, status);
        s.Seconds(4f);

        Assert.Equal(cleared, GameMode);
        Assert.False(flow.GameFailedUI!.ActiveSelf);
        Assert.True(flow.GameClearUI!.ActiveSelf);
        Assert.DoesNotContain("Failed", ((MemoryAnalyticsSink)s.Host.Analytics).Events);
    }

    [Fact]
    public void AFinishAfterTheBonusGateLetsTheBonusPayAndMoveOn()
    {
        using var s = new LevelSession(5);
        s.PlayReplayFile(5);
        Assert.True(RunUntil(s, () => GameMode != E_GAME_MODE.PLAY, 30f));
        s.Frame();
        var flow = s.Host.Scene.FindComponent<Vantrel.GameModeControllerScript>()!;
        TempCoin = 4;
        int coins = CoinCount, level = NowLevel;

        // Something in the level finishes it after the gate; the bonus is taken just before the holder's end is due.
        status = GAME_STATUS.FINISH;
        s.Seconds(2.8f);
        flow.ClearBonusBtn!.GetComponent<Vantrel.BtnGameClearBonusScript>()!.PointerUpUI();

        Assert.True(RunUntil(s, () => GameMode == E_GAME_MODE.PLAY, 10f));
        Assert.Equal((coins + 4 * BonusUpGameCoinRate, level + 1), (CoinCount, NowLevel));
        Assert.Contains(E_GAME_MODE.NEXT, s.Modes);
    }

    /// <summary>The drags of a typical mistake on its level.</summary>
    internal static IEnumerable<PointerEvent> WrongMove(LevelSession s, Mistake mistake) => mistake switch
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
        Mistake.SwipeThePipeUp => s.Drag(0.6, new(3.6f, 6.3f, 0), new(3.6f, 7.3f, 0), 0.2),
        _ => throw new ArgumentOutOfRangeException(nameof(mistake)),
    };

    static bool RunUntil(LevelSession s, Func<bool> condition, float maxSeconds)
    {
        int n = (int)Math.Ceiling(maxSeconds / GameRun.Dt);
        for (int i = 0; i < n && !condition(); i++) s.Frame();
        return condition();
    }
}
