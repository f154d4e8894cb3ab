using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cutwater.Engine.Editing;

/// <summary>
/// The one writer of hand-kept content files (levels): two-space indents, a value on one line when it fits in
/// <see cref="Width"/> columns, one member a line otherwise. Files are written by hand too, each in its author's
/// layout, so whatever is still equal to the text it was read from is written back as that text: a file read and
/// written with no change comes back byte for byte, and an edit changes only the lines of what it changed.
/// </summary>
public static class LevelWriter
{
    public const int Width = 120;

    static readonly JsonSerializerOptions StringOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The file's text for <paramref name="root"/>; <paramref name="original"/> is what it was read from, if any.</summary>
    public static string Write(JsonNode? root, JsonElement? original = null, string trailing = "\n")
    {
        var sb = new StringBuilder(4096);
        Value(sb, root, original, 0, 0);
        sb.Append(trailing);
        return sb.ToString();
    }

    static void Value(StringBuilder sb, JsonNode? node, JsonElement? original, int indent, int prefix)
    {
        if (original is { } o && Same(node, o))
        {
            sb.Append(o.GetRawText());
            return;
        }
        bool container = node is JsonObject { Count: > 0 } or JsonArray { Count: > 0 };
        if (!container) { Inline(sb, node); return; }
        // A value its author broke over lines stays broken; a new one, or one kept on a line, goes on one if it fits.
        bool wasBroken = original is { } ob && ob.ValueKind is JsonValueKind.Object or JsonValueKind.Array && ob.GetRawText().Contains('\n', StringComparison.Ordinal);
        if (!wasBroken)
        {
            var line = new StringBuilder();
            Inline(line, node);
            if (indent + prefix + line.Length + 1 <= Width) { sb.Append(line); return; }
        }
        var pad = new string(' ', indent + 2);
        if (node is JsonObject obj)
        {
            sb.Append("{\n");
            int i = 0;
            foreach (var (key, child) in obj)
            {
                JsonElement? oc = original is { ValueKind: JsonValueKind.Object } oo && oo.TryGetProperty(key, out var found) ? found : null;
                sb.Append(pad);
                int start = sb.Length;
                Key(sb, key);
                Value(sb, child, oc, indent + 2, sb.Length - start);
                if (++i < obj.Count) sb.Append(',');
                sb.Append('\n');
            }
            sb.Append(' ', indent).Append('}');
            return;
        }
        var arr = (JsonArray)node!;
        var originals = original is { ValueKind: JsonValueKind.Array } oa ? oa : (JsonElement?)null;
        var used = new HashSet<int>();
        sb.Append("[\n");
        for (int i = 0; i < arr.Count; i++)
        {
            sb.Append(pad);
            Value(sb, arr[i], Counterpart(arr[i], originals, i, used), indent + 2, 0);
            if (i + 1 < arr.Count) sb.Append(',');
            sb.Append('\n');
        }
        sb.Append(' ', indent).Append(']');
    }

    // The original element an item is written against: one equal to it (entries move when others are added or
    // removed before them), else the one that stood at its place.
    static JsonElement? Counterpart(JsonNode? item, JsonElement? originals, int index, HashSet<int> used)
    {
        if (originals is not { } arr) return null;
        int n = arr.GetArrayLength();
        if (index < n && !used.Contains(index) && Same(item, arr[index])) { used.Add(index); return arr[index]; }
        for (int j = 0; j < n; j++)
            if (!used.Contains(j) && Same(item, arr[j])) { used.Add(j); return arr[j]; }
        return index < n ? arr[index] : null;
    }

    static void Key(StringBuilder sb, string key) => Quoted(sb, key).Append(": ");

    // A string as JSON, escaped as the options say (written directly: the serializer's reflection has no place in
    // a trimmed native build).
    static StringBuilder Quoted(StringBuilder sb, string text)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = StringOptions.Encoder })) w.WriteStringValue(text);
        return sb.Append(Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    /// <summary>A value on one line: <c>{"a": 1, "b": [1, 2]}</c>.</summary>
    public static void Inline(StringBuilder sb, JsonNode? node)
    {
        switch (node)
        {
            case null: sb.Append("null"); break;
            case JsonObject obj:
            {
                sb.Append('{');
                int i = 0;
                foreach (var (k, member) in obj)
                {
                    if (i++ > 0) sb.Append(", ");
                    Key(sb, k);
                    Inline(sb, member);
                }
                sb.Append('}');
                break;
            }
            case JsonArray arr:
                sb.Append('[');
                for (int i = 0; i < arr.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    Inline(sb, arr[i]);
                }
                sb.Append(']');
                break;
            default:
                var v = (JsonValue)node;
                var kind = v.GetValueKind();
                if (kind == JsonValueKind.String) Quoted(sb, v.GetValue<string>());
                else if (kind == JsonValueKind.Number) sb.Append(Number(v));
                else sb.Append(v.ToJsonString());
                break;
        }
    }

    static string Number(JsonValue v)
    {
        if (v.TryGetValue<JsonElement>(out var e)) return e.GetRawText();
        if (v.TryGetValue<int>(out var i)) return i.ToString(CultureInfo.InvariantCulture);
        if (v.TryGetValue<long>(out var l)) return l.ToString(CultureInfo.InvariantCulture);
        double d = v.GetValue<double>();
        return d.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>Equal as data: the same keys in the same order, numbers by value.</summary>
    public static bool Same(JsonNode? node, JsonElement el)
    {
        switch (node)
        {
            case null: return el.ValueKind == JsonValueKind.Null;
            case JsonObject obj:
            {
                if (el.ValueKind != JsonValueKind.Object) return false;
                using var it = el.EnumerateObject().GetEnumerator();
                foreach (var (k, v) in obj)
                {
                    if (!it.MoveNext() || it.Current.Name != k || !Same(v, it.Current.Value)) return false;
                }
                return !it.MoveNext();
            }
            case JsonArray arr:
            {
                if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() != arr.Count) return false;
                for (int i = 0; i < arr.Count; i++)
                    if (!Same(arr[i], el[i])) return false;
                return true;
            }
            default:
            {
                var v = (JsonValue)node;
                var kind = v.GetValueKind();
                if (kind != el.ValueKind) return false;
                return kind switch
                {
                    JsonValueKind.String => v.GetValue<string>() == el.GetString(),
                    JsonValueKind.Number => NumberOf(v) == el.GetDouble() && (v.TryGetValue<JsonElement>(out var raw) ? raw.GetRawText() == el.GetRawText() : true),
                    _ => true,
                };
            }
        }
    }

    public static double NumberOf(JsonValue v)
    {
        if (v.TryGetValue<double>(out var d)) return d;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<long>(out var l)) return l;
        if (v.TryGetValue<float>(out var f)) return f;
        if (v.TryGetValue<JsonElement>(out var e)) return e.GetDouble();
        return double.NaN;
    }
}
