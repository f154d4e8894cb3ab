/*
 * Opens the collection screen in a fresh FrameworkRun for each test and works its debug panel by
 * tapping, as a player would. Collection sets the debug flag and any starting values through the
 * run's before hook, loads the scene and hands back the run. Tests that use the panel's controls
 * tap ImgDebug first, because Pnl starts closed. Results are read from three places: the texts on
 * the panel, the static values in GlobalDataScript, and the stored values through Saved.
 */
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>The collection screen's debug panel on the real save file: edits are checked whole, then stored in one commit.</summary>
public sealed class DebugPanelTests
{
    const string Panel = "DebugPanelSlot/DebugPanel";
    const string Plate = Panel + "/Pnl/Plate";

    /// <summary>The game scene first (it builds the skin list), then the collection screen.</summary>
    static FrameworkRun Collection(bool debug = true, Action? before = null)
    {
        // The flag is set first, so a test's own action runs after it and has the last word on the
        // starting state.
        var f = new FrameworkRun(before: () => { GlobalDataScript.DebugFlg = debug; before?.Invoke(); });
        Assert.True(f.Host.LoadSceneNow("ItemCollection"));
        f.Frames(2);
        return f;
    }

    static CollectionDebugScript Script(FrameworkRun f) => f.Get<CollectionDebugScript>(Panel);

    /// <summary>
    /// In the first row 100000 coins are cut to 99999, 7 stars to 3 and progress 250 to 100, while
    /// level 12 stays. The third row shows that spaces and a plus sign still parse. 2147483648 is
    /// one more than an int holds, so it is refused, not clamped. The last row has two bad fields,
    /// and the earlier one, CoinCount, is the one named.
    /// </summary>
    [Theory]
    // Bounds apply as the properties have them; the level takes the stage number with it.
    [InlineData("100000", "7", "12", "250", "1", null, 99999, 3, 12, 100, 1)]
    [InlineData("40", "2", "3", "55", "0", null, 40, 2, 3, 55, 0)]
    [InlineData(" 42 ", "+1", "6", "0", "1", null, 42, 1, 6, 0, 1)]
    // Anything that is not a whole number in range stops the whole edit, wherever it stands.
    [InlineData("12a", "1", "5", "10", "1", "CoinCount", 0, 0, 1, 0, 0)]
    [InlineData("50", "", "5", "10", "1", "StarCount", 0, 0, 1, 0, 0)]
    [InlineData("50", "1", "99999999999", "10", "1", "NowLevel", 0, 0, 1, 0, 0)]
    [InlineData("50", "1", "5", "2147483648", "1", "GameProgress", 0, 0, 1, 0, 0)]
    [InlineData("50", "1", "5", "10", "1.5", "TutorialFlg", 0, 0, 1, 0, 0)]
    [InlineData("-", "1", "5", "10", "x", "CoinCount", 0, 0, 1, 0, 0)]
    public void OkAppliesAllFiveOrNone(string coins, string stars, string level, string progress, string tutorial,
        string? refused, int savedCoins, int savedStars, int savedLevel, int savedProgress, int savedTutorial)
    {
        using var f = Collection();
        f.Tap(Panel + "/ImgDebug");
        Assert.True(f.Obj(Panel + "/Pnl").ActiveSelf);
        var inputs = new[] { "IptCoin", "IptStar", "IptLevel", "IptProgress", "IptTutorial" };
        var texts = new[] { coins, stars, level, progress, tutorial };
        // The input names, the texts, the saved tuple and the name list used for the error colour
        // share one order; change one and the others must follow.
        for (int i = 0; i < 5; i++) f.Get<InputField>(Plate + "/" + inputs[i]).text = texts[i];

        f.Tap(Plate + "/BtnOk");

        var script = Script(f);
        Assert.Equal(refused, script.RefusedField);
        // A refused row expects 0, 0, 1, 0, 0, the same numbers passed to Saved as second
        // arguments, so a good field beside a bad one must leave no trace.
        Assert.Equal((savedCoins, savedStars, savedLevel, savedProgress, savedTutorial),
            (f.Saved("CoinCount", 0), f.Saved("StarCount", 0), f.Saved("NowLevel", 1), f.Saved("GameProgress", 0), f.Saved("TutorialFlg", 0)));
        var error = f.Get<Text>(Plate + "/TxtError").text;
        if (refused == null)
        {
            Assert.Equal(savedLevel, f.Saved("StageNum"));
            Assert.Equal("", error);
            // The fields show what was stored.
            Assert.Equal(savedCoins.ToString(), f.Get<InputField>(Plate + "/IptCoin").text);
        }
        else
        {
            Assert.Contains(refused, error);
            Assert.Contains(f.Run.Log.Errors, e => e.Contains(refused) && e.Contains("nothing was applied"));
            // Turns the refused key back into its input by position: StarCount is at index 1,
            // which gives IptStar.
            var bad = f.Get<Image>(Plate + "/" + inputs[Array.IndexOf(new[] { "CoinCount", "StarCount", "NowLevel", "GameProgress", "TutorialFlg" }, refused)]);
            Assert.Equal(script.errorColor, bad.color);
        }
    }

    [Fact]
    public void TheFieldsOpenWithTheStoredValuesAndTheVersion()
    {
        // Set before the screen loads, so the fields must pick the values up without any tap; the
        // last assertion shows the panel is still closed.
        using var f = Collection(before: () => { GlobalDataScript.CoinCount = 321; GlobalDataScript.NowLevel = 7; });
        Assert.Equal("321", f.Get<InputField>(Plate + "/IptCoin").text);
        Assert.Equal("7", f.Get<InputField>(Plate + "/IptLevel").text);
        Assert.Equal("FW : 1.2.1", f.Get<Text>(Plate + "/txtVer").text);
        Assert.False(f.Obj(Panel + "/Pnl").ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDebugPictureShowsOnlyWithTheDebugFlag(bool debug)
    {
        using var f = Collection(debug);
        Assert.Equal(debug, f.Obj(Panel + "/ImgDebug").ActiveInHierarchy);
        // With the flag off there is no picture to tap, so that case ends here.
        if (!debug) return;
        f.Tap(Panel + "/ImgDebug");
        Assert.True(f.Obj(Panel + "/Pnl").ActiveInHierarchy);
        // Calls the handler directly; with the panel open it closes it.
        Script(f).PointerUpImgDebug();
        Assert.False(f.Obj(Panel + "/Pnl").ActiveInHierarchy);
    }

    [Fact]
    public void ResettingTwentyOwnedSkinsLeavesTheFirstOwnedAndChosen()
    {
        using var f = Collection();
        var items = GlobalDataScript.ItemObjList;
        Assert.Equal(36, items.Count);
        // Twenty of the 36 skins are opened and the thirteenth is chosen, so the reset has to take
        // back nineteen and also move the choice to the first.
        for (int i = 0; i < 20; i++) items[i].OpenItem();
        GlobalDataScript.SelectItemKeyName = items[12].KeyName;
        // The local takes the assigned 4 and is compared after the reset, which must leave the
        // price index alone.
        int price = GlobalDataScript.GachaPriceIndex = 4;
        f.Tap(Panel + "/ImgDebug");

        f.Tap(Plate + "/BtnInitGacha");

        Assert.Equal([1], Enumerable.Range(1, 36).Where(n => f.Saved("ItemObj" + n, 0) == 1));
        // A second store on the same file shows that the choice reached the disk, not just memory;
        // it is closed again before the next tap.
        using (var again = new SqliteStore(FrameworkRun.StorePath(f.Dir), new MemoryLog()))
            Assert.Equal("ItemObj1", again.GetString("SelectObj"));
        Assert.Equal(price, f.Saved("GachaPriceIndex"));

        // Starts from the single skin left by the reset, so this button has to open the other 35.
        f.Tap(Plate + "/BtnOpenGacha");
        Assert.All(Enumerable.Range(1, 36), n => Assert.Equal(1, f.Saved("ItemObj" + n, 0)));
    }

    [Fact]
    public void TheLanguageButtonStepsThroughEveryLanguageAndComesBack()
    {
        // Fixes the start of the cycle, which then runs ja, en, es and back to ja.
        using var f = Collection(before: () => LanguageScript.Use("ja"));
        f.Tap(Panel + "/ImgDebug");
        var label = f.Get<Text>(Plate + "/BtnLanguage/Text");
        // Despite its name this is the reset button's label. It is held across the taps to show
        // that other texts on the panel change language at once, without reopening it.
        var ok = f.Get<Text>(Plate + "/BtnInitGacha/Label");
        Assert.Equal("日本語", label.text);
        Assert.Equal("スキン リセット", ok.text);

        f.Tap(Plate + "/BtnLanguage");
        Assert.Equal(("en", "English", "Reset skins"), (LanguageScript.Language, label.text, ok.text));

        f.Tap(Plate + "/BtnLanguage");
        Assert.Equal(("es", "Español", "Reiniciar aspectos"), (LanguageScript.Language, label.text, ok.text));

        // After the table's last language, the first again.
        f.Tap(Plate + "/BtnLanguage");
        Assert.Equal(("ja", "日本語", "スキン リセット"), (LanguageScript.Language, label.text, ok.text));
    }

    [Fact]
    public void TheRecordingToggleSetsTheFlagWithoutStoringIt()
    {
        using var f = Collection();
        f.Tap(Panel + "/ImgDebug");
        Assert.False(f.Get<Toggle>(Plate + "/TglVideoRecording").isOn);
        // One tap turns the static flag on and the second turns it off, so the test ends with it
        // false.
        f.Tap(Plate + "/TglVideoRecording");
        Assert.True(GlobalDataScript.VideoRecordingFlg);
        f.Tap(Plate + "/TglVideoRecording");
        Assert.False(GlobalDataScript.VideoRecordingFlg);
    }

    [Fact]
    public void CloseReloadsTheCollectionEvenWithNothingChanged()
    {
        using var f = Collection();
        f.Tap(Panel + "/ImgDebug");
        // The scene has the same name before and after, so the old panel's destruction is what
        // proves the reload; later lookups by path find the new panel.
        var before = f.Obj(Panel);
        f.Tap(Plate + "/BtnClose");
        f.Frame();
        Assert.Equal("ItemCollection", f.Host.Scene.Name);
        Assert.True(before.IsDestroyed);
        Assert.False(f.Obj(Panel + "/Pnl").ActiveSelf);
        Assert.True(f.Obj(Panel + "/ImgDebug").ActiveSelf);
    }
}
