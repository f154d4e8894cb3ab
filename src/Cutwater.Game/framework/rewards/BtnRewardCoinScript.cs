/*
 * Pays an offer of coins in two steps: a press posts a reward id, and Update picks it up, starts
 * the animation and banks the coins. Start hides the button when the offer is zero or less.
 */
using Cutwater.Engine;

namespace Vantrel;

/// <summary>Offers coins; each grant pays <see cref="GlobalDataScript.CollectionCoinNum"/> and flies them to the counter.</summary>
public class BtnRewardCoinScript : Behaviour
{
    [ContentKey] public Text? TxtNum;
    CoinGetAnimScript? CoinAnim;

    protected override void Start()
    {
        CoinAnim = GetComponent<CoinGetAnimScript>();
        int offer = GlobalDataScript.CollectionCoinNum;
        if (offer <= 0)
        {
            Object.SetActive(false);
            return;
        }
        Object.SetActive(true);
        if (TxtNum != null) TxtNum.text = "+" + offer.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void PointerUpUI()
    {
        // END refuses a press just as a flight does, until Update has turned it back to IDLE.
        if (CoinAnim == null || CoinAnim.AnimMode == CoinGetAnimScript.E_ANIM_MODE.IDLE)
            GlobalDataScript.RewardID = GlobalDataScript.E_REWARD_ID.COINT_GET;
    }

    protected override void Update()
    {
        if (GlobalDataScript.CheckRewardFlg(GlobalDataScript.E_REWARD_ID.COINT_GET))
        {
            int offer = GlobalDataScript.CollectionCoinNum;
            // Started ahead of the banking because it needs the old total: with 100 coins and an
            // offer of 50 the counter runs from 100 to 150.
            CoinAnim?.AnimStart(GlobalDataScript.CoinCount, offer);
            GlobalDataScript.Bank(() => GlobalDataScript.CoinCount = GlobalDataScript.Add(GlobalDataScript.CoinCount, offer));
        }
        if (CoinAnim != null && CoinAnim.AnimMode == CoinGetAnimScript.E_ANIM_MODE.END)
            CoinAnim.AnimMode = CoinGetAnimScript.E_ANIM_MODE.IDLE;
    }
}
