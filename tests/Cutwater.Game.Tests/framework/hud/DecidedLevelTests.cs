/*
 * Plays level 1 from a replay file and taps HUD buttons before or after the goal is reached. A
 * button's centre is read while it is still shown, the session is stepped until status turns
 * FINISH, and PlayOut then runs on to the result. The game's state is static, so status, GameMode,
 * TempCoin and NowLevel are read directly.
 */
using System.Numerics;
using Cutwater.Engine;
using Vantrel;
using static GameMainScript;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>No clear is thrown away: once the walker is at the goal, the collection button cannot leave the level.</summary>
public sealed class DecidedLevelTests
{
    static SceneObject Collection(LevelSession s) => s.Host.Scene.Find("Canvas")!.FindDescendant("BtnSkins")!;

    static Vector2 Centre(LevelSession s, SceneObject o) => s.Host.Ui.GetRect(o.GetComponent<RectTransform>()!).Center;

    [Fact]
    public void ATapOnTheCollectionButtonAfterTheGoalKeepsTheClearAndItsCoins()
    {
        using var s = new LevelSession(1, asLevel: true);
        s.Frame();
        var button = Collection(s);
        Assert.True(button.ActiveInHierarchy, "the collection button is not shown in play");
        var at = Centre(s, button);
        s.PlayReplayFile(1);
        // Capped at 1800 frames so that a replay that misses the goal fails on the next assertion
        // instead of looping forever.
        for (int i = 0; i < 60 * 30 && status != GAME_STATUS.FINISH; i++) s.Frame();
        Assert.Equal(GAME_STATUS.FINISH, status);
        // FINISH with the mode still PLAY is the gap under test: the level is decided but the
        // clear is not yet declared.
        Assert.Equal(E_GAME_MODE.PLAY, GameMode);
        int coins = TempCoin;

        // Tapped where it was shown, between the goal and the clear panel, twice.
        s.Play(ScriptedPointer.Tap(0.05, at).Concat(ScriptedPointer.Tap(1.0, at)));
        s.Seconds(1.5f);
        Assert.Equal("GameMain", s.Host.Scene.Name);
        Assert.False(button.ActiveInHierarchy, "the collection button stays up once the level is decided");
        // No clear has been reported yet, so the taps fell inside that gap; the count further down
        // must then be exactly one.
        Assert.DoesNotContain("Clear", s.Analytics.Events);

        var end = s.PlayOut(10f);
        Assert.Equal(E_GAME_MODE.CLEAR, end);
        Assert.Equal(coins, TempCoin);
        Assert.Equal(1, s.Analytics.Events.Count(e => e == "Clear"));
        // The clear panel's next button banks it.
        var next = s.Host.Scene.Find("Canvas")!.FindDescendant("ClearNext")!;
        s.Play(ScriptedPointer.Tap(0.05, Centre(s, next)));
        s.Seconds(1f);
        Assert.Equal(2, NowLevel);
        Assert.Empty(s.Log.Errors);
    }

    [Fact]
    public void TheRestartButtonAfterTheGoalDoesNotThrowTheClearAway()
    {
        using var s = new LevelSession(1, asLevel: true);
        s.Frame();
        var restart = s.Host.Scene.Find("Canvas")!.FindDescendant("BtnRestart")!;
        var at = Centre(s, restart);
        s.PlayReplayFile(1);
        for (int i = 0; i < 60 * 30 && status != GAME_STATUS.FINISH; i++) s.Frame();
        // Aims at the place where the button was shown, since it is expected to be gone by now.
        s.Play(ScriptedPointer.Tap(0.05, at));
        s.Seconds(0.5f);
        Assert.False(restart.ActiveInHierarchy, "the restart button stays up once the level is decided");
        Assert.Equal(E_GAME_MODE.CLEAR, s.PlayOut(10f));
        Assert.Equal(1, s.Analytics.Events.Count(e => e == "Clear"));
        Assert.Empty(s.Log.Errors);
    }

    /// <summary>
    /// The counterpart of the tests above: with no goal reached, the same button must still change
    /// the scene.
    /// </summary>
    [Fact]
    public void DuringPlayTheCollectionButtonStillLeavesForTheCollection()
    {
        using var s = new LevelSession(1, asLevel: true);
        s.Frame();
        s.Play(ScriptedPointer.Tap(0.3, Centre(s, Collection(s))));
        s.Seconds(1f);
        Assert.Equal(SCENE_ITEM_COLLECTION, s.Host.Scene.Name);
    }
}
