using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Cutwater.Engine;

/// <summary>
/// Reads object templates and scenes from JSON.
/// <code>
/// { "name": "Stage1", "tag": "", "layer": "Default", "active": true,
///   "position": [0,0,0], "rotation": [0,0,0] (Euler degrees), "scale": [1,1,1] or 1,
///   "components": [ { "type": "GameMainScript", "enabled": true, "initialMoveDir": "RIGHT" } ],
///   "children": [ ... ] }
/// </code>
/// A scene file is <c>{ "scene": "GameMain", "objects": [ ... ] }</c>; either may name its schema with
/// <c>"$schema"</c> at the top, which the loader ignores.
/// Component keys are the members marked <see cref="ContentKeyAttribute"/>; nothing else can be set.
/// Values: numbers, strings, booleans, enums by name, vectors as arrays, colours as "#RRGGBB[AA]"
/// or arrays, resources (templates, meshes, textures, sounds) by resource path, nested objects for
/// plain data classes, arrays for lists, objects for string-keyed dictionaries, references <c>{"ref": "Child/Grandchild"}</c> (path from the
/// template root, "" for the root itself) for object, transform or component fields, and level events
/// as arrays of <c>{"target": path, "component": type, "method": name, "argument": value}</c> calling methods
/// marked <see cref="ContentMethodAttribute"/>.
/// </summary>
public sealed partial class TemplateLoader
{
    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    static readonly HashSet<string> ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "comment"];
    const string SchemaKey = "$schema";

    readonly Host _host;

    internal TemplateLoader(Host host) { _host = host; }

    public ComponentRegistry Registry { get; } = new();

    // Where a template being parsed on this thread finds the resources it names: the host's store, or a fork of
    // it being loaded on a worker.
    [ThreadStatic] static ResourceStore? t_store;
    ResourceStore Store => t_store ?? _host.Resources;

    /// <summary>Loads into <paramref name="store"/> (a fork, on a worker): templates parsed meanwhile resolve their resources there.</summary>
    internal static object? LoadInto(ResourceStore store, Type type, string path)
    {
        var before = t_store;
        t_store = store;
        try { return store.LoadOrThrow(type, path); }
        finally { t_store = before; }
    }

    /// <summary>Parses a template; throws <see cref="ContentException"/> naming file, line, object and field.</summary>
    public Template Parse(string json, string file)
    {
        // The document reads this buffer in place, which is what lets an error tell its line.
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try { return Parse(new JsonSource(file, buffer.AsMemory(0, Encoding.UTF8.GetBytes(json, buffer)))); }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    Template Parse(JsonSource src)
    {
        var file = src.File;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(src.Utf8, JsonOptions); }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? -1) + 1;
            throw new ContentException(file, line, "", "", $"malformed JSON at line {line}: {e.Message}");
        }
        using (doc)
        {
            var rootEl = doc.RootElement;
            if (rootEl.ValueKind != JsonValueKind.Object) throw src.Error(rootEl, "", "", "the top level must be an object");
            var pending = new List<(TemplateNode node, ComponentSpec entry, JsonElement el)>();
            int count = 0;
            TemplateNode root;
            bool isScene = rootEl.TryGetProperty("scene", out var sceneName);
            if (isScene)
            {
                root = new TemplateNode { Index = count++, Name = sceneName.ValueKind == JsonValueKind.String ? sceneName.GetString()! : "", Path = "" };
                foreach (var p in rootEl.EnumerateObject())
                    if (p.Name is not ("scene" or "objects" or "comment" or SchemaKey))
                        throw src.Error(p.Value, "", p.Name, UnknownKey("scene property", p.Name, ["scene", "objects", "comment", SchemaKey]));
                if (rootEl.TryGetProperty("objects", out var objs))
                {
                    if (objs.ValueKind != JsonValueKind.Array) throw src.Error(objs, "", "objects", "must be an array");
                    foreach (var o in objs.EnumerateArray())
                        root.Children.Add(ParseNode(o, src, root, ref count, pending));
                }
            }
            else root = ParseNode(rootEl, src, null, ref count, pending);

            foreach (var (node, entry, el) in pending)
                ParseFields(entry, el, node, root, src);
            return new Template(file, root, isScene, count);
        }
    }

    TemplateNode ParseNode(JsonElement el, JsonSource src, TemplateNode? parent, ref int count, List<(TemplateNode, ComponentSpec, JsonElement)> pending)
    {
        string parentWhere = parent == null ? "" : DisplayPath(parent);
        if (el.ValueKind != JsonValueKind.Object) throw src.Error(el, parentWhere, "children", "each object must be a JSON object");
        var node = new TemplateNode { Index = count++, Parent = parent };
        node.Name = el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (node.Name.Length == 0) throw src.Error(el, parentWhere, "name", "every object needs a name");
        node.Path = parent == null ? "" : parent.Path.Length == 0 ? node.Name : parent.Path + "/" + node.Name;
        string where = DisplayPath(node);
        foreach (var p in el.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name))
            {
                // The file's own schema reference, on the top object of a template.
                if (parent == null && p.Name == SchemaKey) continue;
                throw src.Error(p.Value, where, p.Name, UnknownKey("object property", p.Name, ObjectKeys));
            }
            if (p.Name is "position" or "rotation" or "scale" && !FitsFloat(p.Value))
                throw src.Error(p.Value, where, p.Name, "number out of range");
            switch (p.Name)
            {
                case "tag": node.Tag = ReadString(p.Value, src, where, "tag"); break;
                case "layer":
                    var ln = ReadString(p.Value, src, where, "layer");
                    node.Layer = Layers.IndexOf(ln);
                    if (node.Layer < 0) throw src.Error(p.Value, where, "layer", $"unknown layer '{ln}' (known: {string.Join(", ", Layers.Names)})");
                    break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw src.Error(p.Value, where, "active", "must be true or false");
                    node.Active = p.Value.GetBoolean();
                    break;
                case "position": node.Position = ReadVector3(p.Value, src, where, "position"); break;
                case "rotation": node.Rotation = MathUtil.Euler(ReadVector3(p.Value, src, where, "rotation")); break;
                case "scale":
                    node.Scale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(p.Value.GetSingle()) : ReadVector3(p.Value, src, where, "scale");
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw src.Error(p.Value, where, "components", "must be an array");
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                            throw src.Error(c, where, "components", "each component needs a \"type\" string");
                        var typeName = t.GetString()!;
                        var info = Registry.FindInfo(typeName)
                            ?? throw src.Error(t, where, "type", UnknownKey("component type", typeName, Registry.Names));
                        var entry = new ComponentSpec { Info = info };
                        node.Components.Add(entry);
                        pending.Add((node, entry, c));
                    }
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw src.Error(p.Value, where, "children", "must be an array");
                    foreach (var c in p.Value.EnumerateArray()) node.Children.Add(ParseNode(c, src, node, ref count, pending));
                    break;
            }
        }
        return node;
    }

    static string DisplayPath(TemplateNode n) => n.Parent == null ? n.Name : (n.Path.Length == 0 ? n.Name : n.Path);

    void ParseFields(ComponentSpec entry, JsonElement el, TemplateNode node, TemplateNode root, JsonSource src)
    {
        string where = DisplayPath(node);
        foreach (var p in el.EnumerateObject())
        {
            if (p.Name is "type" or "comment") continue;
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw src.Error(p.Value, where, "enabled", "must be true or false");
                entry.Enabled = p.Value.GetBoolean();
                continue;
            }
            var key = entry.Info.FindKey(p.Name) ?? throw src.Error(p.Value, where, p.Name, UnknownKey(entry.Info, p.Name));
            var value = Convert(p.Value, key.Shape, root, src, where, $"{entry.Info.Name}.{p.Name}");
            entry.Fields.Add(new FieldAssignment { Key = key, Value = value });
        }
    }

    static string UnknownKey(ContentTypeInfo info, string key)
    {
        var known = new List<string> { "type", "enabled", "comment" };
        foreach (var k in info.AllKeys()) known.Add(k.Key);
        return NoKey(info.Name, key, known);
    }

    /// <summary>"TYPE has no key 'key'" with the closest known keys.</summary>
    internal static string NoKey(string type, string key, IEnumerable<string> known) => $"{type} has no key '{key}'{Suggest(key, known)}";

    /// <summary>"unknown KIND 'key'" with the known names closest to it, the way a typo is usually fixed.</summary>
    internal static string UnknownKey(string kind, string key, IEnumerable<string> known) => $"unknown {kind} '{key}'{Suggest(key, known)}";

    internal static string Suggest(string key, IEnumerable<string> known)
    {
        var close = Closest(key, known);
        return close.Count == 0 ? "" : $" (closest: {string.Join(", ", close)})";
    }

    /// <summary>Up to three names within a few edits of <paramref name="key"/>, nearest first.</summary>
    internal static List<string> Closest(string key, IEnumerable<string> known)
    {
        int limit = Math.Max(2, key.Length / 3);
        var scored = new List<(int d, string name)>();
        foreach (var k in known)
        {
            int d = EditDistance(key.ToLowerInvariant(), k.ToLowerInvariant());
            if (d <= limit) scored.Add((d, k));
        }
        scored.Sort(static (a, b) => a.d != b.d ? a.d.CompareTo(b.d) : string.CompareOrdinal(a.name, b.name));
        var r = new List<string>();
        foreach (var (_, name) in scored)
            if (r.Count < 3 && !r.Contains(name)) r.Add(name);
        return r;
    }

    static int EditDistance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}

/// <summary>The UTF-8 text a document was parsed from, so an element's line can be told when it is at fault.</summary>
sealed class JsonSource(string file, ReadOnlyMemory<byte> utf8)
{
    public string File { get; } = file;
    public ReadOnlyMemory<byte> Utf8 { get; } = utf8;

    public ContentException Error(JsonElement at, string where, string field, string problem) =>
        new(File, LineOf(at), where, field, problem);

    /// <summary>1-based line of <paramref name="at"/>; the document reads the buffer in place, so its raw value lies in it.</summary>
    public int LineOf(JsonElement at)
    {
        ReadOnlySpan<byte> raw;
        try { raw = JsonMarshal.GetRawUtf8Value(at); }
        catch (InvalidOperationException) { return 0; }
        var all = Utf8.Span;
        long offset = Unsafe.ByteOffset(ref MemoryMarshal.GetReference(all), ref MemoryMarshal.GetReference(raw));
        if (offset < 0 || offset > all.Length) return 0;
        return all[..(int)offset].Count((byte)'\n') + 1;
    }
}
