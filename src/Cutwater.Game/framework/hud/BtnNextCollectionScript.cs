using Cutwater.Engine;

namespace Vantrel;

/// <summary>Leaves the level for the collection screen; the level's pickups are dropped.</summary>
public class BtnNextCollectionScript : Behaviour
{
    public void PointerUpUI()
    {
        ResultFlow.PlayOwnSound(this);
        GlobalDataScript.TempCoin = 0;
        GlobalDataScript.TempStar = 0;
        Host.LoadScene(GlobalDataScript.SCENE_ITEM_COLLECTION);
    }
}
