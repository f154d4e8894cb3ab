using Cutwater.Engine;

namespace Vantrel;

/// <summary>One slot of the star roulette: a coin amount or a skin, with the frame that lights up under the arrow.</summary>
public class RouletteItemScript : Behaviour
{
    [ContentKey] public SceneObject? ImgFrame;
    [ContentKey] public Image? ImgItem;
    [ContentKey] public Text? TxtNum;
    public ItemObjScript? ItemObj;
    public int Num;

    string _iconFile = GlobalDataScript.RESOURCE_SPRITE_ROULETTE_COIN;

    protected override void Start() => RewardScreen.Show(ImgFrame, false);

    public void Init(ItemObjScript? itemObj, int num)
    {
        ItemObj = itemObj;
        Num = num;
        if (TxtNum != null) TxtNum.text = RewardScreen.Times(num);
        _iconFile = itemObj != null ? itemObj.IconFile : GlobalDataScript.RESOURCE_SPRITE_ROULETTE_COIN;
        RewardScreen.SetSprite(ImgItem, _iconFile);
    }

    public void SelectItem()
    {
        RewardScreen.Show(ImgFrame, true);
        GetComponent<AudioSource>()?.Play();
    }

    public void NoSelectItem() => RewardScreen.Show(ImgFrame, false);

    public string GetIconFile() => _iconFile;

    public int GetNum() => Num;

    /// <summary>Whether this slot pays a skin (otherwise coins).</summary>
    public bool IsSkin => ItemObj != null;
}
