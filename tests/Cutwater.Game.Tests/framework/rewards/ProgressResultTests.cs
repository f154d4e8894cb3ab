/*
 * Opens the prize screen with the gauge at 100, answers it by button, Esc or a direct handler
 * call, and then checks what reached the save and which scene follows. Open seeds the store
 * through the run's setup callback, so each case differs only in what is already owned or banked.
 * The gauge must end at 0 after any answer, while the prize itself depends on which answer
 * counted. The last test keeps one directory across two runs, so the second visit starts from what
 * the first one saved.
 */
using Cutwater.Engine;
using Vantrel;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>The full gauge's prize screen on the real content and the real save file.</summary>
public sealed class ProgressResultTests
{
    /// <summary>
    /// The caller's seeding runs first and the gauge is set last, so a callback cannot accidentally
    /// open the screen with a gauge that is not full.
    /// </summary>
    static FrameworkRun Open(Action<IKeyValueStore>? save = null) =>
        new(() => { save?.Invoke(GameSession.Current.Store); GameSession.Current.Store.SetInt("GameProgress", 100); }, scene: "ProgressResult");

    [Fact]
    public void OffersTheFirstUnownedSkinAndGetMakesItOwnedEmptiesTheGaugeAndReturnsAfterTwoSeconds()
    {
        // Owning 2 and 4 leaves a gap at 3. A search that took the highest owned number plus one
        // would offer 5 and fail here.
        using var f = Open(s => RewardSave.Own(s, 2, 4));
        var prize = f.Get<ProgressResultScript>("ImgItem");
        Assert.Equal("ItemObj3", prize.ItemObj!.KeyName);
        Assert.Equal("x1", f.Get<Text>("TxtNum").text);
        // The path is cut to the content root, stripped of its extension and given forward
        // slashes, so the comparison holds on every platform.
        Assert.Equal("Graphics/Items/Item3", Path.ChangeExtension(Path.GetRelativePath(TestContent.Root, f.Get<Image>("ImgItem").sprite!.File), null).Replace('\\', '/'));

        f.Tap("ImgGetBtn");

        Assert.Equal(1, f.Saved("ItemObj3"));
        Assert.Equal(0, f.Saved("GameProgress"));
        Assert.Equal(0, f.Saved("CoinCount", 0));
        Assert.True(f.Obj("TxtSkinGet").ActiveSelf);
        Assert.False(f.Obj("ImgGetBtn").ActiveSelf);
        Assert.False(f.Obj("TxtNoThanks").ActiveSelf);
        Assert.False(f.Obj("ImgCongra").ActiveSelf);
        Assert.Contains("item_get.wav", f.Audio.Played);
        // The delay is bounded from both sides: after 60 more frames the prize must still be on
        // show, and only then may GameMain arrive, within the limit of 1.5.
        f.Frames(60);
        Assert.Equal("ProgressResult", f.Host.Scene.Name);
        Assert.True(RewardSave.Until(f, () => f.Host.Scene.Name == "GameMain", 1.5f));
    }

    [Fact]
    public void WithEverySkinOwnedThePrizeIsAHundredCoins()
    {
        // Starting from 40 rather than 0 shows that the hundred is added to the balance, giving
        // 140, and does not replace it.
        using var f = Open(s => { RewardSave.OwnAll(s); s.SetInt("CoinCount", 40); });
        Assert.Null(f.Get<ProgressResultScript>("ImgItem").ItemObj);
        Assert.Equal("x100", f.Get<Text>("TxtNum").text);

        f.Tap("ImgGetBtn");

        Assert.Equal(140, f.Saved("CoinCount"));
        Assert.Equal(0, f.Saved("GameProgress"));
        Assert.Equal("Coin Get !", f.Get<Text>("TxtSkinGet").text);
    }

    /// <summary>Esc moves on as the screen's main button does: the prize is free, and a reflex must not throw it away.</summary>
    [Fact]
    public void EscTakesThePrizeAndTheScreenReturnsAsAfterGet()
    {
        using var f = Open(s => RewardSave.Own(s, 2, 4));
        f.Host.Input.BackPressed = true;
        f.Frame();
        f.Frame();
        Assert.Equal(1, f.Saved("ItemObj3"));
        Assert.Equal(0, f.Saved("GameProgress"));
        Assert.False(f.Obj("ImgGetBtn").ActiveSelf);
        // A second Esc while the prize is shown changes nothing; the screen returns by itself.
        f.Host.Input.BackPressed = true;
        f.Frame();
        Assert.Equal("ProgressResult", f.Host.Scene.Name);
        Assert.True(RewardSave.Until(f, () => f.Host.Scene.Name == "GameMain", 3f));
    }

    [Fact]
    public void NoThanksEmptiesTheGaugeAndReturnsAtOnceWithNoPrize()
    {
        using var f = Open();
        f.Tap("TxtNoThanks");
        Assert.Equal("GameMain", f.Host.Scene.Name);
        Assert.Equal(0, f.Saved("GameProgress"));
        // ItemObj2 is the first unowned skin on a new save, so it is the key a wrongly granted
        // prize would set. The default of 0 covers a key that was never written.
        Assert.Equal(0, f.Saved("ItemObj2", 0));
        Assert.Equal(0, f.Saved("CoinCount", 0));
    }

    [Theory]
    [InlineData("get+nothanks")]
    [InlineData("nothanks+get")]
    [InlineData("get+get")]
    public void PressesInOneFrameSettleTheVisitOnceAndLeaveNoRewardForTheNextVisit(string presses)
    {
        using var dir = new TempDir();
        using (var f = new FrameworkRun(() => GameSession.Current.Store.SetInt("GameProgress", 100), dir, "ProgressResult"))
        {
            var prize = f.Get<ProgressResultScript>("ImgItem");
            foreach (var p in presses.Split('+'))
            {
                // The handlers are called directly with no frame run between them, which is what
                // puts both presses in the same frame.
                if (p == "get") prize.PointerUpGet();
                else prize.PointerUpNoThanks();
            }
            f.Frames(3);
            int skins = f.Saved("ItemObj2", 0);
            Assert.True(skins <= 1);
            // A decline in the frame of the press takes the press with it; two gets pay one skin.
            Assert.Equal(presses == "get+get" ? 1 : 0, skins);
            Assert.Equal(0, f.Saved("GameProgress"));
            // A reward id left posted here could be claimed by a later visit, so the mailbox has
            // to be empty as well as the gauge.
            Assert.Equal(E_REWARD_ID.NONE, RewardID);
        }
        // The gauge fills again and the screen opens once more: nothing is granted without a press.
        using var again = new FrameworkRun(() =>
        {
            GameSession.Current.Store.SetInt("GameProgress", 100);
            // Posts the reward id by hand before the screen opens. The screen must not take it for
            // a press: the button stays and the gauge keeps its 100.
            RewardID = E_REWARD_ID.PROGRESS_RESULT;
        }, dir, "ProgressResult");
        again.Frames(5);
        Assert.True(again.Obj("ImgGetBtn").ActiveSelf);
        Assert.Equal(100, again.Saved("GameProgress"));
    }
}
