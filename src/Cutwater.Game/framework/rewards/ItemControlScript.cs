using Cutwater.Engine;

namespace Vantrel;

/// <summary>One cell of the collection: a skin's icon, greyed and locked until owned, framed while chosen.</summary>
public class ItemControlScript : Behaviour
{
    static readonly Color Unowned = new(0.3f, 0.3f, 0.3f, 0.5f);

    [ContentKey] public SceneObject? ImgSelect;
    [ContentKey] public Image? ImgItem;
    /// <summary>Shown over a skin not owned yet; optional.</summary>
    [ContentKey] public SceneObject? ImgLock;

    ItemObjScript? _itemObj;

    public ItemObjScript? ItemObj => _itemObj;

    public void Init(ItemObjScript itemObj)
    {
        _itemObj = itemObj;
        RewardScreen.SetSprite(ImgItem, itemObj.IconFile);
        if (ImgItem != null) ImgItem.color = Unowned;
        RewardScreen.Show(ImgSelect, false);
        RewardScreen.Show(ImgLock, true);
    }

    public void UpdateItem() => UpdateItem(GlobalDataScript.SelectItemKeyName);

    /// <summary>Frames the cell when <paramref name="shownKey"/> names its skin; an owned skin is shown in colour.</summary>
    public void UpdateItem(string shownKey)
    {
        if (_itemObj == null) return;
        RewardScreen.Show(ImgSelect, string.Equals(_itemObj.KeyName, shownKey, StringComparison.Ordinal));
        if (_itemObj.GetFlg == ItemObjScript.GET_FLG_TRUE)
        {
            if (ImgItem != null) ImgItem.color = Color.White;
            RewardScreen.Show(ImgLock, false);
        }
    }

    public void PointerUpSelectItem()
    {
        if (_itemObj == null || _itemObj.GetFlg != ItemObjScript.GET_FLG_TRUE) return;
        // Not while a draw runs: its prize is about to become the choice.
        if (ItemGachaScript.AnyRunning(Host)) return;
        GetComponent<AudioSource>()?.Play();
        GlobalDataScript.SelectItemKeyName = _itemObj.KeyName;
    }

    public void PointerUpUI() => PointerUpSelectItem();
}
