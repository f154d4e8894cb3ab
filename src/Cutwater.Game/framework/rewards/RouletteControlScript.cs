using System.Globalization;
using System.Numerics;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The star roulette: six slots round a wheel, an arrow that spins up by itself, a stop button, a slow-down
/// along a fixed curve and the prize of the slot it stops on. The layout is shuffled once per roulette and
/// kept in the save file until a prize is taken, so leaving early does not reshuffle it.
/// The prize is banked the moment the arrow stops; the coin fly that follows only shows it.
/// </summary>
public class RouletteControlScript : Behaviour
{
    public enum ROULETTE_MODE
    {
        START = 0,
        SPEED_UP = 1,
        SPEED_MAX = 2,
        SPEED_DOWN = 3,
        SPEED_DOWN_2 = 4,
        STOP = 5,
        ONE_MORE = 6,
    }

    public const float ITEM_AREA_1 = 330f;
    public const float ITEM_AREA_2 = 30f;
    public const float ITEM_AREA_3 = 90f;
    public const float ITEM_AREA_4 = 150f;
    public const float ITEM_AREA_5 = 210f;
    public const float ITEM_AREA_6 = 270f;
    public const float ROTATE_SPEED_MAX = -1000f;
    public const float ROTATE_SPEED_LAST = -50f;
    public const float MODE_TIME_START = 1.0f;
    public const float MODE_TIME_UP = 2.0f;
    public const float MODE_TIME_DOWN = 2.0f;
    public const float MODE_TIME_DOWN_2 = 2.0f;
    public const string SAVE_ROULETTE_STATUS = "RouletteStatus";
    public const string SAVE_ROULETTE_POSITION = "RoulettePosition";

    [ContentKey] public SceneObject? ImgArrow;
    [ContentKey] public RouletteItemScript[] RItems = [];
    [ContentKey] public SceneObject? Effect;
    [ContentKey] public SceneObject? ImgSelectItem;
    [ContentKey] public SceneObject? ImgStopBtn;
    [ContentKey] public SceneObject? ImgOnemoreBtn;
    [ContentKey] public Text? TxtSelectNum;
    [ContentKey] public SceneObject? TxtNoThanks;
    [ContentKey] public SceneObject? ImgBackBtn;
    [ContentKey] public SceneObject? TxtRouletteStart;
    /// <summary>The top prize line: it makes way for the result's "Congratulations!", which takes its place.</summary>
    [ContentKey] public SceneObject? TxtTopPrize;
    [ContentKey] public SceneObject? TxtTopPrizeShadow;
    /// <summary>Text ids of the stop button's label: while the arrow spins up, and once a press can stop it.</summary>
    public const string STOP_LABEL = "STOP";
    public const string STOP_WAIT_LABEL = "STOP_WAIT";
    /// <summary>Played on the own audio source as the arrow starts and as it comes to rest; optional.</summary>
    [ContentKey] public AudioClip? AcpSpin;
    [ContentKey] public AudioClip? AcpStop;

    public CoinGetAnimScript? CoinAnim;
    public float RotateSpeed;
    public int[] ItemNum = new int[GlobalDataScript.ROULETTE_NUM];
    public int SelectIndex;
    public ROULETTE_MODE RouletteMode;
    public float StartTime;

    float _angle;
    bool _resultShown;
    Button? _stopButton;
    readonly List<LocalizedTextScript> _stopLabels = new();
    AudioSource? _audio;
    static readonly string[] PositionKeys = MakePositionKeys();

    /// <summary>The arrow's angle in degrees, 0 up to 360 counter-clockwise.</summary>
    public float ArrowAngle => _angle;
    /// <summary>Whether the result (and with it the back button) is on screen.</summary>
    public bool ResultShown => _resultShown;

    static string[] MakePositionKeys()
    {
        var keys = new string[GlobalDataScript.ROULETTE_NUM];
        for (int i = 0; i < keys.Length; i++) keys[i] = SAVE_ROULETTE_POSITION + i.ToString(CultureInfo.InvariantCulture);
        return keys;
    }

    public static string PositionKey(int i) => PositionKeys[i];

    protected override void Start()
    {
        RewardScreen.Begin(this);
        CoinAnim = GetComponent<CoinGetAnimScript>();
        _audio = GetComponent<AudioSource>();
        SelectIndex = 0;
        _stopButton = ImgStopBtn?.GetComponent<Button>();
        ImgStopBtn?.GetComponentsInChildren(_stopLabels, includeInactive: true);
        RewardScreen.Show(ImgStopBtn, false);
        RewardScreen.Show(ImgBackBtn, false);
        RewardScreen.Show(ImgOnemoreBtn, false);
        RewardScreen.Show(TxtNoThanks, false);
        RewardScreen.Show(TxtRouletteStart, false);
        RewardScreen.Show(Effect, false);
        RewardScreen.Show(ImgSelectItem, false);
        if (RItems.Length != GlobalDataScript.ROULETTE_NUM)
            Host.Log.Error($"{nameof(RouletteControlScript)} on '{Object.Path}': {nameof(RItems)} has {RItems.Length} slots, not {GlobalDataScript.ROULETTE_NUM}.");
        if (ImgArrow != null) _angle = Normalize(ImgArrow.Transform.LocalEulerAngles.Z);

        var store = GameSession.Of(Host).Store;
        if (!(store.HasKey(SAVE_ROULETTE_STATUS) && LoadLayout(store)))
        {
            var src = GlobalDataScript.RouletteItemNum;
            for (int i = 0; i < ItemNum.Length; i++) ItemNum[i] = src[i];
            var rnd = GameSession.Of(Host).Random;
            for (int i = 0; i < ItemNum.Length; i++)
            {
                int j = rnd.Next(0, ItemNum.Length);
                (ItemNum[i], ItemNum[j]) = (ItemNum[j], ItemNum[i]);
            }
            InitItemsNum();
            // The six slots and the mark that they are stored land together, so a kill never leaves half a layout.
            GlobalDataScript.Bank(() =>
            {
                for (int i = 0; i < ItemNum.Length; i++) store.SetInt(PositionKeys[i], ItemNum[i]);
                SaveRoulette();
            });
        }
        else InitItemsNum();

        StartTime = Time.SinceSceneLoad;
        RouletteMode = ROULETTE_MODE.START;
    }

    /// <summary>The stored layout, if every slot holds an amount the roulette can hold; otherwise logged and false.</summary>
    bool LoadLayout(IKeyValueStore store)
    {
        for (int i = 0; i < ItemNum.Length; i++)
        {
            var key = PositionKeys[i];
            if (!store.HasKey(key))
            {
                Host.Log.Error($"roulette layout: '{key}' is missing; shuffling a new layout.");
                return false;
            }
            int v = store.GetInt(key, int.MinValue);
            if (!IsSlotValue(v))
            {
                Host.Log.Error($"roulette layout: '{key}' holds {v}, not an amount the roulette can hold; shuffling a new layout.");
                return false;
            }
            ItemNum[i] = v;
        }
        return true;
    }

    static bool IsSlotValue(int v)
    {
        if (v == GlobalDataScript.RouletteBlank) return true;
        var amounts = GlobalDataScript.RouletteItemNum;
        for (int i = 0; i < amounts.Length; i++) if (amounts[i] == v) return true;
        return false;
    }

    void InitItemsNum()
    {
        int n = Math.Min(RItems.Length, ItemNum.Length);
        for (int i = 0; i < n; i++)
        {
            if (RItems[i] == null) continue;
            if (ItemNum[i] != 0) RItems[i].Init(null, ItemNum[i]);
            else
            {
                var skin = GlobalDataScript.GetNotHaveItem();
                if (skin != null) RItems[i].Init(skin, 1);
                else RItems[i].Init(null, GlobalDataScript.RouletteBlank);
            }
        }
    }

    void SaveRoulette() => GameSession.Of(Host).Store.SetInt(SAVE_ROULETTE_STATUS, 0);

    [ContentMethod]
    public void PointerUpStop()
    {
        // Only a spinning arrow can be stopped; a late or repeated press changes nothing.
        if (RouletteMode != ROULETTE_MODE.SPEED_MAX) return;
        RewardScreen.Show(ImgStopBtn, false);
        RouletteMode = ROULETTE_MODE.SPEED_DOWN;
        StartTime = Time.SinceSceneLoad;
    }

    [ContentMethod]
    public void PointerUpOnemore()
    {
        if (!_resultShown || !GlobalDataScript.OneMoreFlg) return;
        GlobalDataScript.RewardID = GlobalDataScript.E_REWARD_ID.STAR_ROULETTE;
        RouletteMode = ROULETTE_MODE.ONE_MORE;
    }

    public void RouletteStart() => RewardScreen.Show(TxtRouletteStart, false);

    protected override void Update()
    {
        float t = Time.SinceSceneLoad - StartTime;
        float dt = Time.DeltaTime;
        switch (RouletteMode)
        {
            case ROULETTE_MODE.START:
                if (t <= MODE_TIME_START) RewardScreen.Show(TxtRouletteStart, true);
                else
                {
                    RouletteStart();
                    ShowStopGreyed();
                    Play(AcpSpin);
                    Next(ROULETTE_MODE.SPEED_UP);
                }
                break;
            case ROULETTE_MODE.SPEED_UP:
                if (t <= MODE_TIME_UP) Turn(dt * (t * 0.5f * ROTATE_SPEED_MAX));
                else
                {
                    Turn(dt * ROTATE_SPEED_MAX);
                    RewardScreen.Show(ImgStopBtn, true);
                    if (_stopButton != null) _stopButton.interactable = true;
                    StopLabel(STOP_LABEL);
                    RouletteMode = ROULETTE_MODE.SPEED_MAX;
                }
                UpdateSelectItem();
                break;
            case ROULETTE_MODE.SPEED_MAX:
                TurnBy(dt * ROTATE_SPEED_MAX);
                UpdateSelectItem();
                break;
            case ROULETTE_MODE.SPEED_DOWN:
                if (t <= MODE_TIME_DOWN) Turn(dt * ((1 - t * 0.5f) * ROTATE_SPEED_MAX + ROTATE_SPEED_LAST));
                else
                {
                    Turn(dt * ROTATE_SPEED_LAST);
                    Next(ROULETTE_MODE.SPEED_DOWN_2);
                }
                UpdateSelectItem();
                break;
            case ROULETTE_MODE.SPEED_DOWN_2:
                if (t <= MODE_TIME_DOWN_2)
                {
                    Turn(dt * (1 - t * 0.5f) * ROTATE_SPEED_LAST);
                    UpdateSelectItem();
                }
                else
                {
                    RotateSpeed = 0;
                    UpdateSelectItem();
                    Stopped();
                }
                break;
            case ROULETTE_MODE.ONE_MORE:
                if (GlobalDataScript.CheckRewardFlg(GlobalDataScript.E_REWARD_ID.STAR_ROULETTE)) OneMore();
                break;
            default:
                if (CoinAnim != null && CoinAnim.AnimMode == CoinGetAnimScript.E_ANIM_MODE.END)
                {
                    CoinAnim.AnimMode = CoinGetAnimScript.E_ANIM_MODE.IDLE;
                    RouletteResult();
                }
                break;
        }
    }

    void Next(ROULETTE_MODE mode)
    {
        RouletteMode = mode;
        StartTime = Time.SinceSceneLoad;
    }

    void Turn(float step)
    {
        RotateSpeed = step;
        TurnBy(step);
    }

    void TurnBy(float step)
    {
        _angle = Normalize(_angle + step);
        if (ImgArrow != null) ImgArrow.Transform.LocalEulerAngles = new Vector3(0, 0, _angle);
    }

    static float Normalize(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // -0.00001 % 360 + 360 rounds to 360 itself.
        return a >= 360f ? 0f : a;
    }

    /// <summary>The slot under an arrow at <paramref name="angle"/> degrees (0 to 360).</summary>
    public static int SlotAt(float angle)
    {
        if (angle > ITEM_AREA_1) return 0;
        if (angle > ITEM_AREA_6) return 5;
        if (angle > ITEM_AREA_5) return 4;
        if (angle > ITEM_AREA_4) return 3;
        if (angle > ITEM_AREA_3) return 2;
        if (angle > ITEM_AREA_2) return 1;
        return 0;
    }

    void UpdateSelectItem()
    {
        int index = SlotAt(_angle);
        if (index == SelectIndex) return;
        SelectIndex = index;
        for (int i = 0; i < RItems.Length; i++) RItems[i]?.NoSelectItem();
        if (index < RItems.Length) RItems[index]?.SelectItem();
    }

    RouletteItemScript? Won => SelectIndex < RItems.Length ? RItems[SelectIndex] : null;

    /// <summary>The arrow has come to rest: the prize is banked now, then shown.</summary>
    void Stopped()
    {
        RouletteMode = ROULETTE_MODE.STOP;
        Play(AcpStop);
        var won = Won;
        if (won == null)
        {
            Host.Log.Error($"{nameof(RouletteControlScript)} on '{Object.Path}': no slot {SelectIndex} to pay.");
            RouletteResult();
            return;
        }
        RewardScreen.Show(Effect, true);
        ShowTopPrize(false);
        if (TxtSelectNum != null) TxtSelectNum.text = RewardScreen.Times(won.Num);
        if (ImgSelectItem != null)
        {
            RewardScreen.SetSprite(ImgSelectItem.GetComponent<Image>(), won.GetIconFile());
            ImgSelectItem.SetActive(true);
        }
        int before = GlobalDataScript.CoinCount;
        RewardPayout.Roulette(won.ItemObj, won.IsSkin ? 0 : won.Num, SAVE_ROULETTE_STATUS);
        if (won.IsSkin || CoinAnim == null) RouletteResult();
        else CoinAnim.AnimStart(before, won.Num);
    }

    /// <summary>The prize is on screen: its sound, and the ways on.</summary>
    void RouletteResult()
    {
        _resultShown = true;
        ImgSelectItem?.GetComponent<AudioSource>()?.Play();
        RewardScreen.Show(ImgBackBtn, true);
        bool oneMore = GlobalDataScript.OneMoreFlg;
        RewardScreen.Show(ImgOnemoreBtn, oneMore);
        // Declining is only a choice next to the offer of one more spin; alone, the back button says it.
        RewardScreen.Show(TxtNoThanks, oneMore);
    }

    void OneMore()
    {
        _resultShown = false;
        var won = Won;
        won?.Init(null, GlobalDataScript.RouletteBlank);
        if (SelectIndex < ItemNum.Length) ItemNum[SelectIndex] = GlobalDataScript.RouletteBlank;
        // The stars back and the layout stored again are one grant: a kill leaves all of it or none.
        GlobalDataScript.Bank(() =>
        {
            GlobalDataScript.StarCount = GlobalDataScript.STAR_MAX;
            GameSession.Of(Host).Store.SetInt(PositionKeys[SelectIndex], GlobalDataScript.RouletteBlank);
            SaveRoulette();
        });
        RotateSpeed = 0;
        RewardScreen.Show(ImgBackBtn, false);
        RewardScreen.Show(ImgOnemoreBtn, false);
        RewardScreen.Show(TxtNoThanks, false);
        RewardScreen.Show(Effect, false);
        RewardScreen.Show(ImgSelectItem, false);
        ShowTopPrize(true);
        Next(ROULETTE_MODE.START);
    }

    /// <summary>
    /// The stop button stands greyed while the arrow spins up (the start caption has its place before that), its
    /// label saying it is not ready yet: a tap then is not lost on an empty screen, and the button lights up and
    /// reads STOP the moment it can act.
    /// </summary>
    void ShowStopGreyed()
    {
        if (_stopButton != null) _stopButton.interactable = false;
        StopLabel(STOP_WAIT_LABEL);
        RewardScreen.Show(ImgStopBtn, _stopButton != null);
    }

    void StopLabel(string id)
    {
        for (int i = 0; i < _stopLabels.Count; i++) _stopLabels[i].Show(id);
    }

    void ShowTopPrize(bool on)
    {
        RewardScreen.Show(TxtTopPrize, on);
        RewardScreen.Show(TxtTopPrizeShadow, on);
    }

    void Play(AudioClip? clip)
    {
        if (clip != null && _audio != null) _audio.PlayOneShot(clip);
    }
}
