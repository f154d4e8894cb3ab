using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The skins of one session, in skin-number order: each with its icon, its template and its owned flag (saved
/// under "ItemObj" and its number), and which of them is worn (the progress's <c>SelectObj</c>). Built by
/// <see cref="GameTuning.Apply"/>; the views are <see cref="GlobalDataScript.ItemObjList"/> and its operations.
/// </summary>
internal sealed class SkinCatalogue(GameSession session, GlobalData progress)
{
    const string SAVE_ITEM_OBJ = "ItemObj";

    readonly List<ItemObjScript> _items = new();

    public List<ItemObjScript> Items
    {
        get { progress.Ensure(); return _items; }
    }

    /// <summary>How a skin not yet owned is shown: greyed.</summary>
    public Color UnownedItemColor { get; } = new(0.3f, 0.3f, 0.3f, 1.0f);

    /// <summary>Builds the skin list from icon and template paths given in skin-number order.</summary>
    public void InitItems(string[] iconFiles, string[] objPrefabs)
    {
        progress.Ensure();
        if (iconFiles.Length != objPrefabs.Length)
        {
            session.Log.Error("The number of items does not match.");
            return;
        }
        _items.Clear();
        for (int i = 0; i < iconFiles.Length; i++)
        {
            var item = new ItemObjScript(SAVE_ITEM_OBJ + (i + 1), session);
            item.Init(iconFiles[i], objPrefabs[i]);
            _items.Add(item);
        }
        // The first skin is always owned; an empty list has nothing to open.
        if (_items.Count > 0) _items[0].OpenItem();
        else session.Log.Error("InitItems: the skin list is empty.");
        WearOwnedSkin();
    }

    /// <summary>The owned flags again from the save (after an abandoned bank took its sets back).</summary>
    internal void ReloadOwned()
    {
        foreach (var item in _items) item.ReloadFlg();
    }

    /// <summary>
    /// A choice naming a skin that is not owned (a save from a draw cut short by an older version, or edited)
    /// falls back to the first owned skin, so nobody wears a skin they never got.
    /// </summary>
    void WearOwnedSkin()
    {
        var chosen = GetSelectItemObj();
        if (chosen == null || chosen.GetFlg != ItemObjScript.GET_FLG_FALSE) return;
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i].GetFlg == ItemObjScript.GET_FLG_FALSE) continue;
            session.Log.Error($"SelectObj '{chosen.KeyName}' names a skin that is not owned; choosing '{_items[i].KeyName}'.");
            progress.SelectItemKeyName = _items[i].KeyName;
            return;
        }
    }

    /// <summary>The chosen skin, or null when the stored choice names no listed skin.</summary>
    public ItemObjScript? GetSelectItemObj()
    {
        var chosen = progress.SelectItemKeyName;
        for (int i = 0; i < _items.Count; i++)
            if (string.Equals(_items[i].KeyName, chosen, StringComparison.Ordinal)) return _items[i];
        return null;
    }

    /// <summary>The first skin not yet owned, or null when all are owned.</summary>
    public ItemObjScript? GetNotHaveItem()
    {
        progress.Ensure();
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].GetFlg == ItemObjScript.GET_FLG_FALSE) return _items[i];
        return null;
    }
}
