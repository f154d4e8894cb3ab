using Cutwater.Engine;
using Vantrel;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>
/// A reward screen in a real child process on the real save file, killed (SIGKILL) while a draw flickers or the
/// arrow turns; the game started again on that save has paid nothing twice, lost nothing, and wears an owned skin.
/// </summary>
public sealed class RewardKillTests : IDisposable
{
    readonly TempDir _dir = new();
    string Save => FrameworkRun.StorePath(_dir);

    public void Dispose() => _dir.Dispose();

    async Task KillMid(string what)
    {
        using var child = new ChildProcess(ChildProcess.DotnetHost(), [ProbeDll, "screen", TestContent.Root, Save, what]);
        var line = await child.WaitForLineAsync(TimeSpan.FromSeconds(90), "mid ");
        if (line == null)
        {
            await child.KillAsync();
            Assert.Fail($"probe never got under way: {await child.StderrAsync()}");
        }
        // Give it a few more frames of play, then kill it without any chance to tidy up.
        await Task.Delay(150);
        Assert.Equal(137, await child.KillAsync());
    }

    void Seed(Action<SqliteStore> set)
    {
        using var s = new SqliteStore(Save, new MemoryLog());
        set(s);
    }

    [Fact]
    public async Task KilledMidDrawTheSaveHasNoUnownedChoiceNoChargeAndTheNextDrawPaysOnce()
    {
        Seed(s => s.SetInt("CoinCount", 150));
        await KillMid("draw");
        // The flicker moved the frame over unowned skins; none of that was written.
        using (var check = new SqliteStore(Save, new MemoryLog()))
            Assert.Equal("ItemObj1", check.GetString("SelectObj", "ItemObj1"));

        using var f = new FrameworkRun(dir: _dir);
        f.Frames(2);
        Assert.Equal("ItemObj1", SelectItemKeyName);
        Assert.Equal(ItemObjScript.GET_FLG_TRUE, GetSelectItemObj()!.GetFlg);
        Assert.Equal(150, f.Saved("CoinCount"));
        Assert.Equal(0, f.Saved("GachaPriceIndex", 0));
        Assert.All(Enumerable.Range(2, 35), n => Assert.Equal(0, f.Saved("ItemObj" + n, 0)));

        // The draw, done over, pays once.
        Assert.True(f.Host.LoadSceneNow("ItemCollection"));
        f.Frame();
        var draw = f.Host.Scene.Find("Gacha")!.GetComponent<ItemGachaScript>()!;
        f.Tap("GachaParent/ImgGacha");
        Assert.True(RewardSave.Until(f, () => draw.AnimMode == ItemGachaScript.ANIME_IDLE, 8f));
        Assert.Equal(50, f.Saved("CoinCount"));
        Assert.Equal(1, f.Saved("GachaPriceIndex"));
        Assert.Single(Enumerable.Range(2, 35), n => f.Saved("ItemObj" + n, 0) == 1);
    }

    [Fact]
    public async Task KilledMidSpinTheStarsAndLayoutAreKeptAndTheRouletteOpensAgainToPayOnce()
    {
        Seed(s => { s.SetInt("StarCount", 3); s.SetInt("CoinCount", 20); });
        await KillMid("spin");
        int[] layout;
        using (var check = new SqliteStore(Save, new MemoryLog()))
        {
            Assert.True(check.HasKey("RouletteStatus"));
            Assert.Equal(3, check.GetInt("StarCount"));
            Assert.Equal(20, check.GetInt("CoinCount"));
            layout = Enumerable.Range(0, 6).Select(i => check.GetInt("RoulettePosition" + i, -1)).ToArray();
        }
        Assert.Equal(new[] { 0, 100, 150, 200, 300, 500 }, layout.Order());

        // The next start routes to the roulette with the same layout; its prize is paid once.
        using var f = new FrameworkRun(dir: _dir);
        f.Frame();
        Assert.Equal("StarRoulette", f.Host.Scene.Name);
        f.Frame();
        var c = f.Get<RouletteControlScript>("RouletteControl");
        Assert.Equal(layout, c.ItemNum);
        Assert.True(RewardSave.Until(f, () => RouletteTests.StopLive(f), 5f));
        f.Tap("ImgStopBtn");
        Assert.True(RewardSave.Until(f, () => c.ResultShown, 10f));
        var slot = c.RItems[c.SelectIndex];
        Assert.Equal(slot.IsSkin ? 20 : 20 + slot.Num, f.Saved("CoinCount"));
        Assert.Equal(0, f.Saved("StarCount"));
        f.Tap("ImgBackBtn");
        Assert.True(RewardSave.Until(f, () => f.Host.Scene.Name == "GameMain" && f.Run.Level != null, 2f));
        f.Frames(3);
        Assert.Equal("GameMain", f.Host.Scene.Name);
    }

    [Fact]
    public async Task KilledWhileTheWonCoinsFlyThePrizeIsAlreadyBankedAndThereIsNoSecondSpin()
    {
        Seed(s =>
        {
            s.SetInt("StarCount", 3);
            s.SetInt("CoinCount", 20);
            for (int i = 0; i < 6; i++) s.SetInt("RoulettePosition" + i, 500);
            s.SetInt("RouletteStatus", 0);
        });
        await KillMid("stopped");

        using var f = new FrameworkRun(dir: _dir);
        f.Frames(3);
        Assert.Equal(520, f.Saved("CoinCount"));
        Assert.Equal(0, f.Saved("StarCount"));
        Assert.False(RewardSave.SavedHas(f, "RouletteStatus"));
        Assert.Equal("GameMain", f.Host.Scene.Name);
        Assert.NotNull(f.Run.Level);
    }

    static string ProbeDll => ChildProcess.ProjectDll(Path.Combine("tests", "Cutwater.StoreKillProbe"), "Cutwater.StoreKillProbe");
}
