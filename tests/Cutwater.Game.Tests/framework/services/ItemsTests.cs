/*
 * Checks the skin list that InitItems builds from two parallel arrays of icon and prefab paths,
 * and the ownership and selection that go with it. Ownership is an int under each skin's key name,
 * and the choice is a string under "SelectObj". Tests that need a starting state seed the store
 * first, because InitItems reads it while building the list. The constructor puts a new store and
 * log into the shared GameSession for each test, and Dispose swaps in an empty session afterwards.
 */
using Cutwater.Engine;
using Vantrel;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

public sealed class ItemsTests : IDisposable
{
    readonly RecordingStore _store = new();
    readonly MemoryLog _log = new();

    public ItemsTests()
    {
        GameSession.Current = new GameSession();
        GameSession.Current.Store = _store;
        GameSession.Current.Log = _log;
    }

    public void Dispose() => GameSession.Current = new GameSession();

    /// <summary>
    /// Numbers start at 1 while list indexes start at 0, so Icons(36)[35] ends in "Item36".
    /// </summary>
    static string[] Icons(int n) => Enumerable.Range(1, n).Select(i => "Graphics/Items/Item" + i).ToArray();
    static string[] Prefabs(int n) => Enumerable.Range(1, n).Select(i => "Prefab/Player/Player" + i).ToArray();

    [Fact]
    public void FreshDeviceOwnsOnlyTheFirstSkinWithOnlyItsKeyWritten()
    {
        InitItems(Icons(36), Prefabs(36));

        Assert.Equal(36, ItemObjList.Count);
        Assert.Equal("ItemObj36", ItemObjList[35].KeyName);
        Assert.Equal("Graphics/Items/Item36", ItemObjList[35].IconFile);
        Assert.Equal("Prefab/Player/Player36", ItemObjList[35].ObjPrefab);
        Assert.Equal(1, _store.GetInt("ItemObj1"));
        // HasKey is asked rather than GetInt, since a stored 0 would also read as not owned.
        for (int n = 2; n <= 36; n++) Assert.False(_store.HasKey("ItemObj" + n));
        Assert.Same(ItemObjList[0], GetSelectItemObj());
        Assert.Same(ItemObjList[1], GetNotHaveItem());
    }

    /// <summary>
    /// The first skin is granted by InitItems itself. Owning 2 and 3 therefore leaves 4 as the
    /// first gap, and owning nothing leaves 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5, 7 }, 6)]
    [InlineData(new[] { 2, 3 }, 4)]
    [InlineData(new int[0], 2)]
    public void FirstUnownedSkinFollowsListOrder(int[] owned, int expected)
    {
        foreach (var n in owned) _store.SetInt("ItemObj" + n, 1);
        InitItems(Icons(36), Prefabs(36));
        Assert.Equal("ItemObj" + expected, GetNotHaveItem()!.KeyName);
    }

    [Fact]
    public void WithEverySkinOwnedThereIsNoNextSkin()
    {
        for (int n = 1; n <= 36; n++) _store.SetInt("ItemObj" + n, 1);
        InitItems(Icons(36), Prefabs(36));
        Assert.Null(GetNotHaveItem());
    }

    [Fact]
    public void MismatchedListsAreRefusedAndThePreviousListKept()
    {
        InitItems(Icons(36), Prefabs(36));
        // Copied to an array so the comparison would also notice a change made to the list in
        // place.
        var before = ItemObjList.ToArray();

        InitItems(Icons(36), Prefabs(35));

        Assert.Contains("The number of items does not match.", _log.Errors);
        Assert.Equal(before, ItemObjList);
    }

    [Fact]
    public void OpeningAnOwnedSkinWritesNothing()
    {
        InitItems(Icons(36), Prefabs(36));
        var skin = ItemObjList[4];
        skin.OpenItem();
        Assert.Equal(ItemObjScript.GET_FLG_TRUE, skin.GetFlg);
        // Counted after the first opening, so that only a write made by the repeated calls below
        // can change it.
        int writes = _store.Writes.Count;

        skin.OpenItem();
        ItemObjList[0].OpenItem();

        Assert.Equal(writes, _store.Writes.Count);
    }

    [Fact]
    public void DebugResetWritesZeroAndARebuildAgreesWithTheStore()
    {
        InitItems(Icons(36), Prefabs(36));
        ItemObjList[2].OpenItem();
        ItemObjList[2].DebugInitGetFlg();
        // The default of -1 tells a written 0 from a missing key.
        Assert.Equal(0, _store.GetInt("ItemObj3", -1));
        // Written straight to the store, so the skin at index 8 can only show it after a rebuild.
        _store.SetInt("ItemObj9", 1);

        InitItems(Icons(36), Prefabs(36));

        Assert.Equal(0, ItemObjList[2].GetFlg);
        Assert.Equal(1, ItemObjList[8].GetFlg);
    }

    [Theory]
    [InlineData("ItemObj12", "ItemObj12")]
    [InlineData("itemobj12", null)]
    [InlineData("ItemObj37", null)]
    public void SelectionIsAnExactKeyMatch(string stored, string? expected)
    {
        _store.SetString("SelectObj", stored);
        // Ownership is seeded so that the matching case is decided by the key alone, not by the
        // fallback for an unowned choice.
        _store.SetInt("ItemObj12", 1);
        InitItems(Icons(36), Prefabs(36));
        Assert.Equal(expected, GetSelectItemObj()?.KeyName);
    }

    [Fact]
    public void AChosenSkinThatIsNotOwnedFallsBackToTheFirstOwnedOneAndSaysSo()
    {
        // A draw cut short by an older version left an unowned skin chosen.
        _store.SetString("SelectObj", "ItemObj12");
        // Skin 7 is owned, but InitItems also grants skin 1, which comes earlier in the list and
        // so becomes the fallback. The corrected choice is written back to "SelectObj".
        _store.SetInt("ItemObj7", 1);
        InitItems(Icons(36), Prefabs(36));
        Assert.Equal("ItemObj1", GetSelectItemObj()?.KeyName);
        Assert.Equal("ItemObj1", _store.GetString("SelectObj"));
        Assert.Equal(0, ItemObjList[11].GetFlg);
        Assert.Contains(_log.Errors, e => e.Contains("ItemObj12") && e.Contains("not owned"));
    }
}
