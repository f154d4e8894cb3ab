using static Vantrel.GlobalDataScript;

namespace Vantrel;

internal sealed partial class GlobalData
{
    /// <summary>Builds the skin list from icon and template paths given in skin-number order.</summary>
    public void InitItems(string[] iconFiles, string[] objPrefabs)
    {
        Ensure();
        if (iconFiles.Length != objPrefabs.Length)
        {
            _session.Log.Error("The number of items does not match.");
            return;
        }
        _itemObjList.Clear();
        for (int i = 0; i < iconFiles.Length; i++)
        {
            var item = new ItemObjScript(SAVE_ITEM_OBJ + (i + 1), _session);
            item.Init(iconFiles[i], objPrefabs[i]);
            _itemObjList.Add(item);
        }
        // The first skin is always owned; an empty list has nothing to open.
        if (_itemObjList.Count > 0) _itemObjList[0].OpenItem();
        else _session.Log.Error("InitItems: the skin list is empty.");
        WearOwnedSkin();
    }

    /// <summary>
    /// A choice naming a skin that is not owned (a save from a draw cut short by an older version, or edited)
    /// falls back to the first owned skin, so nobody wears a skin they never got.
    /// </summary>
    void WearOwnedSkin()
    {
        var chosen = GetSelectItemObj();
        if (chosen == null || chosen.GetFlg != ItemObjScript.GET_FLG_FALSE) return;
        for (int i = 0; i < _itemObjList.Count; i++)
        {
            if (_itemObjList[i].GetFlg == ItemObjScript.GET_FLG_FALSE) continue;
            _session.Log.Error($"SelectObj '{chosen.KeyName}' names a skin that is not owned; choosing '{_itemObjList[i].KeyName}'.");
            SelectItemKeyName = _itemObjList[i].KeyName;
            return;
        }
    }

    /// <summary>The chosen skin, or null when the stored choice names no listed skin.</summary>
    public ItemObjScript? GetSelectItemObj()
    {
        Ensure();
        for (int i = 0; i < _itemObjList.Count; i++)
            if (string.Equals(_itemObjList[i].KeyName, _selectItemKeyName, StringComparison.Ordinal)) return _itemObjList[i];
        return null;
    }

    /// <summary>The first skin not yet owned, or null when all are owned.</summary>
    public ItemObjScript? GetNotHaveItem()
    {
        Ensure();
        for (int i = 0; i < _itemObjList.Count; i++)
            if (_itemObjList[i].GetFlg == ItemObjScript.GET_FLG_FALSE) return _itemObjList[i];
        return null;
    }
}
