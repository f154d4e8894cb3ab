using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The player's settings, kept in the save and written the moment they change: the language (empty for the
/// system's), the effect and music volumes, reduced motion, and whether the rating prompt was answered.
/// A view of the current session's <see cref="SettingsData"/>.
/// </summary>
public static class GameSettings
{
    public const string KEY_LANGUAGE = "SettingLanguage";
    public const string KEY_SFX_VOLUME = "SettingSfxVolume";
    public const string KEY_MUSIC_VOLUME = "SettingMusicVolume";
    public const string KEY_REDUCED_MOTION = "SettingReducedMotion";
    /// <summary>The rating prompt was answered (★5 or no thanks): it never opens again.</summary>
    public const string KEY_REVIEW_ANSWERED = "ReviewAnswered";
    public const int VOLUME_MAX = 100;

    static SettingsData S => GameSession.Current.State.Settings;

    /// <summary>The saved language code; empty while the system's language is followed.</summary>
    public static string Language => S.Language;
    /// <summary>Effect and music volume, 0 to <see cref="VOLUME_MAX"/>.</summary>
    public static int SfxVolume { get => S.SfxVolume; set => S.SfxVolume = value; }
    public static int MusicVolume { get => S.MusicVolume; set => S.MusicVolume = value; }
    /// <summary>No rays or confetti, no flashing, a shorter coin fly.</summary>
    public static bool ReducedMotion { get => S.ReducedMotion; set => S.ReducedMotion = value; }
    public static bool ReviewAnswered { get => S.ReviewAnswered; set => S.ReviewAnswered = value; }

    /// <summary>Shows every text in <paramref name="language"/> now and keeps the choice; false when the table lacks it.</summary>
    public static bool ChooseLanguage(string language) => S.ChooseLanguage(language);

    /// <summary>Puts the volumes onto the host's audio.</summary>
    public static void Apply(Host host) => S.Apply(host);

    /// <summary>
    /// Forgets every bit of progress (coins, stars, levels, skins, records, tips) in one commit and keeps the
    /// settings and the window's place; the session then starts over from the emptied save.
    /// </summary>
    public static void ResetProgress(Host host) => S.ResetProgress(host);
}

/// <summary>The state behind <see cref="GameSettings"/> for one session.</summary>
public sealed class SettingsData
{
    readonly GameSession _session;
    bool _loaded;
    string _language = "";
    int _sfx = GameSettings.VOLUME_MAX, _music = 70;
    bool _reduced, _reviewAnswered;

    internal SettingsData(GameSession session) => _session = session;

    IKeyValueStore Store => _session.Store;

    void Ensure()
    {
        if (_loaded) return;
        _loaded = true;
        _language = Store.GetString(GameSettings.KEY_LANGUAGE, "");
        _sfx = Math.Clamp(Store.GetInt(GameSettings.KEY_SFX_VOLUME, GameSettings.VOLUME_MAX), 0, GameSettings.VOLUME_MAX);
        _music = Math.Clamp(Store.GetInt(GameSettings.KEY_MUSIC_VOLUME, 70), 0, GameSettings.VOLUME_MAX);
        _reduced = Store.GetInt(GameSettings.KEY_REDUCED_MOTION, 0) == 1;
        _reviewAnswered = Store.GetInt(GameSettings.KEY_REVIEW_ANSWERED, 0) == 1;
    }

    public string Language { get { Ensure(); return _language; } }

    public int SfxVolume
    {
        get { Ensure(); return _sfx; }
        set => SetVolume(ref _sfx, GameSettings.KEY_SFX_VOLUME, value);
    }

    public int MusicVolume
    {
        get { Ensure(); return _music; }
        set => SetVolume(ref _music, GameSettings.KEY_MUSIC_VOLUME, value);
    }

    // Saved at once and heard at once.
    void SetVolume(ref int volume, string key, int value)
    {
        Ensure();
        volume = Math.Clamp(value, 0, GameSettings.VOLUME_MAX);
        Store.SetInt(key, volume);
        if (_session.Host is { } h) Apply(h);
    }

    public bool ReducedMotion
    {
        get { Ensure(); return _reduced; }
        set { Ensure(); _reduced = value; Store.SetInt(GameSettings.KEY_REDUCED_MOTION, value ? 1 : 0); }
    }

    public bool ReviewAnswered
    {
        get { Ensure(); return _reviewAnswered; }
        set { Ensure(); _reviewAnswered = value; Store.SetInt(GameSettings.KEY_REVIEW_ANSWERED, value ? 1 : 0); }
    }

    public bool ChooseLanguage(string language)
    {
        Ensure();
        if (!LanguageScript.Use(language)) return false;
        _language = language;
        Store.SetString(GameSettings.KEY_LANGUAGE, language);
        return true;
    }

    public void Apply(Host host)
    {
        Ensure();
        host.Audio.SfxVolume = _sfx / (float)GameSettings.VOLUME_MAX;
        host.Audio.MusicVolume = _music / (float)GameSettings.VOLUME_MAX;
    }

    public void ResetProgress(Host host)
    {
        Ensure();
        var keepInts = new List<(string, int)>();
        foreach (var key in (ReadOnlySpan<string>)[GameSettings.KEY_SFX_VOLUME, GameSettings.KEY_MUSIC_VOLUME, GameSettings.KEY_REDUCED_MOTION,
            GameSettings.KEY_REVIEW_ANSWERED, .. WindowKeys.All])
            if (Store.HasKey(key)) keepInts.Add((key, Store.GetInt(key, 0)));
        bool keepLanguage = Store.HasKey(GameSettings.KEY_LANGUAGE);
        using (var batch = Store.Batch())
        {
            Store.DeleteAll();
            foreach (var (k, v) in keepInts) Store.SetInt(k, v);
            if (keepLanguage) Store.SetString(GameSettings.KEY_LANGUAGE, _language);
            batch.Commit();
        }
        _session.Log.Info("progress reset: the save keeps only the settings");
        // Everything read from the save is read again; the texts stay as they are shown.
        var language = LanguageScript.Language;
        _session.Restart();
        LanguageScript.Use(language);
        GameSettings.Apply(host);
    }
}
