using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Cutwater.Tools;

/// <summary>What the content generators share: finding content/ and writing templates people can read.</summary>
static class ContentFiles
{
    /// <summary>The repository's content folder above <paramref name="from"/>, or null.</summary>
    public static string? FindContent(string from)
    {
        for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "Cutwater.slnx"))) return c;
        }
        return null;
    }

    /// <summary>The schema content files name, at the content folder's top (written by 'cutwater schema').</summary>
    public const string SchemaFile = "cutwater.schema.json";

    /// <summary>Indented JSON with vectors and small objects kept on one line (up to <paramref name="lineWidth"/>).</summary>
    public static string Format(JsonObject template, JsonSerializerOptions options, int lineWidth) =>
        CompactSmallObjects(CompactNumberArrays(template.ToJsonString(options)), lineWidth) + "\n";

    /// <summary>
    /// A generated template as <see cref="Format"/> writes it, its comment first and saying what writes it, so
    /// nobody edits a file the next run would overwrite.
    /// </summary>
    public static string FormatGenerated(JsonObject template, string command, string source, JsonSerializerOptions options, int lineWidth)
    {
        // Every generated file sits two folders down (Prefab/Player, Prefab/Parts).
        var o = new JsonObject { ["$schema"] = "../../" + SchemaFile };
        var note = $"written by cutwater-tools {command} ({source}): change that and run it again, not this file";
        o["comment"] = template["comment"] is JsonValue c ? note + ". " + c.GetValue<string>() : note;
        foreach (var (k, v) in template)
            if (k != "comment") o[k] = v?.DeepClone();
        return Format(o, options, lineWidth);
    }

    public static string CompactSmallObjects(string json, int lineWidth) =>
        Regex.Replace(json, @"\{[^{}\[\]]*(?:\[[^{}\[\]]*\][^{}\[\]]*)*\}", m =>
        {
            var one = Regex.Replace(m.Value, @"\s*\n\s*", " ");
            return one.Length <= lineWidth ? one : m.Value;
        });

    // Vectors on one line each keep the files short enough to read.
    public static string CompactNumberArrays(string json) =>
        Regex.Replace(json, @"\[\s+(-?[\d.]+(?:,\s+-?[\d.]+)*)\s+\]", m => "[" + Regex.Replace(m.Groups[1].Value, @",\s+", ", ") + "]");
}
