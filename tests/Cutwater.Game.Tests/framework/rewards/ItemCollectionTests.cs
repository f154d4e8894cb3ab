/*
 * Opens the ItemCollection scene on a prepared save and checks the skin list, choosing a skin, and
 * the paid and repeat draws. Open writes the save before the scene loads; the tests then tap
 * buttons and use RewardSave.Until to step until the draw is idle again. A draw flickers over
 * skins first and settles price, prize and choice only at its end, so tests compare what the
 * screen shows with what the store holds. A skin is known by its key, "ItemObj" plus its number
 * from 1 to 36.
 */
using Cutwater.Engine;
using Vantrel;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>The skin collection and its draws on the real content and the real save file.</summary>
public sealed class ItemCollectionTests
{
    /// <summary>
    /// The callback fills the store during setup, ahead of the scene, because the list and price
    /// are built from it. Without a callback the run starts with only skin 1 owned and chosen.
    /// </summary>
    static FrameworkRun Open(Action<IKeyValueStore>? save = null) => new(() => save?.Invoke(GameSession.Current.Store), scene: "ItemCollection");

    /// <summary>
    /// Finds the paid draw by object name; the repeat draw is a second ItemGachaScript on GachaRe,
    /// so a search by type alone would be ambiguous.
    /// </summary>
    static ItemGachaScript Paid(FrameworkRun f) => f.Host.Scene.Find("Gacha")!.GetComponent<ItemGachaScript>()!;

    /// <summary>
    /// Compares the whole key, so 3 does not match ItemObj36, and does not rely on the order of the
    /// cells. First throws if no cell has the key.
    /// </summary>
    static ItemControlScript Cell(FrameworkRun f, int skin) =>
        f.Obj("ScrollView/Content").Children.Select(c => c.GetComponent<ItemControlScript>()!).First(c => c.ItemObj!.KeyName == "ItemObj" + skin);

    static bool Framed(FrameworkRun f, int skin) => Cell(f, skin).ImgSelect!.ActiveSelf;

    [Fact]
    public void TheListShowsEverySkinOwnedOnesInColourTheChosenOneFramedAndLarge()
    {
        using var f = Open(s => { RewardSave.Own(s, 5, 9); s.SetString("SelectObj", "ItemObj5"); });
        var cells = f.Obj("ScrollView/Content").Children;
        Assert.Equal(36, cells.Count);
        Assert.Equal(Color.White, Cell(f, 9).ImgItem!.color);
        Assert.Equal(0.3f, Cell(f, 2).ImgItem!.color.R, 3);
        Assert.True(Cell(f, 2).ImgLock!.ActiveSelf);
        Assert.False(Cell(f, 9).ImgLock!.ActiveSelf);
        Assert.True(Framed(f, 5));
        // Framed(f, 5) shows that the right cell is framed; this count shows that no other is.
        Assert.Equal(1, cells.Count(c => c.GetComponent<ItemControlScript>()!.ImgSelect!.ActiveSelf));
        Assert.EndsWith("Item5.png", f.Get<Image>("ImgSelectItem").sprite!.File);
        // Two skins were given but three count, because skin 1 is owned from the start.
        Assert.Equal("3 / 36", f.Get<Text>("TxtOwned").text);
        Assert.Equal("100", f.Get<Text>("GachaParent/ImgGacha/PricePlate/TxtGachaPrice").text);
    }

    [Fact]
    public void TappingAnOwnedCellChoosesItAndAGreyedOneChangesNothing()
    {
        using var f = Open(s => RewardSave.Own(s, 2));
        f.Tap(Cell(f, 3).Object);
        Assert.Equal("ItemObj1", RewardSave.SavedString(f, "SelectObj"));
        Assert.True(Framed(f, 1));
        // Counted after the tap on the greyed cell, so the sound checked below must come from
        // choosing skin 2.
        int played = f.Audio.Played.Count;

        f.Tap(Cell(f, 2).Object);
        Assert.Equal("ItemObj2", RewardSave.SavedString(f, "SelectObj"));
        Assert.True(Framed(f, 2));
        Assert.False(Framed(f, 1));
        Assert.EndsWith("Item2.png", f.Get<Image>("ImgSelectItem").sprite!.File);
        Assert.True(f.Audio.Played.Count > played);
    }

    [Fact]
    public void ADrawWith150CoinsHandsOutOneSkinCharges100AndRaisesThePrice()
    {
        using var f = Open(s => s.SetInt("CoinCount", 150));
        var draw = Paid(f);
        f.Tap("GachaParent/ImgGacha");
        Assert.Equal(ItemGachaScript.ANIME_START, draw.AnimMode);
        Assert.True(f.Obj("PnlFilter").ActiveSelf);

        // While it flickers the frame follows, but nothing reaches the save file.
        var framedSeen = new HashSet<string>();
        // The condition is evaluated while the draw runs, so its assertions watch the flicker as
        // it happens: the frame follows FlickerKeyName while the saved choice stays ItemObj1. It
        // gives up after 8 seconds.
        Assert.True(RewardSave.Until(f, () =>
        {
            if (draw.FlickerKeyName is { } k)
            {
                framedSeen.Add(k);
                // Takes the number off the key, so "ItemObj12" gives 12.
                Assert.True(Framed(f, int.Parse(k["ItemObj".Length..])));
                Assert.Equal("ItemObj1", RewardSave.SavedString(f, "SelectObj"));
            }
            return draw.AnimMode == ItemGachaScript.ANIME_IDLE;
        }, 8f));
        // More than five different skins must have been framed, otherwise a flicker stuck on one
        // picture would pass.
        Assert.True(framedSeen.Count > 5);
        Assert.Contains("gacha_tick.wav", f.Audio.Played);

        // Covers skins 2 to 36. Skin 1 is left out because it is owned before the draw and would
        // count as a prize.
        var owned = Enumerable.Range(2, 35).Where(n => f.Saved("ItemObj" + n, 0) == 1).ToArray();
        var prize = Assert.Single(owned);
        Assert.Equal(50, f.Saved("CoinCount"));
        Assert.Equal(1, f.Saved("GachaPriceIndex"));
        Assert.Equal("ItemObj" + prize, RewardSave.SavedString(f, "SelectObj"));
        Assert.True(Framed(f, prize));
        Assert.Equal("200", f.Get<Text>("GachaParent/ImgGacha/PricePlate/TxtGachaPrice").text);
        Assert.True(f.Obj("GachaStage/EffectRay").ActiveSelf);
        Assert.False(f.Obj("PnlFilter").ActiveSelf);
        Assert.Contains("item_get.wav", f.Audio.Played);

        // 50 coins do not cover 200.
        f.Frames(150);
        Assert.False(f.Obj("GachaStage").ActiveSelf);
        f.Tap("GachaParent/ImgGacha");
        Assert.Equal(ItemGachaScript.ANIME_IDLE, draw.AnimMode);
        Assert.Equal(50, f.Saved("CoinCount"));
        // It says so, and how many are missing, for a moment.
        Assert.True(f.Obj("ShortOfCoins").ActiveInHierarchy);
        // The missing amount is the new price less what is left, 200 - 50 = 150, not the 150 coins
        // the test began with.
        Assert.Equal(LanguageScript.Format("NOT_ENOUGH_COINS", 150), f.Get<Text>("ShortOfCoins/TxtShortOfCoins").text);
        Assert.Contains("150", f.Get<Text>("ShortOfCoins/TxtShortOfCoins").text);
        f.Host.RunSeconds(ItemGachaScript.SHORT_TIME + 0.1f);
        Assert.False(f.Obj("ShortOfCoins").ActiveInHierarchy);
    }

    [Fact]
    public void ThePriceIsCheckedAgainWhenItIsChargedAndCoinsSpentMeanwhileHandOutNothing()
    {
        using var f = Open(s => s.SetInt("CoinCount", 100));
        var draw = Paid(f);
        f.Tap("GachaParent/ImgGacha");
        // The tap came with exactly the price of 100, so the draw has begun. The coins drop while
        // it flickers, and the check at the end must refuse: no charge, no price step, no skin,
        // and the frame returns to skin 1.
        CoinCount = 30;
        Assert.True(RewardSave.Until(f, () => draw.AnimMode == ItemGachaScript.ANIME_IDLE, 8f));
        Assert.Equal(30, f.Saved("CoinCount"));
        Assert.Equal(0, f.Saved("GachaPriceIndex", 0));
        Assert.All(Enumerable.Range(2, 35), n => Assert.Equal(0, f.Saved("ItemObj" + n, 0)));
        Assert.Equal("ItemObj1", RewardSave.SavedString(f, "SelectObj"));
        Assert.True(Framed(f, 1));
        Assert.False(f.Obj("PnlFilter").ActiveSelf);
    }

    [Fact]
    public void LeavingMidDrawKeepsTheChoiceAndCoins()
    {
        using var f = Open(s => s.SetInt("CoinCount", 500));
        f.Tap("GachaParent/ImgGacha");
        f.Frames(60);
        // Proves the draw is still flickering after 60 frames; otherwise leaving would test
        // nothing.
        Assert.NotNull(Paid(f).FlickerKeyName);
        f.Tap("BtnBack");
        Assert.Equal("GameMain", f.Host.Scene.Name);
        Assert.Equal(500, f.Saved("CoinCount"));
        Assert.Equal("ItemObj1", RewardSave.SavedString(f, "SelectObj"));
        // The choice is also held in memory, apart from the save, and a flickered skin must not
        // leak into it.
        Assert.Equal("ItemObj1", SelectItemKeyName);
    }

    [Fact]
    public void WithOneSkinLeftEveryPictureIsThatSkinAndTheDrawAreaGoesAfterIt()
    {
        // Only skin 36 is missing, and the price index of 12 lies beyond the list, so the price
        // shown must be the last one, 1000. That is what the draw charges: 5000 - 1000 = 4000.
        using var f = Open(s => { RewardSave.Own(s, Enumerable.Range(1, 35).ToArray()); s.SetInt("CoinCount", 5000); s.SetInt("GachaPriceIndex", 12); });
        var draw = Paid(f);
        Assert.Equal("1000", f.Get<Text>("GachaParent/ImgGacha/PricePlate/TxtGachaPrice").text);
        f.Tap("GachaParent/ImgGacha");
        Assert.True(RewardSave.Until(f, () =>
        {
            // With one candidate the flicker has nothing to alternate with, yet it must still run
            // and name only that skin.
            if (draw.FlickerKeyName is { } k) Assert.Equal("ItemObj36", k);
            return draw.AnimMode == ItemGachaScript.ANIME_IDLE;
        }, 8f));
        Assert.Equal(1, f.Saved("ItemObj36"));
        Assert.Equal(4000, f.Saved("CoinCount"));
        // Moved on past the list's end, then pulled back to its last price when the price is shown.
        Assert.Equal(9, f.Saved("GachaPriceIndex"));
        Assert.False(f.Obj("GachaParent").ActiveSelf);
        Assert.Equal("36 / 36", f.Get<Text>("TxtOwned").text);
    }

    [Fact]
    public void WithEverySkinOwnedBothDrawButtonsAreHidden()
    {
        using var f = Open(RewardSave.OwnAll);
        Assert.False(f.Obj("GachaParent/ImgGacha").ActiveSelf);
        Assert.False(f.Obj("GachaParent/ImgGachaRe").ActiveSelf);
    }

    [Fact]
    public void TheRepeatDrawCostsNothingMovesNoPriceAndOnlyItGrantsItsRequest()
    {
        // 900 coins would cover the first price of 100, so an unchanged count shows the repeat
        // draw is free rather than unaffordable.
        using var f = Open(s => s.SetInt("CoinCount", 900));
        var paid = Paid(f);
        var repeat = f.Host.Scene.Find("GachaRe")!.GetComponent<ItemGachaScript>()!;
        repeat.PointerUpGachaRe();
        f.Frame();
        // Both draws live in one scene, so the paid one must stay idle when the request is meant
        // for the other; if both reacted, coins would be charged.
        Assert.Equal(ItemGachaScript.ANIME_IDLE, paid.AnimMode);
        Assert.Equal(ItemGachaScript.ANIME_START, repeat.AnimMode);
        Assert.True(RewardSave.Until(f, () => repeat.AnimMode == ItemGachaScript.ANIME_IDLE, 8f));
        Assert.Equal(900, f.Saved("CoinCount"));
        Assert.Equal(0, f.Saved("GachaPriceIndex", 0));
        Assert.Single(Enumerable.Range(2, 35), n => f.Saved("ItemObj" + n, 0) == 1);
    }
}
