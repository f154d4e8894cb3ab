using Cutwater.Engine;

namespace Vantrel;

/// <summary>The HUD's sound switch: stored under its own key (1 = on) and applied to the host's master mute.</summary>
public class BtnSoundScript : Behaviour
{
    public const string SAVE_SOUND_FLG = "SoundFlg";
    public const int SOUND_FLG_ON = 1;
    public const int SOUND_FLG_OFF = 0;

    [ContentKey] public Image? ImgSound;
    [ContentKey] public Texture? SoundOn;
    [ContentKey] public Texture? SoundOff;

    /// <summary>The stored choice; anything but 0 counts as on, so a damaged value never silences the game.</summary>
    bool SoundOnStored => GameSession.Of(Host).Store.GetInt(SAVE_SOUND_FLG, SOUND_FLG_ON) != SOUND_FLG_OFF;

    protected override void Start() => Apply(SoundOnStored);

    // A switch on a panel shown again picks up a choice made meanwhile on the other one.
    protected override void OnEnable()
    {
        if (ImgSound != null) ImgSound.sprite = SoundOnStored ? SoundOn : SoundOff;
    }

    public void PointerUpUI()
    {
        bool on = !SoundOnStored;
        GameSession.Of(Host).Store.SetInt(SAVE_SOUND_FLG, on ? SOUND_FLG_ON : SOUND_FLG_OFF);
        Apply(on);
    }

    void Apply(bool on)
    {
        Host.Audio.Muted = !on;
        if (ImgSound != null) ImgSound.sprite = on ? SoundOn : SoundOff;
    }
}
