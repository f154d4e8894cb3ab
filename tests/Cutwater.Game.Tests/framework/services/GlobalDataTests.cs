/*
 * Covers the static game state and its copy in the key-value store: defaults, bounds, loading,
 * banking a cleared level, the reward mailbox, draw prices and random levels. The constructor
 * gives each test a new session on an empty MemoryStore. Values are loaded on first read, so a
 * test can seed the store before it touches a property. Checks often compare property and store,
 * since a value bounded only in memory would come back wrong at the next launch.
 */
using Cutwater.Engine;
using Vantrel;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

public sealed class GlobalDataTests : IDisposable
{
    /// <summary>
    /// The same store the session writes to, held here so that tests can seed raw keys and read
    /// back what was written without going through the properties.
    /// </summary>
    readonly MemoryStore _store = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one. The session is
    /// replaced first because the store is then set on that new session.
    /// </summary>
    public GlobalDataTests()
    {
        GameSession.Current = new GameSession();
        GameSession.Current.Store = _store;
    }

    /// <summary>
    /// Leaves a new session behind, so no later test inherits this one's values or its store.
    /// </summary>
    public void Dispose() => GameSession.Current = new GameSession();

    [Fact]
    public void FreshDeviceLoadsDefaultsAndWritesOnlyTheSetterLoadedKeys()
    {
        // This first read triggers the load, which also writes some of the keys checked below.
        Assert.Equal(0, CoinCount);
        Assert.Equal(1, NowLevel);
        Assert.Equal(1, StageNum);
        Assert.Equal(0, StarCount);
        Assert.Equal(0, GameProgress);
        Assert.Equal("ItemObj1", SelectItemKeyName);
        Assert.Equal(0, VibeSelectFlg);
        Assert.Equal(0, GachaPriceIndex);
        Assert.Equal(E_GAME_MODE.PLAY, GameMode);
        Assert.Equal(E_REWARD_ID.NONE, RewardID);
        Assert.Equal(new[] { 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000 }, GachaPrice);
        Assert.Equal(new[] { 0, 100, 150, 200, 300, 500 }, RouletteItemNum);
        Assert.Equal((5, 5, 0, "", 10, 100), (GameUpProgress, BonusUpGameCoinRate, GameMaxLevel, GameSceneName, RouletteBlank, ProgressCoinNum));
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 1f), UnownedItemColor);
        Assert.Empty(ItemObjList);

        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, _store.GetInt("CoinCount", -1));
        Assert.Equal(1, _store.GetInt("StageNum", -1));
        Assert.Equal(0, _store.GetInt("StarCount", -1));
        Assert.Equal(0, _store.GetInt("GameProgress", -1));
        Assert.Equal("ItemObj1", _store.GetString("SelectObj", "?"));
        Assert.Equal(0, _store.GetInt("TutorialFlg", -1));
        // These three also gave defaults above, but loading them writes nothing, so their keys
        // must still be missing.
        Assert.False(_store.HasKey("NowLevel"));
        Assert.False(_store.HasKey("VibeSelect"));
        Assert.False(_store.HasKey("GachaPriceIndex"));
    }

    [Fact]
    public void PersistedValuesSurviveARestartAndTheRestStartsOver()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "save.db");
        var first = new SqliteStore(file, new MemoryLog());
        GameSession.Current.Store = first;
        CoinCount = 1234;
        // Setting the level also sets StageNum, which is why 7 is expected for both after the
        // restart although StageNum is never assigned here.
        NowLevel = 7;
        StarCount = 2;
        GameProgress = 40;
        SelectItemKeyName = "ItemObj12";
        TutorialFlg = 1;
        VibeSelectFlg = VIBE_SELECT_FLG_OFF;
        GachaPriceIndex = 3;
        TempCoin = 55;
        TempStar = 2;
        GameMode = E_GAME_MODE.FAILED;
        RewardID = E_REWARD_ID.SKIP;
        GameMaxLevel = 10;
        // Empties the list in place, so the count of 10 further down proves that a restart
        // rebuilds it.
        GachaPrice.Clear();

        // A new process: a store opened from the same file, statics forgotten.
        first.Dispose();
        using var reopened = new SqliteStore(file, new MemoryLog());
        GameSession.Current.Store = reopened;
        // Opening the file again is not enough: values already loaded would go on being served
        // from memory until Restart drops them.
        GameSession.Current.Restart();

        Assert.Equal(1234, CoinCount);
        Assert.Equal(7, NowLevel);
        Assert.Equal(7, StageNum);
        Assert.Equal(2, StarCount);
        Assert.Equal(40, GameProgress);
        Assert.Equal("ItemObj12", SelectItemKeyName);
        Assert.Equal(1, TutorialFlg);
        Assert.Equal(VIBE_SELECT_FLG_OFF, VibeSelectFlg);
        Assert.Equal(3, GachaPriceIndex);
        // These five live only in memory, so they return to their defaults however they were set
        // before.
        Assert.Equal((0, 0, E_GAME_MODE.PLAY, E_REWARD_ID.NONE, 0), (TempCoin, TempStar, GameMode, RewardID, GameMaxLevel));
        Assert.Equal(10, GachaPrice.Count);

        // The key names and value types are what the next launch finds on the device.
        Assert.Equal(1234, reopened.GetInt("CoinCount"));
        Assert.Equal(7, reopened.GetInt("NowLevel"));
        Assert.Equal(7, reopened.GetInt("StageNum"));
        Assert.Equal(2, reopened.GetInt("StarCount"));
        Assert.Equal(40, reopened.GetInt("GameProgress"));
        Assert.Equal("ItemObj12", reopened.GetString("SelectObj"));
        Assert.Equal(1, reopened.GetInt("TutorialFlg"));
        Assert.Equal(2, reopened.GetInt("VibeSelect"));
        Assert.Equal(3, reopened.GetInt("GachaPriceIndex"));
    }

    /// <summary>
    /// Each row is a property, the value given and the value kept. Coins stay within 0 to 99999,
    /// stars within 0 to 3, the gauge within 0 to 100, and level numbers start at 1.
    /// </summary>
    public static TheoryData<string, int, int> Bounds => new()
    {
        { nameof(CoinCount), 100000, 99999 },
        { nameof(CoinCount), 99999, 99999 },
        { nameof(CoinCount), -5, 0 },
        { nameof(CoinCount), int.MinValue, 0 },
        { nameof(StarCount), 4, 3 },
        { nameof(StarCount), -1, 0 },
        { nameof(GameProgress), 101, 100 },
        { nameof(GameProgress), -20, 0 },
        { nameof(NowLevel), int.MinValue, 1 },
        { nameof(NowLevel), 0, 1 },
        { nameof(StageNum), -3, 1 },
    };

    [Fact]
    public void NoBankWrapsWhateverWasSetBefore()
    {
        // What the debug panel took: the lowest numbers there are.
        CoinCount = int.MinValue;
        NowLevel = int.MinValue;
        TempCoin = 5;
        ClearStage();
        // The setters had already raised the two minimum values to 0 and 1, so banking 5 coins and
        // one level gives 5 and 2.
        Assert.Equal((5, 2), (CoinCount, NowLevel));
        NowLevel = int.MaxValue;
        ClearStage();
        Assert.Equal(int.MaxValue, NowLevel);
        Assert.Equal(int.MaxValue, _store.GetInt("NowLevel"));
    }

    [Theory, MemberData(nameof(Bounds))]
    public void SettersBoundAtBothEndsAndWriteTheBoundedValue(string property, int given, int kept)
    {
        // The property name doubles as the store key below, so only properties saved under their
        // own name fit in Bounds; SelectItemKeyName, saved as SelectObj, would not.
        var p = typeof(GlobalDataScript).GetProperty(property)!;
        p.SetValue(null, given);
        Assert.Equal(kept, (int)p.GetValue(null)!);
        Assert.Equal(kept, _store.GetInt(property, int.MinValue));
    }

    [Fact]
    public void StoredValuesOutsideTheirBoundsAreBroughtInAndWrittenBackAtLoad()
    {
        _store.SetInt("CoinCount", 123456);
        _store.SetInt("StarCount", 9);
        _store.SetInt("GameProgress", -4);
        _store.SetInt("NowLevel", 7);
        _store.SetInt("StageNum", 3);
        _store.SetInt("GachaPriceIndex", 42);

        // Loading happens here, after the seeding. The star check below reads only the store,
        // which shows that one read loads and corrects the other keys too.
        Assert.Equal(99999, CoinCount);
        Assert.Equal(99999, _store.GetInt("CoinCount"));
        Assert.Equal(3, _store.GetInt("StarCount"));
        Assert.Equal(0, GameProgress);
        Assert.Equal(0, _store.GetInt("GameProgress", -1));
        // NowLevel is loaded into its field; it does not drag StageNum along.
        Assert.Equal((7, 3), (NowLevel, StageNum));
        // The draw price index is not bounded at load; it is pulled into range only when a price
        // is asked for.
        Assert.Equal(42, GachaPriceIndex);
    }

    [Fact]
    public void ClearStageBanksBoundedAndAdvancesTheLevel()
    {
        CoinCount = 99990;
        StarCount = 2;
        GameProgress = 98;
        NowLevel = 10;
        TempCoin = 25;
        TempStar = 3;

        ClearStage();

        // Coins 99990 + 25 stop at 99999, stars 2 + 3 at 3, and the gauge's 98 + 5 at 100. The
        // temporary counts are emptied, so a second call could not bank them again.
        Assert.Equal((99999, 3, 100, 0, 0, 11, 11), (CoinCount, StarCount, GameProgress, TempCoin, TempStar, NowLevel, StageNum));
        Assert.Equal(11, _store.GetInt("NowLevel"));
        Assert.Equal(11, _store.GetInt("StageNum"));
        Assert.Equal(100, _store.GetInt("GameProgress"));
    }

    [Fact]
    public void ClearStageAtTheLastLevelNumberStaysThereInsteadOfWrapping()
    {
        NowLevel = int.MaxValue;
        // Adding this to the balance in plain int arithmetic could overflow, so the sum must be
        // capped at COIN_MAX without wrapping to a negative number.
        TempCoin = int.MaxValue;
        ClearStage();
        Assert.Equal((int.MaxValue, int.MaxValue, COIN_MAX), (NowLevel, _store.GetInt("NowLevel"), CoinCount));
        Assert.Equal(int.MaxValue, NextLevel());
    }

    [Fact]
    public void ABankThatThrowsKeepsNoneOfItsSetsHereOrInTheSave()
    {
        CoinCount = 10;
        NowLevel = 3;
        InitItems(["a", "b"], ["A", "B"]);
        // The throw comes after all three changes, so each has something to undo. StageNum must go
        // back to 3 as well, because setting NowLevel had moved it.
        var ex = Assert.Throws<InvalidOperationException>(() => Bank(() =>
        {
            CoinCount = 500;
            NowLevel = 4;
            ItemObjList[1].OpenItem();
            throw new InvalidOperationException("half way");
        }));
        Assert.Equal("half way", ex.Message);
        Assert.Equal((10, 3, 3, ItemObjScript.GET_FLG_FALSE), (CoinCount, NowLevel, StageNum, ItemObjList[1].GetFlg));
        Assert.Equal((10, 3, 3, 0), (_store.GetInt("CoinCount"), _store.GetInt("NowLevel"), _store.GetInt("StageNum"), _store.GetInt("ItemObj2")));

        // A following bank must work normally, which shows that the failed one left no transaction
        // open and no rollback pending.
        Bank(() => { CoinCount = 500; NowLevel = 4; });
        Assert.Equal((500, 4, 4), (_store.GetInt("CoinCount"), _store.GetInt("NowLevel"), _store.GetInt("StageNum")));
    }

    [Fact]
    public void RewardMailboxHandsEachPostToItsOwnIdOnce()
    {
        RewardID = E_REWARD_ID.CLEAR_BONUS;
        // Asking with the wrong id must not consume the post; only the matching id clears it, and
        // only once.
        Assert.False(CheckRewardFlg(E_REWARD_ID.SKIP));
        Assert.Equal(E_REWARD_ID.CLEAR_BONUS, RewardID);
        Assert.True(CheckRewardFlg(E_REWARD_ID.CLEAR_BONUS));
        Assert.False(CheckRewardFlg(E_REWARD_ID.CLEAR_BONUS));
        Assert.Equal(E_REWARD_ID.NONE, RewardID);

        RewardID = E_REWARD_ID.SKIP;
        // The mailbox holds a single id, so the second post replaces the first and SKIP is lost.
        RewardID = E_REWARD_ID.COINT_GET;
        Assert.False(CheckRewardFlg(E_REWARD_ID.SKIP));
        Assert.True(CheckRewardFlg(E_REWARD_ID.COINT_GET));
    }

    [Fact]
    public void DrawPriceIndexBeyondTheListIsPulledBackAndWritten()
    {
        // The list has ten prices, so index 12 is pulled back to 9, which reads 1000, and the
        // corrected index is saved.
        _store.SetInt("GachaPriceIndex", 12);
        Assert.Equal(1000, GetNowGachaPrice());
        Assert.Equal(9, _store.GetInt("GachaPriceIndex"));
        UpdateGachaPrice();
        // Raising the price does not bound the index, so it stands at 10 for a moment; the next
        // price read brings it back to 9.
        Assert.Equal(10, _store.GetInt("GachaPriceIndex"));
        Assert.Equal(1000, GetNowGachaPrice());
        Assert.Equal(9, _store.GetInt("GachaPriceIndex"));
    }

    [Fact]
    public void ANegativeDrawPriceIndexReadsTheFirstPriceInsteadOfFailing()
    {
        _store.SetInt("GachaPriceIndex", -3);
        Assert.Equal(100, GetNowGachaPrice());
        Assert.Equal(0, _store.GetInt("GachaPriceIndex"));
    }

    [Fact]
    public void DrawPricesRiseThenStayAtTheLast()
    {
        var seen = new List<int>();
        // Indexes 0 to 9 give the ten prices; after that each update goes one past the end and
        // each read returns to the last, so 1000 repeats.
        for (int i = 0; i < 12; i++) { seen.Add(GetNowGachaPrice()); UpdateGachaPrice(); }
        Assert.Equal(new[] { 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1000, 1000 }, seen);
    }

    [Fact]
    public void RandomLevelDrawsEveryTemplateNumberAndOnlyThoseAndLeavesNowLevel()
    {
        // A fixed seed makes every run draw the same sequence, so 400 draws over 10 levels either
        // cover them all each time or fail each time.
        GameSession.Current.Random = new Random(7);
        NowLevel = 4;
        GameMaxLevel = 10;
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            int n = RandamLevel();
            Assert.InRange(n, 1, 10);
            Assert.Equal(n, StageNum);
            Assert.Equal(n, _store.GetInt("StageNum"));
            seen.Add(n);
        }
        Assert.Equal(10, seen.Count);
        // The draw moves only StageNum. The player's own progress must stay at 4, or a random
        // replay would change it.
        Assert.Equal(4, NowLevel);
        Assert.Equal(4, _store.GetInt("NowLevel"));
    }

    [Theory]
    [InlineData(20, 7)]
    [InlineData(20, 1)]
    [InlineData(20, 20)]
    [InlineData(2, 2)]
    public void PastTheLastLevelTheDrawNeverRepeatsTheLevelJustPlayed(int max, int justPlayed)
    {
        GameSession.Current.Random = new Random(3);
        GameMaxLevel = max;
        var seen = new HashSet<int>();
        // The number of draws grows with the range, 800 for 20 levels and 80 for 2, so that each
        // permitted level has ample chance to appear.
        for (int i = 0; i < 40 * max; i++)
        {
            int n = RandamLevel(justPlayed);
            Assert.NotEqual(justPlayed, n);
            Assert.InRange(n, 1, max);
            Assert.Equal(n, _store.GetInt("StageNum"));
            seen.Add(n);
        }
        // Every other level is drawn.
        Assert.Equal(max - 1, seen.Count);
    }

    [Fact]
    public void WithOneLevelTheDrawStillGivesIt()
    {
        GameSession.Current.Random = new Random(3);
        GameMaxLevel = 1;
        // Excluding the level just played would leave nothing to choose from, so here the repeat
        // is allowed.
        Assert.Equal(1, RandamLevel(1));
    }
}
