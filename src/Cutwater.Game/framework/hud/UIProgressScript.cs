using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The progress gauge: within a second of being shown it counts from the stored progress up to the progress
/// after this level's gain, and fills the present box between 5 % and 98 %. When the stored progress or the
/// gain changes during play (the next level loaded in place), it counts again from the new values.
/// </summary>
public class UIProgressScript : Behaviour
{
    public const float PROGRESS_TIME = 1.0f;

    public bool AnimFlg = true;
    /// <summary>A text id the number is put into ("{0} / 100"); empty shows the bare number.</summary>
    [ContentKey] public string formatId = "";
    float StartTime;
    Text? TxtProgress;
    HudText? _label;
    [ContentKey] public SceneObject? ColorPresentBox;
    Image? ImgColorPresentBox;
    // The values the last count ran on: a change starts a new count.
    int _fromProgress, _gain;
    bool _fresh;

    protected override void Start()
    {
        TxtProgress = GetComponent<Text>();
        if (TxtProgress != null) { _label = new HudText(TxtProgress); Show(GlobalDataScript.GameProgress); }
        StartTime = Time.SinceSceneLoad;
        AnimFlg = true;
        _fresh = true;
        ImgColorPresentBox = ColorPresentBox?.GetComponent<Image>();
        if (ImgColorPresentBox == null) Host.Log.Error($"{nameof(UIProgressScript)} on '{Object.Path}': {nameof(ColorPresentBox)} carries no image.");
    }

    // Reads no stored value: the store is opened by the first reader, which is not to be the enabling of a panel.
    protected override void OnEnable()
    {
        StartTime = Time.SinceSceneLoad;
        AnimFlg = true;
        _fresh = true;
    }

    // A level played again banks no progress, so its gauge has nothing to count up.
    static int Gain => LevelRecords.Replaying ? 0 : GlobalDataScript.GameUpProgress;

    void Show(int value)
    {
        if (formatId.Length == 0) _label?.Show(value);
        else _label?.Show(value, formatId);
    }

    protected override void Update()
    {
        // Only in play: the clear panel banks the progress while its own gauge may still be on screen.
        if (_fresh) _fresh = false;
        else if (GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.PLAY
            && (_fromProgress != GlobalDataScript.GameProgress || _gain != Gain))
        {
            StartTime = Time.SinceSceneLoad;
            AnimFlg = true;
        }
        _fromProgress = GlobalDataScript.GameProgress;
        _gain = Gain;
        if (!AnimFlg) return;
        float t = Time.SinceSceneLoad - StartTime;
        long shown;
        if (t <= 1f) shown = (long)GlobalDataScript.GameProgress + (int)(t * _gain);
        else
        {
            shown = (long)GlobalDataScript.GameProgress + _gain;
            AnimFlg = false;
        }
        int value = (int)Math.Clamp(shown, int.MinValue, int.MaxValue);
        Show(value);
        if (ImgColorPresentBox != null) ImgColorPresentBox.fillAmount = value / 100f * 0.93f + 0.05f;
    }
}
