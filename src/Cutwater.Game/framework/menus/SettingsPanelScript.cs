using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The settings panel: language (each of the text table's, switched at once), effect and music volume, fullscreen,
/// reduced motion. Every change is saved the moment it is made (the window keeps its own switch).
/// </summary>
public sealed class SettingsPanelScript : Behaviour
{
    [ContentKey] public SceneObject? BtnLanguage;
    [ContentKey] public SliderScript? SfxSlider;
    [ContentKey] public SliderScript? MusicSlider;
    [ContentKey] public Text? TxtFullscreen;
    [ContentKey] public Text? TxtReducedMotion;
    [ContentKey] public SceneObject? RowFullscreen;

    int _version = -1;
    bool _fullscreenShown, _reducedShown;

    protected override void Start()
    {
        if (SfxSlider != null)
        {
            SfxSlider.SetWithoutNotify(GameSettings.SfxVolume / (float)GameSettings.VOLUME_MAX);
            SfxSlider.Changed = v => { GameSettings.SfxVolume = (int)MathF.Round(v * GameSettings.VOLUME_MAX); Host.Audio.Backend.Play(ButtonClip(), Host.Audio.SfxVolume, false, this); };
        }
        if (MusicSlider != null)
        {
            MusicSlider.SetWithoutNotify(GameSettings.MusicVolume / (float)GameSettings.VOLUME_MAX);
            MusicSlider.Changed = v => GameSettings.MusicVolume = (int)MathF.Round(v * GameSettings.VOLUME_MAX);
        }
        if (BtnLanguage?.GetComponent<LanguageStepScript>() is { } step) step.Panel = this;
        // A host without a window (a test, a headless run) has no fullscreen to offer.
        if (RowFullscreen != null && Host.Window == null) RowFullscreen.SetActive(false);
        Refresh(true);
    }

    AudioClip? _button;
    AudioClip ButtonClip() => _button ??= Host.Resources.Load<AudioClip>("Sounds/button")!;

    protected override void Update() => Refresh(false);

    void Refresh(bool force)
    {
        bool full = Host.Window?.Fullscreen ?? false, reduced = GameSettings.ReducedMotion;
        if (!force && _version == LanguageScript.Version && full == _fullscreenShown && reduced == _reducedShown) return;
        _version = LanguageScript.Version;
        _fullscreenShown = full;
        _reducedShown = reduced;
        if (TxtFullscreen != null) TxtFullscreen.text = LanguageScript.Get(full ? "ON" : "OFF");
        if (TxtReducedMotion != null) TxtReducedMotion.text = LanguageScript.Get(reduced ? "ON" : "OFF");
    }

    /// <summary>The next language of the text table (or the one before), shown and saved at once.</summary>
    public void StepLanguage(int direction)
    {
        var languages = LanguageScript.Languages;
        if (languages.Count == 0) return;
        int at = Math.Max(0, IndexOf(languages, LanguageScript.Language));
        GameSettings.ChooseLanguage(languages[((at + direction) % languages.Count + languages.Count) % languages.Count]);
    }

    static int IndexOf(IReadOnlyList<string> list, string s)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == s) return i;
        return -1;
    }

    [ContentMethod]
    public void OnClickLanguage() => StepLanguage(1);

    [ContentMethod]
    public void OnClickFullscreen()
    {
        if (Host.Window is { } w) w.Fullscreen = !w.Fullscreen;
    }

    [ContentMethod]
    public void OnClickReducedMotion() => GameSettings.ReducedMotion = !GameSettings.ReducedMotion;
}

/// <summary>The language entry of the settings: across steps through the languages.</summary>
public sealed class LanguageStepScript : Behaviour, IMenuStep
{
    internal SettingsPanelScript? Panel { get; set; }

    public void Step(int direction) => Panel?.StepLanguage(direction);
}
