/*
 * Decides once, in Start, which draw button the collection screen offers, after RewardScreen.Begin
 * has run; nothing here looks at the choice again later.
 */
using Cutwater.Engine;

namespace Vantrel;

/// <summary>Which draw button the collection shows: none once every skin is owned, else the paid or the repeat one.</summary>
public class ItemCollectionControlScript : Behaviour
{
    [ContentKey] public SceneObject? ImgGachaRe;
    [ContentKey] public SceneObject? ImgGacha;
    public SceneObject? ImgDebug;
    public SceneObject? PnlDebugBG;

    protected override void Start()
    {
        RewardScreen.Begin(this);
        RewardScreen.Show(PnlDebugBG, false);
        RewardScreen.Show(ImgDebug, GlobalDataScript.DebugFlg);
        // Tested ahead of CollectionGachaFlg, so with no skin left to win both buttons are hidden
        // whatever the flag says.
        if (GlobalDataScript.GetNotHaveItem() == null)
        {
            RewardScreen.Show(ImgGachaRe, false);
            RewardScreen.Show(ImgGacha, false);
        }
        else if (GlobalDataScript.CollectionGachaFlg)
        {
            RewardScreen.Show(ImgGachaRe, true);
            RewardScreen.Show(ImgGacha, false);
        }
        else
        {
            RewardScreen.Show(ImgGachaRe, false);
            RewardScreen.Show(ImgGacha, true);
        }
    }
}
