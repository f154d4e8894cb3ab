using Cutwater.Engine;
using Vantrel;

/// <summary>
/// A level's one line of advice, written in both languages in the level's data: shown on the HUD's hint
/// banner while the level is played, in the player's language, and hidden when the level ends or is left.
/// </summary>
public class TutorialTextScript : Behaviour
{
    public const string BANNER_PATH = "Canvas/HintBanner";

    [ContentKey] public string ja = "";
    [ContentKey] public string en = "";

    SceneObject? _banner;
    Text? _text;

    protected override void Start()
    {
        var canvas = Host.Scene.Find("Canvas");
        _banner = canvas?.FindChild("HintBanner");
        _text = _banner?.FindChild("TxtHint")?.GetComponent<Text>();
        if (_banner == null || _text == null) return;
        _text.text = LanguageScript.LanguageNo == LanguageScript.SYSTEM_LANGUAGE_JP ? ja : en;
        _banner.SetActive(true);
    }

    protected override void Update()
    {
        if (_banner == null || _banner.IsDestroyed) return;
        bool show = GameMainScript.status == GameMainScript.GAME_STATUS.PLAY;
        if (_banner.ActiveSelf != show) _banner.SetActive(show);
    }

    protected override void Destroyed()
    {
        if (_banner != null && !_banner.IsDestroyed) _banner.SetActive(false);
    }
}
