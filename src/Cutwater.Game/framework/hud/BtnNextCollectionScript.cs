using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// Leaves the level for the collection screen; the level's pickups are dropped. Once the level is decided (the
/// walker at the goal, a gate passed, the level lost) it does nothing: leaving then would throw the clear away.
/// </summary>
public class BtnNextCollectionScript : Behaviour
{
    public void PointerUpUI()
    {
        if (GameMainScript.LevelDecided)
        {
            Host.Log.Info($"{nameof(BtnNextCollectionScript)}: the level is decided; the collection waits for its result.");
            return;
        }
        GetComponent<AudioSource>()?.Play();
        GlobalDataScript.TempCoin = 0;
        GlobalDataScript.TempStar = 0;
        Host.LoadScene(GlobalDataScript.SCENE_ITEM_COLLECTION);
    }
}
