using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// A skin draw: a picture flicks quickly through the unowned skins, slows down and stops on the prize, which
/// becomes owned and chosen. A draw with a price text charges the price, checked again when it is charged.
/// The list's frame follows the flicker, but nothing is written until the prize is handed out, so leaving or
/// closing the game mid-draw changes nothing.
/// </summary>
public class ItemGachaScript : Behaviour
{
    public const float ANIME_START_TIME_MIN = 2.5f;
    public const float ANIME_START_TIME_MAX = 3.5f;
    public const float ANIME_START_SWITCHING_TIME = 0.1f;
    public const float ANIME_DECELERATE_TIME = 2.0f;
    public const float ANIME_DECELERATE_SWITCHING_TIME = 0.5f;
    public const int ANIME_IDLE = 0;
    public const int ANIME_START = 1;
    public const int ANIME_DECELERATE = 2;
    public const int ANIME_END = 3;
    const float EFFECT_TIME = 2f;

    [ContentKey] public SceneObject? GachaParent;
    [ContentKey] public SceneObject? EffectRay;
    [ContentKey] public SceneObject? PnlFilter;
    /// <summary>The stage the flicker is shown on, over the large picture; shown for a draw and its prize. Optional.</summary>
    [ContentKey] public SceneObject? GachaStage;
    [ContentKey] public Text? TxtGachaPrice;
    /// <summary>The paid button, greyed while the coins do not cover the price. Optional.</summary>
    [ContentKey] public Image? ImgPriceButton;
    [ContentKey] public Image? ImgGachaItemSelect;
    /// <summary>Shown for a moment when a draw is asked for that the coins do not cover: how many are missing. Optional.</summary>
    [ContentKey] public SceneObject? ShortOfCoins;
    [ContentKey] public Text? TxtShortOfCoins;
    public const float SHORT_TIME = 2.5f;
    float _shortUntil = -1;
    public int AnimMode = ANIME_IDLE;
    public float AnimeStartTime = ANIME_START_TIME_MIN;
    public float StartTime;
    public float StopTime;
    public int SelectItemNum;
    public AudioSource? MyAudio;
    [ContentKey] public AudioClip? AcpGachaSelect;
    [ContentKey] public AudioClip? AcpGachaGet;
    public readonly List<ItemObjScript> NotGetItems = new();

    /// <summary>The skin the flicker shows while a draw runs; null otherwise. Shown, never stored.</summary>
    public string? FlickerKeyName { get; private set; }

    bool _repeatAsked;
    int _priceShown = int.MinValue;
    int _coinsSeen = int.MinValue;
    static readonly Color Unaffordable = new(0.55f, 0.55f, 0.6f, 1f);

    protected override void Start()
    {
        RewardScreen.EnsureSkins();
        RewardScreen.Show(EffectRay, false);
        RewardScreen.Show(PnlFilter, false);
        RewardScreen.Show(GachaStage, false);
        RewardScreen.Show(ShortOfCoins, false);
        MyAudio = GetComponent<AudioSource>();
        ShowPrice();
    }

    public bool Running => AnimMode != ANIME_IDLE;

    /// <summary>Whether any draw of the scene is running (asked on a tap, not every frame).</summary>
    public static bool AnyRunning(Host host)
    {
        var draws = new List<ItemGachaScript>();
        host.Scene.FindComponents(draws);
        foreach (var g in draws) if (g.Running) return true;
        return false;
    }

    [ContentMethod]
    public void PointerUpGacha()
    {
        if (AnimMode != ANIME_IDLE) return;
        int missing = GlobalDataScript.GetNowGachaPrice() - GlobalDataScript.CoinCount;
        if (missing > 0)
        {
            if (TxtShortOfCoins != null) TxtShortOfCoins.text = LanguageScript.Format("NOT_ENOUGH_COINS", missing);
            RewardScreen.Show(ShortOfCoins, true);
            _shortUntil = Time.SinceSceneLoad + SHORT_TIME;
            return;
        }
        InitGachaAnim();
    }

    [ContentMethod]
    public void PointerUpGachaRe()
    {
        if (AnimMode != ANIME_IDLE) return;
        // Only this draw grants the id it posts: a paid draw polling the same mailbox would charge for it.
        _repeatAsked = true;
        GlobalDataScript.RewardID = GlobalDataScript.E_REWARD_ID.ITEM_GET_GACHA;
    }

    public void HideEffect()
    {
        RewardScreen.Show(EffectRay, false);
        if (AnimMode == ANIME_IDLE) RewardScreen.Show(GachaStage, false);
    }

    void InitGachaAnim()
    {
        NotGetItems.Clear();
        var all = GlobalDataScript.ItemObjList;
        for (int i = 0; i < all.Count; i++)
            if (all[i].GetFlg == ItemObjScript.GET_FLG_FALSE) NotGetItems.Add(all[i]);
        if (NotGetItems.Count == 0) return;
        CancelInvoke(nameof(HideEffect));
        StartTime = Time.SinceSceneLoad;
        RewardScreen.Show(EffectRay, false);
        AnimMode = ANIME_START;
        AnimeStartTime = ANIME_START_TIME_MIN + (float)GameSession.Of(Host).Random.NextDouble() * (ANIME_START_TIME_MAX - ANIME_START_TIME_MIN);
        if (ImgGachaItemSelect != null) ImgGachaItemSelect.color = GlobalDataScript.UnownedItemColor;
        RewardScreen.Show(PnlFilter, true);
        RewardScreen.Show(GachaStage, true);
    }

    protected override void Update()
    {
        if (_shortUntil >= 0 && Time.SinceSceneLoad >= _shortUntil)
        {
            _shortUntil = -1;
            RewardScreen.Show(ShortOfCoins, false);
        }
        switch (AnimMode)
        {
            case ANIME_IDLE:
                if (_repeatAsked && GlobalDataScript.CheckRewardFlg(GlobalDataScript.E_REWARD_ID.ITEM_GET_GACHA))
                {
                    _repeatAsked = false;
                    InitGachaAnim();
                }
                ShowPrice();
                break;
            case ANIME_START:
                GachaSelectItemAnim(AnimeStartTime, ANIME_START_SWITCHING_TIME, ANIME_DECELERATE);
                break;
            case ANIME_DECELERATE:
                GachaSelectItemAnim(ANIME_DECELERATE_TIME, ANIME_DECELERATE_SWITCHING_TIME, ANIME_END);
                break;
            default:
                HandOut();
                break;
        }
    }

    void GachaSelectItemAnim(float modeTime, float animTime, int nextMode)
    {
        if (Time.SinceSceneLoad - StartTime > modeTime)
        {
            AnimMode = nextMode;
            StartTime = Time.SinceSceneLoad;
            return;
        }
        StopTime -= Time.DeltaTime;
        if (StopTime > 0) return;
        StopTime = animTime;
        if (SelectItemNum >= NotGetItems.Count) SelectItemNum = 0;
        var item = NotGetItems[SelectItemNum];
        RewardScreen.SetSprite(ImgGachaItemSelect, item.IconFile);
        FlickerKeyName = item.KeyName;
        SelectItemNum++;
        if (MyAudio != null && AcpGachaSelect != null) MyAudio.PlayOneShot(AcpGachaSelect);
    }

    void HandOut()
    {
        AnimMode = ANIME_IDLE;
        FlickerKeyName = null;
        if (SelectItemNum >= NotGetItems.Count) SelectItemNum = 0;
        var prize = NotGetItems[SelectItemNum];
        RewardScreen.SetSprite(ImgGachaItemSelect, prize.IconFile);
        RewardScreen.Show(PnlFilter, false);

        var skin = Find(prize.KeyName);
        if (skin == null || !RewardPayout.Draw(skin, paid: TxtGachaPrice != null))
        {
            // Nothing handed out: the stage goes, the list shows the choice it had.
            RewardScreen.Show(GachaStage, false);
            ShowPrice();
            return;
        }
        if (ImgGachaItemSelect != null) ImgGachaItemSelect.color = Color.White;
        if (MyAudio != null && AcpGachaGet != null) MyAudio.PlayOneShot(AcpGachaGet);
        RewardScreen.Show(EffectRay, true);
        Invoke(nameof(HideEffect), EFFECT_TIME);
        ShowPrice();
        if (GlobalDataScript.GetNotHaveItem() == null) RewardScreen.Show(GachaParent, false);
    }

    static ItemObjScript? Find(string keyName)
    {
        var all = GlobalDataScript.ItemObjList;
        for (int i = 0; i < all.Count; i++)
            if (string.Equals(all[i].KeyName, keyName, StringComparison.Ordinal)) return all[i];
        return null;
    }

    /// <summary>The price label and the paid button's look; formatted only when price or coins change.</summary>
    void ShowPrice()
    {
        if (TxtGachaPrice == null) return;
        int price = GlobalDataScript.GetNowGachaPrice();
        int coins = GlobalDataScript.CoinCount;
        if (price == _priceShown && coins == _coinsSeen) return;
        if (price != _priceShown) TxtGachaPrice.text = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _priceShown = price;
        _coinsSeen = coins;
        if (ImgPriceButton != null) ImgPriceButton.color = coins >= price ? Color.White : Unaffordable;
    }
}
