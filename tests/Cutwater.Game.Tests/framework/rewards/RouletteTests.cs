/*
 * Drives the star roulette from its opening through spin-up, stop and payout, and checks the save
 * at each stage. Most tests seed a layout in Open, let SpinAndStop run the arrow to rest, and then
 * wait for the result to be shown. Payment and display are separate moments: the prize is saved
 * when the arrow stops, while the buttons for leaving may appear later. Where the winning slot
 * would be random, all six slots get the same value so that the prize is known. In a stored layout
 * 0 stands for the skin slot and other values are coin amounts.
 */
using Cutwater.Engine;
using Vantrel;
using static Vantrel.GlobalDataScript;
using static Vantrel.RouletteControlScript;

namespace Cutwater.Game.Tests;

/// <summary>The star roulette on the real content and the real save file.</summary>
public sealed class RouletteTests
{
    /// <summary>
    /// Three stars are set before the caller's seeding runs, so a callback may still override them.
    /// Passing a directory lets a test choose where the save lives.
    /// </summary>
    static FrameworkRun Open(Action<IKeyValueStore>? save = null, TempDir? dir = null) =>
        new(() => { GameSession.Current.Store.SetInt("StarCount", 3); save?.Invoke(GameSession.Current.Store); }, dir, "StarRoulette");

    static RouletteControlScript Control(FrameworkRun f) => f.Get<RouletteControlScript>("RouletteControl");

    /// <summary>The stop button is on screen and takes a press.</summary>
    internal static bool StopLive(FrameworkRun f) =>
        f.Obj("ImgStopBtn").ActiveInHierarchy && f.Get<Button>("ImgStopBtn").interactable;

    /// <summary>Spins up, taps stop as soon as it takes a press, and runs until the arrow rests.</summary>
    static void SpinAndStop(FrameworkRun f)
    {
        // On return the arrow rests and the prize is banked, but coins may still be flying.
        // Callers that need the result buttons must wait for them separately.
        var c = Control(f);
        Assert.True(RewardSave.Until(f, () => RouletteTests.StopLive(f), 5f));
        Assert.Equal(ROULETTE_MODE.SPEED_MAX, c.RouletteMode);
        f.Tap("ImgStopBtn");
        Assert.True(RewardSave.Until(f, () => c.RouletteMode == ROULETTE_MODE.STOP, 6f));
    }

    [Fact]
    public void EscLeavesTheRouletteOnlyOnceItHasStopped()
    {
        using var f = Open();
        // Esc is set as input and two frames are run, so its effect can show before the scene name
        // is read.
        static void Esc(FrameworkRun f) { f.Host.Input.BackPressed = true; f.Frame(); f.Frame(); }
        Assert.True(RewardSave.Until(f, () => StopLive(f), 5f));
        Esc(f);
        Assert.Equal("StarRoulette", f.Host.Scene.Name);
        SpinAndStop(f);
        // A resting arrow is not enough yet: the second Esc is sent only after one of the two ways
        // out has become active.
        Assert.True(RewardSave.Until(f, () => f.Obj("ImgBackBtn").ActiveSelf || f.Obj("TxtNoThanks").ActiveSelf, 8f));
        Esc(f);
        Assert.Equal("GameMain", f.Host.Scene.Name);
    }

    /// <summary>
    /// Six slots of 60 degrees, with slot 0 centred on angle 0, put the boundaries at 30, 90, 150
    /// and so on. A boundary belongs to the slot before it, so 30 gives 0 and 30.01 gives 1. Past
    /// 330 the circle wraps, and 330.01 is slot 0 again.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(30f, 0)]
    [InlineData(30.01f, 1)]
    [InlineData(90f, 1)]
    [InlineData(90.01f, 2)]
    [InlineData(150f, 2)]
    [InlineData(210f, 3)]
    [InlineData(270f, 4)]
    [InlineData(330f, 5)]
    [InlineData(330.01f, 0)]
    [InlineData(359.99f, 0)]
    public void TheSlotUnderTheArrowFollowsTheAreaBoundaries(float angle, int slot) => Assert.Equal(slot, SlotAt(angle));

    [Fact]
    public void AStoredLayoutIsShownInOrderWithTheSkinSlotHoldingTheFirstUnownedSkin()
    {
        using var f = Open(s => { RewardSave.Layout(s, 100, 0, 500, 150, 300, 200); RewardSave.Own(s, 2); });
        var slots = Control(f).RItems;
        // The stored 0 at position 1 is shown with the number 1, meaning one skin. With ItemObj2
        // owned, the slot holds ItemObj3.
        Assert.Equal(new[] { 100, 1, 500, 150, 300, 200 }, slots.Select(x => x.Num));
        Assert.Equal("ItemObj3", slots[1].ItemObj!.KeyName);
        Assert.Equal("x500", slots[2].TxtNum!.text);
        // The save keeps 0 for the skin slot. Writing back the displayed 1 would turn it into a
        // value that no slot can hold.
        Assert.Equal(new[] { 100, 0, 500, 150, 300, 200 }, RewardSave.StoredLayout(f));
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(99999999)]
    [InlineData(7)]
    [InlineData(null)]
    public void AStoredLayoutHoldingWhatNoSlotCanHoldIsLoggedAndShuffledAfresh(int? bad)
    {
        using var f = Open(s =>
        {
            // The layout is valid except for position 3, so one bad or missing entry is enough to
            // have the layout rejected.
            RewardSave.Layout(s, 100, 0, 500, 150, 300, 200);
            if (bad is int v) s.SetInt("RoulettePosition3", v);
            else s.DeleteKey("RoulettePosition3");
        });
        Assert.Contains(f.Run.Log.Errors, e => e.Contains("RoulettePosition3"));
        var stored = RewardSave.StoredLayout(f);
        // The shuffle's order is random, so only the set of values is compared, sorted.
        Assert.Equal(new[] { 0, 100, 150, 200, 300, 500 }, stored.Order());
        // Slots must match the save position by position, with the stored 0 read as 1, or a
        // restart would show a different wheel.
        Assert.Equal(stored.Select(v => v == 0 ? 1 : v), Control(f).RItems.Select(x => x.Num));
        Assert.True(RewardSave.SavedHas(f, "RouletteStatus"));
    }

    [Fact]
    public void WithEverySkinOwnedAFreshLayoutHasSixCoinSlotsOneOfThemTen()
    {
        using var f = Open(RewardSave.OwnAll);
        // With no skin left to give, the slot that would have held one pays 10 coins, so the six
        // values stay distinct.
        var nums = Control(f).RItems.Select(x => x.Num).Order().ToArray();
        Assert.Equal(new[] { 10, 100, 150, 200, 300, 500 }, nums);
        Assert.All(Control(f).RItems, x => Assert.Null(x.ItemObj));
    }

    [Fact]
    public void CoinsArePaidTheMomentTheArrowStopsAndTheCounterClimbsFromTheOldTotal()
    {
        // Every slot pays 300, so wherever the arrow stops the prize is known.
        using var f = Open(s => { RewardSave.Layout(s, 300, 300, 300, 300, 300, 300); s.SetInt("CoinCount", 0); });
        var counter = f.Get<Text>("CoinPlate/TxtCoin");
        SpinAndStop(f);

        // Banked before the coins fly: leaving now loses nothing and cannot spin again.
        Assert.Equal((300, 0), (f.Saved("CoinCount"), f.Saved("StarCount")));
        // The RouletteStatus key exists while a spin is owed. Its removal together with the stars
        // is what rules out a second spin on this save.
        Assert.False(RewardSave.SavedHas(f, "RouletteStatus"));
        Assert.Equal("x300", f.Get<Text>("ImgSelectItem/TxtSelectNum").text);
        Assert.False(f.Obj("ImgBackBtn").ActiveSelf);

        var shown = new List<int>();
        Assert.True(RewardSave.Until(f, () =>
        {
            // The wait condition also records the counter each time it is checked, so the whole
            // climb can be examined afterwards and not just its end.
            shown.Add(int.Parse(counter.text));
            return f.Obj("ImgBackBtn").ActiveSelf;
        }, 6f));
        // From 0 up to 300 and never above or back down: no flash of the final total first.
        Assert.Equal(0, shown[0]);
        Assert.Equal(300, shown[^1]);
        // Compares each reading with the one after it; equal neighbours are allowed because the
        // counter need not move between checks. On failure the message lists all the readings.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second >= p.First), string.Join(",", shown));
        Assert.False(f.Obj("ImgOnemoreBtn").ActiveSelf);
        Assert.Contains("roulette_win.wav", f.Audio.Played);

        f.Tap("ImgBackBtn");
        Assert.Equal("GameMain", f.Host.Scene.Name);
        Assert.Equal(300, f.Saved("CoinCount"));
    }

    [Fact]
    public void ASkinIsHandedOutAtOnceWithItsIconAndNoCoinFly()
    {
        // Six skin slots make the prize certain, and on a new save the first unowned skin is
        // ItemObj2.
        using var f = Open(s => RewardSave.Layout(s, 0, 0, 0, 0, 0, 0));
        SpinAndStop(f);
        Assert.Equal(1, f.Saved("ItemObj2"));
        Assert.Equal(0, f.Saved("StarCount"));
        Assert.Equal("x1", f.Get<Text>("ImgSelectItem/TxtSelectNum").text);
        Assert.EndsWith("Item2.png", f.Get<Image>("ImgSelectItem").sprite!.File);
        Assert.True(f.Obj("ImgBackBtn").ActiveSelf);
        // There are no coins to fly, so the back button is already active when the arrow stops and
        // the coin animation has never left idle.
        Assert.Equal(CoinGetAnimScript.E_ANIM_MODE.IDLE, f.Get<CoinGetAnimScript>("RouletteControl").AnimMode);
    }

    [Fact]
    public void TheStopButtonActsOnlyOnASpinningArrow()
    {
        using var f = Open(s => RewardSave.Layout(s, 100, 100, 100, 100, 100, 100));
        var c = Control(f);
        // The arrow has not started to turn yet, so this press must leave the mode at START.
        c.PointerUpStop();
        Assert.Equal(ROULETTE_MODE.START, c.RouletteMode);
        SpinAndStop(f);
        // StartTime is compared as well as the mode, because a late press that restarted the stop
        // phase could leave the mode looking unchanged.
        float at = c.StartTime;
        c.PointerUpStop();
        Assert.Equal((ROULETTE_MODE.STOP, at), (c.RouletteMode, c.StartTime));
        // Leaves time for a second payout to show up: the balance must stay at 100 and not reach
        // 200.
        f.Frames(200);
        Assert.Equal(100, f.Saved("CoinCount"));
    }

    [Fact]
    public void OneMoreSpinRefillsTheStarsTurnsTheWonSlotIntoTenAndASecondResultSpendsThemAgain()
    {
        using var f = Open(s => RewardSave.Layout(s, 150, 150, 150, 150, 150, 150));
        // Set before the arrow stops, so the result offers another spin. The coin test leaves the
        // flag alone and finds that button inactive.
        OneMoreFlg = true;
        var c = Control(f);
        SpinAndStop(f);
        Assert.True(RewardSave.Until(f, () => c.ResultShown, 6f));
        Assert.True(f.Obj("ImgOnemoreBtn").ActiveSelf);
        // Kept now, because the next spin may choose another slot and change SelectIndex.
        int won = c.SelectIndex;

        f.Tap("ImgOnemoreBtn");
        Assert.Equal(3, f.Saved("StarCount"));
        Assert.True(RewardSave.SavedHas(f, "RouletteStatus"));
        // The reduced value has to be in the save as well as on the wheel; otherwise a restart
        // before the second stop would bring back the 150.
        Assert.Equal(10, f.Saved("RoulettePosition" + won));
        Assert.Equal(10, c.RItems[won].Num);
        Assert.Equal(ROULETTE_MODE.START, c.RouletteMode);
        Assert.False(f.Obj("ImgBackBtn").ActiveSelf);

        SpinAndStop(f);
        Assert.Equal(0, f.Saved("StarCount"));
        Assert.False(RewardSave.SavedHas(f, "RouletteStatus"));
        int second = c.RItems[c.SelectIndex].Num;
        Assert.True(RewardSave.Until(f, () => c.ResultShown, 6f));
        // The second stop may hit the reduced slot or one of the other five, so the total is
        // either 160 or 300.
        Assert.Equal(150 + second, f.Saved("CoinCount"));
    }

    /// <summary>
    /// The stop button is there, greyed, as soon as the arrow starts to turn, so early taps are not met by an empty
    /// screen; it takes a press once the arrow is at full speed and goes with the press.
    /// </summary>
    [Fact]
    public void TheStopButtonShowsGreyedUntilTheArrowIsAtFullSpeed()
    {
        using var f = Open(s => RewardSave.Layout(s, 100, 100, 100, 100, 100, 100));
        var c = Control(f);
        var button = f.Get<Button>("ImgStopBtn");
        var image = f.Get<Image>("ImgStopBtn");
        f.Frames(2);
        // The start caption stands where the button will.
        Assert.False(f.Obj("ImgStopBtn").ActiveInHierarchy);

        Assert.True(RewardSave.Until(f, () => c.RouletteMode == ROULETTE_MODE.SPEED_UP, 2f));
        // One more frame after the mode changes lets the button catch up with it before it is
        // inspected.
        f.Frame();
        Assert.True(f.Obj("ImgStopBtn").ActiveInHierarchy);
        Assert.False(button.interactable);
        Assert.Equal(button.disabledColor, image.Tint);
        // A tap on the greyed button must neither slow the arrow nor hide the button, so the
        // player can still press it later.
        f.Tap("ImgStopBtn");
        Assert.Equal(ROULETTE_MODE.SPEED_UP, c.RouletteMode);
        Assert.True(f.Obj("ImgStopBtn").ActiveInHierarchy);

        Assert.True(RewardSave.Until(f, () => c.RouletteMode == ROULETTE_MODE.SPEED_MAX, 3f));
        f.Frame();
        Assert.True(button.interactable);
        Assert.Equal(Color.White, image.Tint);
        f.Tap("ImgStopBtn");
        Assert.Equal(ROULETTE_MODE.SPEED_DOWN, c.RouletteMode);
        Assert.False(f.Obj("ImgStopBtn").ActiveInHierarchy);
    }
}
