using Cutwater.Engine;

namespace Vantrel;

/// <summary>Skips the level without banking anything. The press posts the reward; the next update grants it.</summary>
public class BtnSkipScript : Behaviour
{
    public void PointerUpUI() => GlobalDataScript.RewardID = GlobalDataScript.E_REWARD_ID.SKIP;

    protected override void Update()
    {
        if (!GlobalDataScript.CheckRewardFlg(GlobalDataScript.E_REWARD_ID.SKIP)) return;
        if (!ResultFlow.TrySettle(this)) return;
        GlobalDataScript.TempCoin = 0;
        GlobalDataScript.TempStar = 0;
        GlobalDataScript.NowLevel = GlobalDataScript.NextLevel();
        AnalyticsEventSender.EventSend(ResultFlow.LEVEL_PARAM, GlobalDataScript.NowLevel, ResultFlow.EVENT_LEVEL_SKIP);
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
    }
}
