using System.Globalization;
using System.Text;
using Cutwater.Engine;

namespace Vantrel;

/// <summary>The texts behind <see cref="LanguageScript"/> for one session.</summary>
internal sealed class LanguageTexts
{
    bool _initialized;
    int _languageNo;
    // The column the texts are read from: LanguageNo as it was at the last load.
    int _column = -1;
    int _version;
    TextTable _table = TextTable.Empty();
    int[] _enumRows = [];
    // Parsed formats of the loaded column, by row; made on first use.
    CompositeFormat?[]? _formats;
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    readonly GameSession _session;

    internal LanguageTexts(GameSession session) => _session = session;

    /// <summary>The column in use. Setting it does not reload: call <see cref="LoadCsv"/> after.</summary>
    public int LanguageNo
    {
        get { Ensure(); return _languageNo; }
        set { Ensure(); _languageNo = value; }
    }

    /// <summary>The language code of the texts shown now.</summary>
    public string Language
    {
        get
        {
            Ensure();
            return _column >= 0 ? _table.Languages[_column] : TextTable.Fallback;
        }
    }

    /// <summary>The table's language codes, in column order.</summary>
    public IReadOnlyList<string> Languages { get { Ensure(); return _table.Languages; } }

    /// <summary>Grows by one at every load: a label compares it to know its text is stale.</summary>
    public int Version { get { Ensure(); return _version; } }

    /// <summary>How many ids the table holds.</summary>
    public int Count { get { Ensure(); return _table.RowCount; } }

    /// <summary>Rebuilds the texts from the resource for the current <see cref="LanguageNo"/>.</summary>
    public void LoadCsv()
    {
        if (!_initialized) { Initialize(); return; }
        Load();
    }

    /// <summary>Switches to <paramref name="language"/> and reloads; false (nothing changes) when the table has no such column.</summary>
    public bool Use(string language)
    {
        Ensure();
        int c = _table.ColumnOf(language);
        if (c < 0) return false;
        _languageNo = c;
        Load();
        return true;
    }

    /// <summary>Whether the table has a column for <paramref name="language"/>.</summary>
    public bool Has(string? language) { Ensure(); return _table.ColumnOf(language) >= 0; }

    /// <summary>The text of <paramref name="e_disp"/>.</summary>
    public string GetStr(eDISPLAY_NO e_disp)
    {
        Ensure();
        int i = (int)e_disp;
        int row = i >= 0 && i < _enumRows.Length ? _enumRows[i] : -1;
        return row >= 0 ? Text(row) : Missing(e_disp.ToString());
    }

    /// <summary>The text of <paramref name="id"/>; an id the table lacks is logged once and shown as itself.</summary>
    public string Get(string id)
    {
        Ensure();
        int row = _table.RowOf(id);
        return row >= 0 ? Text(row) : Missing(id);
    }

    /// <summary>
    /// The text of <paramref name="id"/> with "{0}" replaced by <paramref name="arg"/>; a text whose braces do not
    /// form a format is logged once and shown as it is written.
    /// </summary>
    public string Format<T>(string id, T arg)
    {
        Ensure();
        int row = _table.RowOf(id);
        if (row < 0) return Missing(id);
        var text = Text(row);
        _formats ??= new CompositeFormat?[_table.RowCount];
        var format = _formats[row];
        if (format == null)
        {
            try { format = _formats[row] = CompositeFormat.Parse(text); }
            catch (FormatException)
            {
                if (_reported.Add(id)) _session.Log.Error($"{LanguageScript.CSV_PATH} ({id}, {Language}): \"{text}\" is not a format with {{0}}");
                return text;
            }
        }
        try { return string.Format(CultureInfo.InvariantCulture, format, arg); }
        catch (FormatException)
        {
            if (_reported.Add(id)) _session.Log.Error($"{LanguageScript.CSV_PATH} ({id}, {Language}): \"{text}\" asks for more than one value");
            return text;
        }
    }

    /// <summary>Whether the table holds <paramref name="id"/>.</summary>
    public bool Contains(string id) { Ensure(); return _table.RowOf(id) >= 0; }

    string Text(int row) => _column >= 0 ? _table.At(_column, row) : "";

    string Missing(string id)
    {
        if (_reported.Add(id)) _session.Log.Error($"{LanguageScript.CSV_PATH}: no text with id '{id}'");
        return id;
    }

    void Ensure()
    {
        if (!_initialized) Initialize();
    }

    void Initialize()
    {
        _initialized = true;
        _table = TextTable.Parse(_session.ReadText(LanguageScript.CSV_PATH), _session.Log);
        var platform = _session.Platform;
        var wanted = platform?.Language ?? SystemPlatform.LanguageFromEnvironment() ?? TextTable.Fallback;
        // A choice made in the settings stands, unless this run was given its language.
        if (platform is not { LanguageGiven: true } && _session.State.Settings.Language is { Length: > 0 } saved && _table.ColumnOf(saved) >= 0)
            wanted = saved;
        int c = _table.ColumnOf(wanted);
        if (c < 0) c = _table.ColumnOf(TextTable.Fallback);
        _languageNo = Math.Max(0, c);
        Select();
        _session.Log.Info("SystemLanguage = " + Language);
    }

    void Load()
    {
        _table = TextTable.Parse(_session.ReadText(LanguageScript.CSV_PATH), _session.Log);
        Select();
    }

    /// <summary>Reads from column LanguageNo, or the fallback language's when the table has no such column.</summary>
    void Select()
    {
        int n = _table.Languages.Count;
        _column = _languageNo >= 0 && _languageNo < n ? _languageNo : _table.ColumnOf(TextTable.Fallback);
        if (_column < 0 && n > 0) _column = 0;
        var names = Enum.GetValues<eDISPLAY_NO>();
        _enumRows = new int[names.Length == 0 ? 0 : (int)names.Max() + 1];
        Array.Fill(_enumRows, -1);
        foreach (var e in names) _enumRows[(int)e] = _table.RowOf(e.ToString());
        _reported.Clear();
        _formats = null;
        _version++;
    }
}
