/*
 * Presses the buttons of the result panels and checks what is saved and where the game goes next.
 * FrameworkRun starts the game scene with given progress, EndLevel brings up the panel for a mode,
 * and Tap presses a button by its path. A level is settled once: the first press banks or drops
 * the pickups in TempCoin and TempStar, and later presses are ignored until the next level is
 * played. Saved reads what was stored, as opposed to the live statics.
 */
using Cutwater.Engine;
using Vantrel;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

public sealed class ResultButtonTests
{
    /// <summary>
    /// A clear adds 5 to the progress, so 95 reaches 100 and leads to the progress reward. Stars 2
    /// + 1 make 3 and lead to the roulette. When both are due, the progress reward comes first;
    /// with neither, the next stage loads at once.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 0, "GameMain")]
    [InlineData(95, 0, 0, "ProgressResult")]
    [InlineData(50, 2, 1, "StarRoulette")]
    [InlineData(95, 2, 1, "ProgressResult")]
    public void NextBanksTheLevelAndRoutesToTheRewardThatIsDue(int progress, int stars, int picked, string scene)
    {
        using var f = new FrameworkRun(() => { GameProgress = progress; StarCount = stars; CoinCount = 120; });
        TempCoin = 4;
        TempStar = picked;
        f.EndLevel(E_GAME_MODE.CLEAR);

        f.Tap("GameClearUI/ClearNext");

        Assert.Equal(scene, f.Host.Scene.Name);
        Assert.Equal((124, stars + picked, progress + 5, 2, 2), (f.Saved("CoinCount"), f.Saved("StarCount"), f.Saved("GameProgress"), f.Saved("NowLevel"), f.Saved("StageNum")));
        // The pickups are now part of the saved totals, 120 + 4 coins for one, and must be cleared
        // so that they are not paid twice.
        Assert.Equal((0, 0), (TempCoin, TempStar));
        if (scene == "GameMain") Assert.Equal((E_GAME_MODE.PLAY, "Stage2"), (GameMode, f.Run.Level!.Name));
        Assert.Contains("button.wav", f.Audio.Played);
    }

    [Fact]
    public void RetryDropsThePickupsAndLoadsTheSameLevelAgain()
    {
        using var f = new FrameworkRun(() => CoinCount = 30);
        var first = f.Run.Level;
        TempCoin = 4;
        TempStar = 1;
        f.EndLevel(E_GAME_MODE.FAILED);

        f.Tap("GameFailedUI/BtnRetry2");

        Assert.Equal((0, 0), (TempCoin, TempStar));
        // The 4 coins and the star are lost and nothing moves on. The level is read with 1 as its
        // default, which covers a save where no level has been written yet.
        Assert.Equal((30, 1, 1, 0), (f.Saved("CoinCount"), f.Saved("NowLevel", 1), f.Saved("StageNum"), f.Saved("GameProgress")));
        // The level must be built again and not merely continued, so the object differs although
        // the stage is the same.
        Assert.NotSame(first, f.Run.Level);
        Assert.Equal("Stage1", f.Run.Level!.Name);
        f.Frame();
        Assert.False(f.Obj("GameFailedUI").ActiveSelf);
    }

    [Fact]
    public void SkipMovesOnWithoutBankingAnything()
    {
        using var f = new FrameworkRun(() => { NowLevel = 4; CoinCount = 10; GameProgress = 20; });
        // The skip is offered through this flag, and the frame after it lets the scene take it up
        // before the level is lost.
        FailedSkipFlg = true;
        f.Frame();
        TempCoin = 3;
        f.EndLevel(E_GAME_MODE.FAILED);

        f.Tap("GameFailedUI/FailedBtnSkip");
        f.Frame();

        // Only the level goes up, from 4 to 5. The 3 coins are dropped and the progress gains
        // nothing.
        Assert.Equal((5, 5, 10, 20), (f.Saved("NowLevel"), NowLevel, f.Saved("CoinCount"), f.Saved("GameProgress")));
        Assert.Equal(0, TempCoin);
        Assert.Equal(E_GAME_MODE.PLAY, GameMode);
        Assert.Equal("GameMain", f.Host.Scene.Name);
    }

    [Fact]
    public void BonusPaysFiveTimesTheLevelsCoinsWhileTheCounterRunsUp()
    {
        using var f = new FrameworkRun(() => { NowLevel = 5; CoinCount = 100; GameProgress = 40; });
        // The bonus pays 7 x 5 = 35, so 100 becomes 135. The plate already shows 100 + 7 before
        // the grant, which is why the run-up starts at 107.
        TempCoin = 7;
        f.EndLevel(E_GAME_MODE.BONUS_CLEAR);
        var counter = f.Get<UICoinScript>("CoinPlate/TxtCoin");
        var label = f.Get<Text>("CoinPlate/TxtCoin");
        Assert.Equal("x5", f.Get<Text>("GameClearUI/ClearBonusBtn/TxtNum").text);

        f.Tap("GameClearUI/ClearBonusBtn");

        // Banked at the grant; the panel stays until the coins have landed.
        Assert.Equal((135, 45, 6), (f.Saved("CoinCount"), f.Saved("GameProgress"), f.Saved("NowLevel")));
        Assert.Equal(E_GAME_MODE.BONUS_CLEAR, GameMode);
        var shown = new List<int>();
        // Records the counter in each frame until the game moves on, with 400 frames as the limit
        // in case it never does.
        for (int i = 0; i < 400 && GameMode == E_GAME_MODE.BONUS_CLEAR; i++)
        {
            f.Frame();
            shown.Add(int.Parse(label.text));
        }
        Assert.Equal(E_GAME_MODE.NEXT, GameMode);
        Assert.True(shown.Count > 15);
        Assert.Equal(107, shown[0]);
        Assert.Equal(135, shown[^1]);
        // A list equal to its sorted self never falls, so the counter may pause on the way up but
        // not jump back.
        Assert.Equal(shown.OrderBy(v => v), shown);
        Assert.Equal(0, counter.TmpNum);
    }

    [Fact]
    public void BonusWithNoCoinsMovesOnInTheFrameOfTheGrant()
    {
        using var f = new FrameworkRun(() => { NowLevel = 5; CoinCount = 100; });
        f.EndLevel(E_GAME_MODE.BONUS_CLEAR);

        f.Tap("GameClearUI/ClearBonusBtn");

        Assert.Equal((100, 5, 6), (f.Saved("CoinCount"), f.Saved("GameProgress"), f.Saved("NowLevel")));
        // Without coins there is no flight to wait for, so the mode is already NEXT right after
        // the press. The clear still adds 5 to the progress.
        Assert.Equal(E_GAME_MODE.NEXT, GameMode);
        f.Frame();
        Assert.Equal(E_GAME_MODE.PLAY, GameMode);
    }

    [Theory]
    [InlineData("GameClearUI/ClearBonusNoThanks")]
    [InlineData("GameClearUI/ClearBonusBtn")]
    public void APressWhileTheBonusCoinsFlyBanksNothingMore(string second)
    {
        using var f = new FrameworkRun(() => { NowLevel = 5; CoinCount = 100; GameProgress = 40; StarCount = 1; });
        TempCoin = 7;
        TempStar = 1;
        f.EndLevel(E_GAME_MODE.BONUS_CLEAR);
        f.Tap("GameClearUI/ClearBonusBtn");
        var anim = f.Get<CoinGetAnimScript>("GameClearUI/ClearBonusBtn");
        // Makes sure that the coins are still in the air; otherwise the second press would not
        // test what it is meant to.
        Assert.NotEqual(CoinGetAnimScript.E_ANIM_MODE.IDLE, anim.AnimMode);

        f.Tap(second);
        f.Host.RunUntil(() => GameMode == E_GAME_MODE.PLAY, 10);

        // The totals match a single settlement: 100 + 35 coins, 1 + 1 stars, 40 + 5 progress and
        // one level further.
        Assert.Equal((135, 2, 45, 6), (f.Saved("CoinCount"), f.Saved("StarCount"), f.Saved("GameProgress"), f.Saved("NowLevel")));
        Assert.Contains(f.Run.Log.Infos, m => m.Contains("already settled"));
    }

    [Theory]
    [InlineData("ClearNext", "ClearNext")]
    [InlineData("ClearRetry", "ClearNext")]
    [InlineData("ClearNext", "ClearRetry")]
    public void TwoPressesInOneFrameSettleTheLevelOnce(string first, string second)
    {
        using var f = new FrameworkRun(() => { CoinCount = 10; GameProgress = 30; });
        TempCoin = 2;
        f.EndLevel(E_GAME_MODE.CLEAR);

        // Both clicks are made with no frame run between them, so the second has to be refused by
        // the settlement itself and cannot rely on the panel having gone.
        f.Get<Button>("GameClearUI/" + first).Click();
        f.Get<Button>("GameClearUI/" + second).Click();
        f.Frame();

        // The first press decides. NEXT first banks 10 + 2 coins and 30 + 5 progress; RETRY first
        // leaves everything as it was, even with NEXT pressed after it.
        bool banked = first == "ClearNext";
        Assert.Equal(banked ? (12, 35, 2) : (10, 30, 1), (f.Saved("CoinCount"), f.Saved("GameProgress"), f.Saved("NowLevel", 1)));
        Assert.Equal(E_GAME_MODE.PLAY, GameMode);
    }

    [Fact]
    public void TheResultCanBeSettledAgainOnceTheNextLevelIsPlayed()
    {
        using var f = new FrameworkRun();
        f.EndLevel(E_GAME_MODE.CLEAR);
        f.Tap("GameClearUI/ClearNext");
        f.Frame();
        // The lock on settling has to open again for a new level. Two clears take the level from 1
        // to 3 and the progress from 0 to 10.
        f.EndLevel(E_GAME_MODE.CLEAR);
        f.Tap("GameClearUI/ClearNext");

        Assert.Equal((3, 10), (f.Saved("NowLevel"), f.Saved("GameProgress")));
    }

    [Fact]
    public void RewardCoinsPayEachGrantButIgnorePressesWhileTheyFly()
    {
        using var f = new FrameworkRun(() => CoinCount = 200);
        CollectionCoinNum = 50;
        f.EndLevel(E_GAME_MODE.CLEAR);
        var anim = f.Get<CoinGetAnimScript>("GameClearUI/BtnRewardCoin");
        Assert.Equal("+50", f.Get<Text>("GameClearUI/BtnRewardCoin/TxtNum").text);

        f.Tap("GameClearUI/BtnRewardCoin");
        // The 50 coins are saved at the press, not when they land. A press during the flight adds
        // nothing, and once the animation is idle the next one pays again, giving 300.
        Assert.Equal(250, f.Saved("CoinCount"));
        f.Tap("GameClearUI/BtnRewardCoin");
        Assert.Equal(250, f.Saved("CoinCount"));

        Assert.True(f.Host.RunUntil(() => anim.AnimMode == CoinGetAnimScript.E_ANIM_MODE.IDLE, 10));
        f.Tap("GameClearUI/BtnRewardCoin");
        Assert.Equal(300, f.Saved("CoinCount"));
    }

    [Fact]
    public void WithNothingOfferedTheRewardCoinButtonHidesItself()
    {
        using var f = new FrameworkRun();
        f.EndLevel(E_GAME_MODE.CLEAR);
        // No reward amount is set in this test, so the button has nothing to offer and must not
        // take up the panel.
        Assert.False(f.Obj("GameClearUI/BtnRewardCoin").ActiveSelf);
        Assert.True(f.Obj("GameClearUI/ClearNext").ActiveInHierarchy);
    }

    [Fact]
    public void AFreshSaveReachesTheCollectionFromPlayAndComesBackToItsLevel()
    {
        using var f = new FrameworkRun(() => CoinCount = 150);
        f.Frame();

        f.Tap("HUD/BtnSkins");
        Assert.Equal("ItemCollection", f.Host.Scene.Name);
        f.Frame();
        f.Tap("BtnBack");

        Assert.Equal("GameMain", f.Host.Scene.Name);
        f.Frame();
        // The round trip must end in a level that can be played, not on a panel or a reward
        // screen.
        Assert.Equal(E_GAME_MODE.PLAY, GameMode);
    }

    [Fact]
    public void TheCollectionButtonDropsThePickupsAndTheCollectionLeadsBack()
    {
        using var f = new FrameworkRun(() => CoinCount = 10);
        SkinsFlg = true;
        f.Frame();
        TempCoin = 5;
        TempStar = 1;

        f.Tap("HUD/BtnSkins");

        Assert.Equal("ItemCollection", f.Host.Scene.Name);
        // Leaving for the collection abandons the level, so the 5 coins and the star are dropped
        // and the saved total stays at 10.
        Assert.Equal((0, 0, 10), (TempCoin, TempStar, f.Saved("CoinCount")));
        f.Frame();
        f.Tap("BtnBack");
        Assert.Equal("GameMain", f.Host.Scene.Name);
    }

    /// <summary>
    /// A stored 1 means on and a stored 2 means off. A click swaps the two, and the picture and the
    /// save follow at once.
    /// </summary>
    [Theory]
    [InlineData(2, "vibe_off", "vibe_on", 1)]
    [InlineData(1, "vibe_on", "vibe_off", 2)]
    public void TheVibrationButtonShowsAndTogglesTheStoredChoice(int stored, string before, string after, int saved)
    {
        using var run = new GameRun(loadScene: false);
        var o = run.Host.CreateObject("BtnVibe");
        o.AddComponent<RectTransform>();
        var img = o.AddComponent<Image>();
        o.AddComponent<Button>();
        var vibe = o.AddComponent<BtnSelectVibeScript>();
        vibe.ImgVibe = img;
        // The choice must be set before the frame below, in which the script starts and picks its
        // picture from it.
        VibeSelectFlg = stored;
        run.Frame();
        Assert.Equal(before, Path.GetFileName(img.sprite!.Path));

        o.GetComponent<Button>()!.Click();

        Assert.Equal(after, Path.GetFileName(img.sprite!.Path));
        // The default of -1 tells a value that was never saved from either real choice.
        Assert.Equal(saved, run.Store.GetInt("VibeSelect", -1));
    }

    [Fact]
    public void TheVibrationButtonOfTheGameSceneHidesItselfAfterTheReset()
    {
        using var f = new FrameworkRun(() => VibeSelectFlg = 2);
        Assert.False(f.Obj("HUD/BtnVibe").ActiveSelf);
    }
}
