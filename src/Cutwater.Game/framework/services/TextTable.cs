using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// Every on-screen text of the game, read from one comma-separated resource: a header row <c>id,ja,en,...</c>
/// naming a language code per column, then one row per text id. Adding a language is adding a column.
/// </summary>
/// <remarks>
/// A field may be quoted (<c>"No, gracias"</c>, a doubled quote inside stands for one); <c>\n</c> and
/// <c>\r\n</c> in a text are line breaks. A cell left empty falls back to the <see cref="Fallback"/> language's
/// text and is logged, naming the row and the column, so a half-translated table still shows words.
/// </remarks>
public sealed class TextTable
{
    public const string Fallback = "en";
    const string Where = "Framework/CSV/Language";

    readonly string[] _languages;
    readonly Dictionary<string, int> _rows;
    // _texts[language][row]
    readonly string[][] _texts;

    TextTable(string[] languages, Dictionary<string, int> rows, string[][] texts)
    {
        _languages = languages;
        _rows = rows;
        _texts = texts;
    }

    internal static TextTable Empty() => new([], new Dictionary<string, int>(), []);

    /// <summary>The language codes of the columns, in table order.</summary>
    public IReadOnlyList<string> Languages => _languages;

    public int RowCount => _rows.Count;

    /// <summary>The column of <paramref name="language"/>, or -1.</summary>
    public int ColumnOf(string? language)
    {
        if (language == null) return -1;
        for (int i = 0; i < _languages.Length; i++)
            if (string.Equals(_languages[i], language, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>The row of <paramref name="id"/>, or -1.</summary>
    public int RowOf(string id) => _rows.TryGetValue(id, out var r) ? r : -1;

    /// <summary>The ids in table order.</summary>
    public IEnumerable<string> Ids => _rows.OrderBy(p => p.Value).Select(p => p.Key);

    /// <summary>The text at <paramref name="row"/> in <paramref name="column"/>; both must be in range.</summary>
    public string At(int column, int row) => _texts[column][row];

    /// <summary>Reads the table; each fault is one logged line naming the resource, the row and the field.</summary>
    public static TextTable Parse(string? csv, ILog log)
    {
        if (csv == null)
        {
            log.Error("language csv not found : " + Where);
            return Empty();
        }
        var lines = new List<(int Line, List<string> Fields)>();
        int pos = csv.Length > 0 && csv[0] == '\uFEFF' ? 1 : 0, lineNo = 0;
        while (pos < csv.Length)
        {
            int end = pos;
            while (end < csv.Length && csv[end] != '\n' && csv[end] != '\r') end++;
            int next = end;
            if (next < csv.Length) next += csv[next] == '\r' && next + 1 < csv.Length && csv[next + 1] == '\n' ? 2 : 1;
            lineNo++;
            if (end > pos)
            {
                var fields = Split(csv.AsSpan(pos, end - pos), out bool open);
                if (open) log.Error($"{Where} line {lineNo}: a quoted field is not closed; it runs to the end of the line");
                lines.Add((lineNo, fields));
            }
            pos = next;
        }
        if (lines.Count == 0 || lines[0].Fields[0] != "id")
        {
            log.Error($"{Where} line {(lines.Count == 0 ? 1 : lines[0].Line)}: the first row must be the header \"id,\" followed by the language codes (id,ja,en,...)");
            return Empty();
        }
        var header = lines[0].Fields;
        var languages = new string[header.Count - 1];
        for (int i = 1; i < header.Count; i++)
        {
            languages[i - 1] = header[i].Trim();
            if (languages[i - 1].Length == 0) log.Error($"{Where} line {lines[0].Line}: column {i + 1} of the header names no language");
        }
        int fallback = Array.FindIndex(languages, l => l == Fallback);
        var rows = new Dictionary<string, int>(StringComparer.Ordinal);
        var columns = new List<string>[languages.Length];
        for (int c = 0; c < columns.Length; c++) columns[c] = new List<string>(lines.Count);
        for (int k = 1; k < lines.Count; k++)
        {
            var (line, fields) = lines[k];
            var id = fields[0];
            if (id.Length == 0) { log.Error($"{Where} line {line}: the row has no id"); continue; }
            if (!rows.TryAdd(id, rows.Count)) { log.Error($"{Where} line {line}: id '{id}' is given twice; the first row stands"); continue; }
            if (fields.Count > languages.Length + 1)
                log.Error($"{Where} line {line} ({id}): {fields.Count - 1} texts for {languages.Length} languages; the extra ones are ignored");
            string? fallbackText = fallback >= 0 && fallback + 1 < fields.Count && fields[fallback + 1].Length > 0 ? fields[fallback + 1] : null;
            for (int c = 0; c < languages.Length; c++)
            {
                var text = c + 1 < fields.Count ? fields[c + 1] : "";
                if (text.Length == 0)
                {
                    log.Error($"{Where} line {line} ({id}): no '{languages[c]}' text; the '{Fallback}' text stands in");
                    text = fallbackText ?? FirstText(fields) ?? id;
                }
                columns[c].Add(Unescape(text));
            }
        }
        var texts = new string[languages.Length][];
        for (int c = 0; c < texts.Length; c++) texts[c] = columns[c].ToArray();
        return new TextTable(languages, rows, texts);
    }

    static string? FirstText(List<string> fields)
    {
        for (int i = 1; i < fields.Count; i++) if (fields[i].Length > 0) return fields[i];
        return null;
    }

    /// <summary>Fields split at commas outside quotes; a field that starts with a quote runs to its closing quote.</summary>
    static List<string> Split(ReadOnlySpan<char> line, out bool open)
    {
        var fields = new List<string>();
        var sb = new System.Text.StringBuilder();
        open = false;
        int i = 0;
        while (true)
        {
            sb.Clear();
            if (i < line.Length && line[i] == '"')
            {
                i++;
                open = true;
                while (i < line.Length)
                {
                    if (line[i] == '"')
                    {
                        if (i + 1 < line.Length && line[i + 1] == '"') { sb.Append('"'); i += 2; continue; }
                        i++;
                        open = false;
                        break;
                    }
                    sb.Append(line[i++]);
                }
                // Anything between the closing quote and the next comma belongs to the field too.
                while (i < line.Length && line[i] != ',') sb.Append(line[i++]);
            }
            else
                while (i < line.Length && line[i] != ',') sb.Append(line[i++]);
            fields.Add(sb.ToString());
            if (i >= line.Length) break;
            i++; // the comma
        }
        return fields;
    }

    /// <summary>"\r\n" first, then "\n": each written escape is one line break.</summary>
    static string Unescape(string field) =>
        field.Replace("\\r\\n", Environment.NewLine).Replace("\\n", Environment.NewLine);
}
