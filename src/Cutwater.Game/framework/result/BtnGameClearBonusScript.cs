using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The bonus offer: the level's coins are multiplied, flown to the counter and banked with the clear;
/// the game moves on when the coins have landed.
/// </summary>
public class BtnGameClearBonusScript : Behaviour
{
    [ContentKey] public Text? TxtNum;
    CoinGetAnimScript? CoinAnim;

    protected override void Start()
    {
        CoinAnim = GetComponent<CoinGetAnimScript>();
        if (TxtNum != null) TxtNum.text = "x" + GlobalDataScript.BonusUpGameCoinRate.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void PointerUpUI() => GlobalDataScript.RewardID = GlobalDataScript.E_REWARD_ID.CLEAR_BONUS;

    protected override void Update()
    {
        if (GlobalDataScript.CheckRewardFlg(GlobalDataScript.E_REWARD_ID.CLEAR_BONUS) && ResultFlow.TrySettle(this)) Grant();
        if (CoinAnim != null && CoinAnim.AnimMode == CoinGetAnimScript.E_ANIM_MODE.END)
        {
            CoinAnim.AnimMode = CoinGetAnimScript.E_ANIM_MODE.IDLE;
            ResultFlow.RouteAfterClear(Host);
        }
    }

    void Grant()
    {
        int b = GlobalDataScript.TempCoin;
        int shownTotal = ClampInt((long)GlobalDataScript.CoinCount + b);
        int paid = ClampInt((long)b * GlobalDataScript.BonusUpGameCoinRate);
        GlobalDataScript.TempCoin = paid;
        AnalyticsEventSender.EventSend(ResultFlow.LEVEL_PARAM, GlobalDataScript.NowLevel, ResultFlow.EVENT_LEVEL_CLEAR);
        if (CoinAnim != null) CoinAnim.AnimStart(shownTotal, ClampInt((long)paid - b));
        GlobalDataScript.ClearStage();
        // Without an animation to wait for, move on now rather than leave the panel stuck.
        if (CoinAnim == null) ResultFlow.RouteAfterClear(Host);
    }

    static int ClampInt(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
