using Cutwater.Engine;
using Vantrel;

/// <summary>
/// A level's one line of advice, named by its text id in the level's data: shown on the HUD's hint banner while
/// the level is played, in the player's language (following a switch), and hidden when the level ends or is left
/// and while any panel is open over the level (a panel's ribbon must not have the advice peeking above it). A level
/// the player has cleared before (met again past the last level, or picked from the list) opens without it.
/// </summary>
public class TutorialTextScript : Behaviour
{
    public const string BANNER_PATH = "Canvas/HintBanner";

    /// <summary>The text table's id of the advice ("ADVICE_STAGE3").</summary>
    [ContentKey] public string id = "";

    SceneObject? _banner;
    Text? _text;
    int _shown = -1;

    protected override void Start()
    {
        // The player's level is past this one: it was cleared, and its advice has been read.
        if (GlobalDataScript.NowLevel > GlobalDataScript.StageNum) return;
        var canvas = Host.Scene.Find("Canvas");
        _banner = canvas?.FindChild("HintBanner");
        _text = _banner?.FindChild("TxtHint")?.GetComponent<Text>();
        if (_banner == null || _text == null) return;
        ShowText();
        _banner.SetActive(true);
    }

    protected override void Update()
    {
        if (_banner == null || _banner.IsDestroyed) return;
        ShowText();
        bool show = GameMainScript.status == GameMainScript.GAME_STATUS.PLAY
            && GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.PLAY;
        if (_banner.ActiveSelf != show) _banner.SetActive(show);
    }

    void ShowText()
    {
        if (_text == null || _shown == LanguageScript.Version) return;
        _shown = LanguageScript.Version;
        _text.text = LanguageScript.Get(id);
    }

    protected override void Destroyed()
    {
        if (_banner != null && !_banner.IsDestroyed) _banner.SetActive(false);
    }
}
