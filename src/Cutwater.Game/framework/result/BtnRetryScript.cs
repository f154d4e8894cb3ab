using Cutwater.Engine;

namespace Vantrel;

/// <summary>Plays the same level again; its pickups are dropped.</summary>
public class BtnRetryScript : Behaviour
{
    public void PointerUpUI()
    {
        // The HUD's restart between the goal and the clear panel would throw the clear away: the panel comes first.
        if (GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.PLAY && GameModeControllerScript.LevelDecided) return;
        ResultFlow.PlayOwnSound(this);
        if (!ResultFlow.TrySettle(this)) return;
        GlobalDataScript.TempCoin = 0;
        GlobalDataScript.TempStar = 0;
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
    }
}
