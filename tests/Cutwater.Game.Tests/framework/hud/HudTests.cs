/*
 * Checks the HUD's counters, stars, gauges, sound switch and tips by running frames and reading
 * the texts and images on screen. Banked values go into GlobalDataScript through the FrameworkRun
 * hook, so the HUD starts from them; the current attempt's pickups, TempCoin and TempStar, are set
 * afterwards. A test then steps at least one frame before reading a changed counter, and the gauge
 * tests run longer because the number climbs over time.
 */
using Cutwater.Engine;
using Vantrel;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

public sealed class HudTests
{
    [Fact]
    public void TheCoinCounterShowsBankedPlusPickedUpOrTheFlyCount()
    {
        using var f = new FrameworkRun(() => CoinCount = 120);
        var txt = f.Get<Text>("CoinPlate/TxtCoin");
        var counter = f.Get<UICoinScript>("CoinPlate/TxtCoin");
        // 120 banked and 1 picked up give 121. A TmpNum of 125 replaces that sum, and setting it
        // to 0 brings the sum back.
        TempCoin = 1;
        f.Frame();
        Assert.Equal("121", txt.text);
        counter.TmpNum = 125;
        f.Frame();
        Assert.Equal("125", txt.text);
        counter.TmpNum = 0;
        f.Frame();
        Assert.Equal("121", txt.text);
    }

    /// <summary>
    /// The filled count is banked plus picked, held to three slots: 2 and 3 make 5 but fill 3. With
    /// -4 banked and 1 picked the result is 1, because the negative count becomes 0 before the sum.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 1, 3)]
    [InlineData(2, 3, 3)]
    // A count below nothing is raised to nothing as it is set.
    [InlineData(-4, 1, 1)]
    public void TheStarSlotsFillLeftToRight(int banked, int picked, int filled)
    {
        using var f = new FrameworkRun(() => StarCount = banked);
        TempStar = picked;
        f.Frame();
        // A slot counts as filled by the file name of its sprite, so renaming that picture breaks
        // this check.
        var on = new[] { "ImgStar1", "ImgStar2", "ImgStar3" }
            .Select(n => Path.GetFileName(f.Get<Image>("HUD/Stars/" + n).sprite!.Path) == "star_true").ToArray();
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < filled), on);
    }

    [Fact]
    public void TheGaugeCountsUpToThisLevelsGainWithinASecond()
    {
        using var f = new FrameworkRun(() => GameProgress = 40);
        var txt = f.Get<Text>("HUD/PresentBox/TxtProgress");
        var fill = f.Get<Image>("HUD/PresentBox/ColorPresentBox");
        var seen = new List<string> { txt.text };
        // The fill is 0.05 plus 0.93 times the progress share: 0.05 + 0.40 * 0.93 = 0.422, and at
        // 45 it is 0.4685.
        Assert.Equal(0.422f, fill.fillAmount, 4);
        for (int i = 0; i < 90; i++)
        {
            f.Frame();
            // Keeps each new text once, so the list shows a skipped or repeated step as well as a
            // wrong end.
            if (seen[^1] != txt.text) seen.Add(txt.text);
        }
        Assert.Equal(["40", "41", "42", "43", "44", "45"], seen);
        Assert.Equal(0.4685f, fill.fillAmount, 4);
        Assert.False(f.Get<UIProgressScript>("HUD/PresentBox/TxtProgress").AnimFlg);
    }

    [Fact]
    public void TheHudGaugeFollowsTheProgressWhenTheNextLevelLoadsInPlace()
    {
        using var f = new FrameworkRun(() => GameProgress = 20);
        var txt = f.Get<Text>("HUD/PresentBox/TxtProgress");
        f.Host.RunSeconds(1.5f);
        Assert.Equal("25", txt.text);
        f.EndLevel(E_GAME_MODE.CLEAR);
        // The gain was already counted during play; a second wait after the clear must not add it
        // again.
        f.Host.RunSeconds(1.5f);
        Assert.Equal("25", txt.text);

        f.Tap("GameClearUI/ClearNext");
        Assert.Equal((E_GAME_MODE.PLAY, "Stage2"), (GameMode, f.Run.Level!.Name));
        f.Host.RunSeconds(1.5f);
        Assert.Equal("30", txt.text);
        // Progress 30 gives 0.05 + 0.3 * 0.93 = 0.329.
        Assert.Equal(0.05f + 0.3f * 0.93f, f.Get<Image>("HUD/PresentBox/ColorPresentBox").fillAmount, 4);
    }

    [Fact]
    public void TheClearPanelsGaugeRunsAgainEachTimeThePanelIsShown()
    {
        using var f = new FrameworkRun(() => GameProgress = 40);
        // Long enough for the HUD's own gauge to finish, so the animation seen next belongs to the
        // clear panel.
        f.Host.RunSeconds(2);
        f.EndLevel(E_GAME_MODE.CLEAR);
        var gauge = f.Get<UIProgressScript>("GameClearUI/ClearPresentBox/TxtProgress");
        Assert.True(gauge.AnimFlg);
        f.Host.RunSeconds(1.1f);
        Assert.False(gauge.AnimFlg);
        // The clear panel's gauge says what it counts towards: the prize at its end, out of a hundred.
        Assert.Equal("45 / 100", f.Get<Text>("GameClearUI/ClearPresentBox/TxtProgress").text);
        var prize = f.Get<Image>("GameClearUI/ClearPresentBox/ImgPrize").sprite!;
        Assert.Equal(GlobalDataScript.GetNotHaveItem()!.IconFile, prize.Path);
        Assert.Equal(LanguageScript.GetStr(eDISPLAY_NO.GET_PROGRESS), f.Get<Text>("GameClearUI/TxtGaugeCaption").text);
    }

    [Fact]
    public void TheLevelLabelFollowsTheLevel()
    {
        using var f = new FrameworkRun(() => NowLevel = 7);
        Assert.Equal("7", f.Get<Text>("HUD/LevelPlate/TxtLevel").text);
        // Changed while the level is running, so the label must follow the value and not just read
        // it once at the start.
        NowLevel = 8;
        f.Frame();
        Assert.Equal("8", f.Get<Text>("HUD/LevelPlate/TxtLevel").text);
    }

    [Theory]
    [InlineData(int.MinValue, 100000, -500, 2000000000)]
    [InlineData(-5, -3, int.MinValue, 0)]
    [InlineData(99999, int.MaxValue, 99, int.MaxValue)]
    public void ValuesFarOutOfRangeShowInsideTheLayout(int coins, int level, int progress, int picked)
    {
        using var f = new FrameworkRun(() => { CoinCount = coins; NowLevel = level; GameProgress = progress; });
        TempCoin = picked;
        f.Frames(70);

        var coin = f.Get<Text>("CoinPlate/TxtCoin");
        var lvl = f.Get<Text>("HUD/LevelPlate/TxtLevel");
        var gauge = f.Get<Text>("HUD/PresentBox/TxtProgress");
        // CoinCount is read back because its setter may have changed the input. The sum is made as
        // a long: 99999 plus int.MaxValue would wrap round to a negative int, and is held at
        // 2147483647 instead.
        long total = Math.Clamp((long)CoinCount + picked, int.MinValue, int.MaxValue);
        Assert.Equal(total.ToString(), coin.text);
        // Levels count from 1.
        Assert.Equal(Math.Max(1, level).ToString(), lvl.text);
        Assert.True(UiCheck.Fits(coin) && UiCheck.Fits(lvl) && UiCheck.Fits(gauge));
        // A level number with no template is the level flow's to log; no HUD component may throw.
        Assert.DoesNotContain(f.Run.Log.Errors, e => e.Contains(" failed:"));
    }

    [Fact]
    public void TheSoundSwitchIsStoredUnderItsOwnKeyAndMutesTheHost()
    {
        // Both runs share this directory, and the first is disposed before the second opens, so
        // the mute can only come back from the saved file.
        using var dir = new TempDir();
        using (var f = new FrameworkRun(dir: dir))
        {
            Assert.False(f.Host.Audio.Muted);
            f.Tap("HUD/BtnSound");
            Assert.True(f.Host.Audio.Muted);
            Assert.Equal(0, f.Saved("SoundFlg"));
            Assert.Equal("sound_off", Path.GetFileName(f.Get<Image>("HUD/BtnSound").sprite!.Path));
            // Drops whatever was played up to the mute, so the empty list below speaks for the
            // clear and the next button alone.
            f.Audio.Played.Clear();
            f.EndLevel(E_GAME_MODE.CLEAR);
            f.Tap("GameClearUI/ClearNext");
            Assert.Empty(f.Audio.Played);
        }
        using (var again = new FrameworkRun(dir: dir))
        {
            Assert.True(again.Host.Audio.Muted);
            again.Tap("HUD/BtnSound");
            Assert.False(again.Host.Audio.Muted);
            Assert.Equal(1, again.Saved("SoundFlg"));
        }
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2340)]
    public void TheOneTimeTipsLeaveTheLevelsHintAndEachOtherUncovered(int width, int height)
    {
        using var run = new GameRun(width: width, height: height);
        run.Frames(2);
        var canvas = run.Host.Scene.Find("Canvas")!;
        // Throws with the path when an object is missing, which tells more than a null reference
        // would.
        Rect Of(string path) => run.Host.Ui.GetRect(canvas.FindChild(path) ?? throw new Xunit.Sdk.XunitException($"no Canvas/{path}"));
        var hint = Of("HintBanner");
        var gift = Of("Tips/TipGift");
        var stars = Of("Tips/TipStars");
        foreach (var (a, b) in new[] { (hint, gift), (hint, stars), (gift, stars) })
        {
            var both = Rect.Intersect(a, b);
            // Compares area, so rectangles that merely share an edge pass.
            Assert.True(both.Width * both.Height == 0, $"{a} and {b} overlap by {both}");
        }
    }
}
