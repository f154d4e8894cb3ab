using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The full gauge's prize: the next skin the player does not own (or coins once every skin is owned),
/// taken with the get button or declined. Either way the gauge starts again and the game scene returns.
/// Sits on the prize picture; its own image shows the prize.
/// </summary>
public class ProgressResultScript : Behaviour
{
    /// <summary>The text id of the coin prize's caption.</summary>
    public const string TXTCOIN = "COIN_GET";
    const float RETURN_DELAY = 2f;

    [ContentKey] public Text? TxtNum;
    [ContentKey] public SceneObject? ImgCongra;
    [ContentKey] public SceneObject? TxtSkinGet;
    [ContentKey] public SceneObject? ImgGetBtn;
    [ContentKey] public SceneObject? TxtNoThanks;
    /// <summary>Shown with the prize once it is taken (rays, sparkles); optional.</summary>
    [ContentKey] public SceneObject? Effect;
    public ItemObjScript? ItemObj;

    // One ending per visit: a second press, or get and no-thanks in the same frame, finds it settled.
    bool _settled;

    protected override void Start()
    {
        RewardScreen.Begin(this);
        RewardScreen.Show(ImgCongra, true);
        RewardScreen.Show(TxtSkinGet, false);
        RewardScreen.Show(ImgGetBtn, true);
        RewardScreen.Show(TxtNoThanks, true);
        RewardScreen.Show(Effect, false);

        ItemObj = GlobalDataScript.GetNotHaveItem();
        var image = GetComponent<Image>();
        if (ItemObj != null)
        {
            RewardScreen.SetSprite(image, ItemObj.IconFile);
            if (TxtNum != null) TxtNum.text = RewardScreen.Times(1);
        }
        else
        {
            RewardScreen.SetSprite(image, GlobalDataScript.RESOURCE_SPRITE_ROULETTE_COIN);
            if (TxtNum != null) TxtNum.text = RewardScreen.Times(GlobalDataScript.ProgressCoinNum);
        }
    }

    [ContentMethod]
    public void PointerUpGet()
    {
        if (_settled) return;
        GlobalDataScript.RewardID = GlobalDataScript.E_REWARD_ID.PROGRESS_RESULT;
    }

    [ContentMethod]
    public void PointerUpNoThanks()
    {
        if (_settled) return;
        _settled = true;
        // A get released in the same frame is declined with it, not left for the next visit.
        GlobalDataScript.CheckRewardFlg(GlobalDataScript.E_REWARD_ID.PROGRESS_RESULT);
        GlobalDataScript.GameProgress = 0;
        ReturnGameScene();
    }

    public void ReturnGameScene() => Host.LoadScene(RewardScreen.GameScene);

    protected override void Update()
    {
        if (!GlobalDataScript.CheckRewardFlg(GlobalDataScript.E_REWARD_ID.PROGRESS_RESULT) || _settled) return;
        _settled = true;
        RewardScreen.Show(ImgCongra, false);
        RewardScreen.Show(TxtSkinGet, true);
        RewardScreen.Show(Effect, true);
        if (ItemObj == null)
        {
            var caption = TxtSkinGet?.GetComponent<Text>();
            if (caption != null)
            {
                // The caption's own translation would put the skin text back; the coin caption stands.
                var localized = TxtSkinGet!.GetComponent<LocalizedTextScript>();
                if (localized != null) localized.id = TXTCOIN;
                caption.text = LanguageScript.Get(TXTCOIN);
            }
        }
        RewardPayout.Progress(ItemObj, GlobalDataScript.ProgressCoinNum);
        TxtSkinGet?.GetComponent<AudioSource>()?.Play();
        RewardScreen.Show(ImgGetBtn, false);
        RewardScreen.Show(TxtNoThanks, false);
        Invoke(nameof(ReturnGameScene), RETURN_DELAY);
    }
}
