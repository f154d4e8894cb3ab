using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// The framework's display texts in the player's language, read from one comma-separated text resource:
/// one row per text id, column 0 Japanese, column 1 every other language. A view of the current session's
/// texts, which initialise themselves on first use; the language comes from the platform once and can be
/// switched with <see cref="LanguageNo"/> plus <see cref="LoadCsv"/>.
/// </summary>
public static class LanguageScript
{
    internal const string CSV_PATH = "Framework/CSV/Language";
    public const int SYSTEM_LANGUAGE_JP = 0;
    public const int SYSTEM_LANGUAGE_NO_JP = 1;

    internal const string NO_DATA = "language csv no data : ";

    static LanguageTexts S => GameSession.Current.State.Language;

    /// <summary>The column in use. Setting it does not reload: call <see cref="LoadCsv"/> after.</summary>
    public static int LanguageNo { get => S.LanguageNo; set => S.LanguageNo = value; }

    /// <summary>Rebuilds the texts from the resource for the current <see cref="LanguageNo"/>.</summary>
    public static void LoadCsv() => S.LoadCsv();

    /// <summary>The text of <paramref name="e_disp"/>; an id with no loaded text answers with its number.</summary>
    public static string GetStr(eDISPLAY_NO e_disp) => S.GetStr(e_disp);

    /// <summary>How many texts are loaded.</summary>
    public static int Count => S.Count;

    /// <summary>
    /// Replaces <paramref name="into"/> with column <paramref name="column"/> of <paramref name="csv"/>.
    /// A row without that column is logged and keeps its id with its first field standing in, so one
    /// short row does not shift every later text onto the wrong id.
    /// </summary>
    internal static void Fill(string? csv, int column, List<string> into, ILog log)
    {
        into.Clear();
        if (csv == null)
        {
            log.Error("language csv not found : " + CSV_PATH);
            return;
        }
        int pos = 0;
        if (csv.Length > 0 && csv[0] == '\uFEFF') pos = 1;
        while (pos < csv.Length)
        {
            int end = pos;
            while (end < csv.Length && csv[end] != '\n' && csv[end] != '\r') end++;
            int next = end;
            if (next < csv.Length) next += csv[next] == '\r' && next + 1 < csv.Length && csv[next + 1] == '\n' ? 2 : 1;
            if (end > pos) AddRow(csv.AsSpan(pos, end - pos), column, into, log);
            pos = next;
        }
    }

    static void AddRow(ReadOnlySpan<char> line, int column, List<string> into, ILog log)
    {
        if (column < 0 || !HasField(line, column))
        {
            log.Error(NO_DATA + line.ToString());
            into.Add(Unescape(Field(line, 0)));
            return;
        }
        into.Add(Unescape(Field(line, column)));
    }

    static bool HasField(ReadOnlySpan<char> line, int column)
    {
        int commas = 0;
        foreach (var c in line) if (c == ',') commas++;
        return commas >= column;
    }

    /// <summary>Field <paramref name="column"/> of a row split at every comma; empty when absent.</summary>
    static ReadOnlySpan<char> Field(ReadOnlySpan<char> line, int column)
    {
        int start = 0;
        for (int k = 0; k < column; k++)
        {
            int comma = line[start..].IndexOf(',');
            if (comma < 0) return default;
            start += comma + 1;
        }
        int stop = line[start..].IndexOf(',');
        return stop < 0 ? line[start..] : line.Slice(start, stop);
    }

    /// <summary>"\r\n" first, then "\n": each written escape is one line break.</summary>
    static string Unescape(ReadOnlySpan<char> field) =>
        field.ToString().Replace("\\r\\n", Environment.NewLine).Replace("\\n", Environment.NewLine);
}
