using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The progress gauge: within a second of being shown it counts from the stored progress up to the progress
/// after this level's gain, and fills the present box between 5 % and 98 %.
/// </summary>
public class UIProgressScript : Behaviour
{
    public const float PROGRESS_TIME = 1.0f;

    public bool AnimFlg = true;
    float StartTime;
    Text? TxtProgress;
    HudText? _label;
    public SceneObject? ColorPresentBox;
    Image? ImgColorPresentBox;

    protected override void Start()
    {
        TxtProgress = GetComponent<Text>();
        if (TxtProgress != null) { _label = new HudText(TxtProgress); _label.Show(GlobalDataScript.GameProgress); }
        StartTime = Time.SinceSceneLoad;
        AnimFlg = true;
        ImgColorPresentBox = ColorPresentBox?.GetComponent<Image>();
        if (ImgColorPresentBox == null) Host.Log.Error($"{nameof(UIProgressScript)} on '{Object.Path}': {nameof(ColorPresentBox)} carries no image.");
    }

    protected override void OnEnable()
    {
        StartTime = Time.SinceSceneLoad;
        AnimFlg = true;
    }

    protected override void Update()
    {
        if (!AnimFlg) return;
        float t = Time.SinceSceneLoad - StartTime;
        long shown;
        if (t <= 1f) shown = (long)GlobalDataScript.GameProgress + (int)(t * GlobalDataScript.GameUpProgress);
        else
        {
            shown = (long)GlobalDataScript.GameProgress + GlobalDataScript.GameUpProgress;
            AnimFlg = false;
        }
        int value = (int)Math.Clamp(shown, int.MinValue, int.MaxValue);
        _label?.Show(value);
        if (ImgColorPresentBox != null) ImgColorPresentBox.fillAmount = value / 100f * 0.93f + 0.05f;
    }
}
