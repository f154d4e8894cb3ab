using Vantrel;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>The economy and the level list as the tuning file in content gives them, read through the real store.</summary>
public sealed class TuningTests
{
    const string File = "Framework/Tuning.json";
    const string Prices = "\"GachaPrice\": [100, 200, 300, 400, 500, 600, 700, 800, 900, 1000]";

    static TempDir ContentWith(params (string Find, string Replace)[] edits) => TestContent.Copy(root =>
    {
        var path = Path.Combine(root, File);
        var text = System.IO.File.ReadAllText(path);
        foreach (var (find, replace) in edits)
        {
            Assert.Contains(find, text);
            text = text.Replace(find, replace, StringComparison.Ordinal);
        }
        System.IO.File.WriteAllText(path, text);
    });

    static string Tuned() =>
        $"{GameMaxLevel} {GameUpProgress} {BonusUpGameCoinRate} {ProgressCoinNum} [{string.Join(",", GachaPrice)}] [{string.Join(",", RouletteItemNum[1..])}] {RouletteBlank}";

    [Fact]
    public void AChangedPriceIsWhatADrawCostsReadBackFromTheSave()
    {
        using var content = ContentWith((Prices, "\"GachaPrice\": [250, 400]"));
        using var f = new FrameworkRun(() => GameSession.Current.Store.SetInt("CoinCount", 300), scene: "ItemCollection", content: content.Path);
        Assert.Equal("250", f.Get<Engine.Text>("GachaParent/ImgGacha/PricePlate/TxtGachaPrice").text);
        var draw = f.Host.Scene.Find("Gacha")!.GetComponent<ItemGachaScript>()!;
        f.Tap("GachaParent/ImgGacha");
        Assert.Equal(ItemGachaScript.ANIME_START, draw.AnimMode);
        Assert.True(RewardSave.Until(f, () => draw.AnimMode == ItemGachaScript.ANIME_IDLE, 8f));
        Assert.Equal(50, f.Saved("CoinCount"));
        Assert.Equal(1, f.Saved("GachaPriceIndex"));
        Assert.Equal("400", f.Get<Engine.Text>("GachaParent/ImgGacha/PricePlate/TxtGachaPrice").text);
        Assert.DoesNotContain(f.Run.Log.Errors, e => e.Contains(File, StringComparison.Ordinal));
    }

    const string Shipped = "20 5 5 777 [100,200,300,400,500,600,700,800,900,1000] [100,150,200,300,500] 10";

    /// <summary>A spoilt value, the line that names it, and what the game plays with (the file gives 777 progress coins).</summary>
    public static TheoryData<string, string, string, string, string> Spoilt() => new()
    {
        { "\"GameUpProgress\": 5", "\"GameUpProgress\": 0", "TuningScript.GameUpProgress", "0 is outside 1..100; the built-in 5 is used", Shipped },
        { "\"GachaPrice\": [100, 200", "\"GachaPrice\": [100, -200", "TuningScript.GachaPrice", "[1] is -200, outside 0..99999", Shipped },
        // The draw reads its price from this list: an empty one would leave it nothing to charge.
        { Prices, "\"GachaPrice\": []", "TuningScript.GachaPrice", "is empty", Shipped },
        { "[100, 150, 200, 300, 500]", "[100, 150, 200]", "TuningScript.RouletteItemNum", "has 3 values, not 5", Shipped },
        // A slot of 0 coins is the skin's: a prize of 0 would be a second skin.
        { "[100, 150, 200, 300, 500]", "[100, 0, 200, 300, 500]", "TuningScript.RouletteItemNum", "[1] is 0, outside 1..99999", Shipped },
        { "\"BonusUpGameCoinRate\": 5", "\"BonusUpGameCoinRate\": 1000", "TuningScript.BonusUpGameCoinRate", "1000 is outside 1..100", Shipped },
        // A value that does not read at all spoils the file: every value is the built-in one.
        { "\"GameMaxLevel\": 20", "\"GameMaxLevel\": \"twenty\"", "TuningScript.GameMaxLevel", "expected a number",
            "20 5 5 100 [100,200,300,400,500,600,700,800,900,1000] [100,150,200,300,500] 10" },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void ASpoiltValueIsNamedInOneLineAndItsBuiltInValuePlayed(string find, string replace, string field, string words, string played)
    {
        using var content = ContentWith((find, replace), ("\"ProgressCoinNum\": 100", "\"ProgressCoinNum\": 777"));
        using var f = new FrameworkRun(content: content.Path);
        Assert.NotNull(f.Run.Level);
        var line = Assert.Single(f.Run.Log.Errors, e => e.Contains(File, StringComparison.Ordinal));
        Assert.StartsWith(File, line);
        Assert.Contains($"field '{field}'", line);
        Assert.Contains(words, line);
        Assert.Equal(played, Tuned());
        // The collection still opens and prices its draw.
        Assert.True(f.Host.LoadSceneNow("ItemCollection"));
        f.Frame();
        Assert.Equal("100", f.Get<Engine.Text>("GachaParent/ImgGacha/PricePlate/TxtGachaPrice").text);
    }

    [Fact]
    public void WithoutATuningFileTheGamePlaysItsBuiltInValues()
    {
        using var content = TestContent.Copy(root => System.IO.File.Delete(Path.Combine(root, File)));
        using var f = new FrameworkRun(content: content.Path);
        Assert.NotNull(f.Run.Level);
        Assert.Equal(Shipped.Replace(" 777 ", " 100 ", StringComparison.Ordinal), Tuned());
    }
}
