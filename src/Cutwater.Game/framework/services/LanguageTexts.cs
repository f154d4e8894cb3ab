using Cutwater.Engine;

namespace Vantrel;

/// <summary>The texts behind <see cref="LanguageScript"/> for one session.</summary>
internal sealed class LanguageTexts
{
    bool _initialized;
    int _languageNo;
    readonly List<string> _texts = new();
    readonly GameSession _session;

    internal LanguageTexts(GameSession session) => _session = session;

    /// <summary>The column in use. Setting it does not reload: call <see cref="LoadCsv"/> after.</summary>
    public int LanguageNo
    {
        get { Ensure(); return _languageNo; }
        set { Ensure(); _languageNo = value; }
    }

    /// <summary>Rebuilds the texts from the resource for the current <see cref="LanguageNo"/>.</summary>
    public void LoadCsv()
    {
        if (!_initialized) { Initialize(); return; }
        LanguageScript.Fill(_session.ReadText(LanguageScript.CSV_PATH), _languageNo, _texts, _session.Log);
    }

    /// <summary>The text of <paramref name="e_disp"/>; an id with no loaded text answers with its number.</summary>
    public string GetStr(eDISPLAY_NO e_disp)
    {
        Ensure();
        int i = (int)e_disp;
        return i >= 0 && i < _texts.Count ? _texts[i] : i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>How many texts are loaded.</summary>
    public int Count { get { Ensure(); return _texts.Count; } }

    void Ensure()
    {
        if (!_initialized) Initialize();
    }

    void Initialize()
    {
        _initialized = true;
        _texts.Clear();
        var platform = _session.Platform;
        bool japanese = platform?.IsJapanese ?? SystemPlatform.LanguageFromEnvironment() == "ja";
        if (japanese)
        {
            _languageNo = LanguageScript.SYSTEM_LANGUAGE_JP;
            _session.Log.Info("SystemLanguage = Japanese");
        }
        else
        {
            _languageNo = LanguageScript.SYSTEM_LANGUAGE_NO_JP;
            _session.Log.Info("SystemLanguage = No Japanese");
        }
        LanguageScript.Fill(_session.ReadText(LanguageScript.CSV_PATH), _languageNo, _texts, _session.Log);
    }
}
