using Cutwater.Engine;

namespace Vantrel;

/// <summary>Banks the cleared level and moves on (through a reward screen when one is due).</summary>
public class BtnNextLvScript : Behaviour
{
    public void PointerUpUI()
    {
        ResultFlow.PlayOwnSound(this);
        if (!ResultFlow.TrySettle(this)) return;
        GlobalDataScript.ClearStage();
        AnalyticsEventSender.EventSend(ResultFlow.LEVEL_PARAM, GlobalDataScript.NowLevel, ResultFlow.EVENT_LEVEL_CLEAR);
        ResultFlow.RouteAfterClear(Host);
    }
}
