using System.Numerics;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The stuck nudge on the HUD: while the walker is held (see <see cref="PlayerScript.NUDGE_AFTER"/>) the restart
/// button pulses and the advice line says what to try. The line's own text (a level's advice) comes back when
/// the walker moves on; a banner that was hidden is hidden again.
/// </summary>
public sealed class StuckNudgeScript : Behaviour
{
    [ContentKey] public SceneObject? BtnRestart;
    [ContentKey] public SceneObject? Banner;
    /// <summary>Pulses a second; the button swells by this share at the top of each.</summary>
    public float pulseSpeed = 1.6f;
    public float pulseSize = 0.14f;

    Text? _text;
    string _before = "";
    bool _bannerWasOn;
    bool _shown;
    float _t;
    Vector3 _restScale = Vector3.One;

    /// <summary>The nudge is on screen.</summary>
    public bool IsShown => _shown;

    protected override void Start()
    {
        _text = Banner?.FindChild("TxtHint")?.GetComponent<Text>();
        if (BtnRestart != null) _restScale = BtnRestart.Transform.LocalScale;
    }

    protected override void Update()
    {
        bool want = GameSession.Of(Host).State.StuckNudge && GameMainScript.status == GameMainScript.GAME_STATUS.PLAY
            && GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.PLAY;
        if (want != _shown)
        {
            if (want) Show();
            else Hide();
        }
        if (!_shown || BtnRestart == null || BtnRestart.IsDestroyed) return;
        _t += Time.DeltaTime;
        float k = 0.5f - 0.5f * MathF.Cos(_t * pulseSpeed * MathF.Tau);
        BtnRestart.Transform.LocalScale = _restScale * (1 + pulseSize * k);
    }

    void Show()
    {
        _shown = true;
        _t = 0;
        if (Banner == null || Banner.IsDestroyed || _text == null) return;
        _bannerWasOn = Banner.ActiveSelf;
        _before = _text.text;
        _text.text = LanguageScript.GetStr(eDISPLAY_NO.STUCK_ADVICE);
        if (!Banner.ActiveSelf) Banner.SetActive(true);
    }

    void Hide()
    {
        _shown = false;
        if (BtnRestart != null && !BtnRestart.IsDestroyed) BtnRestart.Transform.LocalScale = _restScale;
        if (Banner == null || Banner.IsDestroyed || _text == null) return;
        _text.text = _before;
        // A level's advice line stays as its own script decides; one the nudge opened closes with it.
        if (!_bannerWasOn && Banner.ActiveSelf) Banner.SetActive(false);
    }
}
