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
/// A scene file is <c>{ "scene": "GameMain", "objects": [ ... ] }</c>; any of these may name its schema with
/// <c>"$schema"</c> at the top, which the loader ignores.
/// Component keys are the members marked <see cref="ContentKeyAttribute"/>; nothing else can be set.
/// Values: numbers, strings, booleans, enums by name, vectors as arrays, colours as "#RRGGBB[AA]"
/// or arrays, resources (templates, meshes, textures, sounds) by resource path, nested objects for
/// plain data classes, arrays for lists, objects for string-keyed dictionaries, references <c>{"ref": "Child/Grandchild"}</c> (path from the
/// template root, "" for the root itself) for object, transform or component fields, and level events
/// as arrays of <c>{"target": path, "component": type, "method": name, "argument": value}</c> calling methods
/// marked <see cref="ContentMethodAttribute"/>.
/// An object may instead be a placed part, <c>{"part": "Prefab/Parts/Lava", ...}</c>, or a group's objects,
/// <c>{"include": "Prefab/Parts/PitBanks", ...}</c> (a group file is <c>{"group": name, "objects": [...]}</c>);
/// see TemplateLoader.Parts.cs.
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
        // The earlier value is put back, not null, so a nested call leaves the outer load's store
        // in place; the finally block does so even when loading throws.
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
        try { return Parse(new ParseState(file, buffer.AsMemory(0, Encoding.UTF8.GetBytes(json, buffer)))); }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>
    /// Parses a template from its UTF-8 text, which it keeps (it must not change afterwards). With
    /// <paramref name="basis"/>, a template parsed this way from an earlier text of the same file, the entries of its
    /// children list whose text is unchanged (and that point only at unchanged ones) are taken over from it instead of
    /// read again: the same template as a full parse, for the work of what changed (a level being edited).
    /// </summary>
    public Template Parse(ReadOnlyMemory<byte> utf8, string file, Template? basis)
    {
        var s = new ParseState(file, utf8) { Keep = true, Basis = basis?.Entries != null ? basis : null };
        if (s.Basis != null && s.Basis.NodeCount > 2 * s.Basis.LiveNodes + 1024) s.Basis = null;
        var t = Parse(s);
        // A name that now stands twice could make a taken-over reference mean another object: read all of it.
        if (s.Basis != null && NamesRepeat(t.Root)) return Parse(new ParseState(file, utf8) { Keep = true });
        return t;
    }

    Template Parse(ParseState s)
    {
        var file = s.File;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(s.Utf8, JsonOptions); }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? -1) + 1;
            throw new ContentException(file, line, "", "", $"malformed JSON at line {line}: {e.Message}");
        }
        using (doc)
        {
            var rootEl = doc.RootElement;
            if (rootEl.ValueKind != JsonValueKind.Object) throw s.Error(rootEl, "", "", "the top level must be an object");
            TemplateNode root;
            var kind = rootEl.TryGetProperty("scene", out var holderName) ? TemplateKind.Scene
                : rootEl.TryGetProperty("group", out holderName) ? TemplateKind.Group : TemplateKind.Object;
            if (kind != TemplateKind.Object)
            {
                string key = kind == TemplateKind.Scene ? "scene" : "group";
                if (kind == TemplateKind.Group && holderName.ValueKind != JsonValueKind.String)
                    throw s.Error(holderName, "", "group", "must be the group's name");
                root = new TemplateNode { Index = s.Count++, Name = holderName.ValueKind == JsonValueKind.String ? holderName.GetString()! : "", Path = "" };
                foreach (var p in rootEl.EnumerateObject())
                    if (p.Name is not ("objects" or "comment" or SchemaKey) && p.Name != key)
                        throw s.Error(p.Value, "", p.Name, $"unknown {key} property (a {key} file has \"{key}\", \"objects\" and \"comment\")");
                if (rootEl.TryGetProperty("objects", out var objs)) ParseChildren(objs, root, s, "objects");
            }
            else root = ParseNode(rootEl, null, s);

            foreach (var (node, entry, el) in s.Pending)
                ParseFields(entry, el, node, root, s);
            if (s.Basis != null) s.Parts.UnionWith(s.Basis.Parts);
            var t = new Template(file, root, kind, s.Count, s.Parts, Registry.Layers);
            if (s.Keep && kind == TemplateKind.Object)
            {
                t.Source = s.Utf8;
                t.Entries = s.Entries.ToArray();
                t.OwnText = s.OwnText;
                t.LiveNodes = s.LiveNodes;
            }
            return t;
        }
    }

    /// <summary>
    /// What one template's parse carries along: its text (to tell an element's line), its node count, the component
    /// fields still to read and the parts it placed.
    /// </summary>
    sealed class ParseState(string file, ReadOnlyMemory<byte> utf8)
    {
        public readonly string File = file;
        public readonly ReadOnlyMemory<byte> Utf8 = utf8;
        public int Count;
        // Fields are read once the whole tree stands, so a reference may point at an object written after it.
        public readonly List<(TemplateNode Node, ComponentSpec Entry, JsonElement El)> Pending = new();
        public readonly HashSet<string> Parts = new(StringComparer.Ordinal);

        // Kept for a later parse of the same file to take unchanged entries over (see Parse with a basis).
        public bool Keep;
        public Template? Basis;
        public TemplateNode? Root;
        public readonly List<TemplateEntry> Entries = new();
        public byte[]? OwnText;
        public int LiveNodes;

        /// <summary>Where <paramref name="at"/>'s raw text starts in <see cref="Utf8"/>, and its length; (-1, 0) when unknown.</summary>
        public (int Start, int Length) RangeOf(JsonElement at)
        {
            ReadOnlySpan<byte> raw;
            try { raw = JsonMarshal.GetRawUtf8Value(at); }
            catch (InvalidOperationException) { return (-1, 0); }
            var all = Utf8.Span;
            long offset = Unsafe.ByteOffset(ref MemoryMarshal.GetReference(all), ref MemoryMarshal.GetReference(raw));
            if (offset < 0 || offset + raw.Length > all.Length) return (-1, 0);
            return ((int)offset, raw.Length);
        }

        public ContentException Error(JsonElement at, string where, string field, string problem) =>
            new(File, LineOf(at), where, field, problem);

        /// <summary>1-based line of <paramref name="at"/>: the document reads the buffer in place, so its raw value lies in it.</summary>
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

    void ParseChildren(JsonElement arr, TemplateNode parent, ParseState s, string field)
    {
        if (arr.ValueKind != JsonValueKind.Array) throw s.Error(arr, DisplayPath(parent), field, "must be an array");
        if (s.Keep && ReferenceEquals(parent, s.Root))
        {
            ParseTop(arr, parent, s);
            return;
        }
        foreach (var c in arr.EnumerateArray())
        {
            if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("include", out _)) Include(c, parent, s);
            else parent.Children.Add(ParseNode(c, parent, s));
        }
    }

    TemplateNode ParseNode(JsonElement el, TemplateNode? parent, ParseState s)
    {
        string parentWhere = parent == null ? "" : DisplayPath(parent);
        if (el.ValueKind != JsonValueKind.Object) throw s.Error(el, parentWhere, "children", "each object must be a JSON object");
        if (el.TryGetProperty("part", out _)) return Place(el, parent, s);
        var node = new TemplateNode { Index = s.Count++, Parent = parent };
        if (parent == null && s.Keep)
        {
            s.Root = node;
            s.OwnText = OwnText(el, s);
            if (s.Basis != null && (s.Basis.OwnText == null || !s.OwnText.AsSpan().SequenceEqual(s.Basis.OwnText))) s.Basis = null;
            // Taken-over nodes keep their numbers; new ones are numbered after the basis's.
            if (s.Basis != null) s.Count = s.Basis.NodeCount;
        }
        node.Name = el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (node.Name.Length == 0) throw s.Error(el, parentWhere, "name", "every object needs a name");
        node.Path = ChildPath(parent, node.Name);
        string where = DisplayPath(node);
        foreach (var p in el.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name))
            {
                // The file's own schema reference, on the top object of a template.
                if (parent == null && p.Name == SchemaKey) continue;
                throw s.Error(p.Value, where, p.Name, $"unknown object property{Closest(p.Name, ObjectKeys)}");
            }
            if (p.Name is "name" or "comment") continue;
            if (!SetObjectProperty(node, p, s)) AddContents(node, p, s);
        }
        return node;
    }

    static string ChildPath(TemplateNode? parent, string name) =>
        parent == null ? "" : parent.Path.Length == 0 ? name : parent.Path + "/" + name;

    /// <summary>Sets tag, layer, active or a transform value from <paramref name="p"/>; false for any other key.</summary>
    bool SetObjectProperty(TemplateNode node, JsonProperty p, ParseState s)
    {
        string where = DisplayPath(node);
        if (p.Name is "position" or "rotation" or "scale" && !FitsFloat(p.Value))
            throw s.Error(p.Value, where, p.Name, "number out of range");
        switch (p.Name)
        {
            case "tag": node.Tag = ReadString(p.Value, s, where, "tag"); return true;
            case "layer":
                var ln = ReadString(p.Value, s, where, "layer");
                node.Layer = Registry.Layers.IndexOf(ln);
                if (node.Layer < 0) throw s.Error(p.Value, where, "layer", $"unknown layer '{ln}' (known: {string.Join(", ", Registry.Layers.Names)})");
                return true;
            case "active":
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw s.Error(p.Value, where, "active", "must be true or false");
                node.Active = p.Value.GetBoolean();
                return true;
            case "position": node.Position = ReadVector3(p.Value, s, where, "position"); return true;
            case "rotation": node.Rotation = MathUtil.Euler(ReadVector3(p.Value, s, where, "rotation")); return true;
            case "scale":
                node.Scale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(p.Value.GetSingle()) : ReadVector3(p.Value, s, where, "scale");
                return true;
            default: return false;
        }
    }

    /// <summary>Adds the components or children listed in <paramref name="p"/> to <paramref name="node"/>; false for any other key.</summary>
    bool AddContents(TemplateNode node, JsonProperty p, ParseState s)
    {
        string where = DisplayPath(node);
        switch (p.Name)
        {
            case "components":
                if (p.Value.ValueKind != JsonValueKind.Array) throw s.Error(p.Value, where, "components", "must be an array");
                foreach (var c in p.Value.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                        throw s.Error(c, where, "components", "each component needs a \"type\" string");
                    var typeName = t.GetString()!;
                    var info = Registry.FindInfo(typeName)
                        ?? throw s.Error(t, where, "type", $"unknown component type '{typeName}'{Closest(typeName, Registry.Names)}");
                    var entry = new ComponentSpec { Info = info };
                    node.Components.Add(entry);
                    s.Pending.Add((node, entry, c));
                }
                return true;
            case "children":
                ParseChildren(p.Value, node, s, "children");
                return true;
            default: return false;
        }
    }

    /// <summary>
    /// The root has an empty Path, so messages show its name; other nodes show their path without
    /// the root's name.
    /// </summary>
    static string DisplayPath(TemplateNode n) => n.Parent == null ? n.Name : (n.Path.Length == 0 ? n.Name : n.Path);

    void ParseFields(ComponentSpec entry, JsonElement el, TemplateNode node, TemplateNode root, ParseState s)
    {
        string where = DisplayPath(node);
        foreach (var p in el.EnumerateObject())
        {
            if (p.Name is "type" or "comment") continue;
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw s.Error(p.Value, where, "enabled", "must be true or false");
                entry.Enabled = p.Value.GetBoolean();
                continue;
            }
            var key = entry.Info.FindKey(p.Name) ?? throw s.Error(p.Value, where, p.Name, NoKey(entry.Info, p.Name, "type", "enabled", "comment"));
            ValueSpec value;
            if (entry.Type == typeof(MeshFilter) && key.Member == nameof(MeshFilter.primitive))
            {
                // Only the picture reads the shape: a wrong one is named and drawn as the placeholder.
                string? kind = p.Value.ValueKind switch { JsonValueKind.String => p.Value.GetString(), JsonValueKind.Null => "", _ => null };
                if (kind == null || kind.Length > 0 && !Primitives.Kinds.Contains(kind))
                {
                    Unfit(s, p.Value, where, $"{entry.Info.Name}.{p.Name}", kind == null ? $"expected a shape's name, got {p.Value.ValueKind.ToString().ToLowerInvariant()}"
                        : $"unknown primitive '{kind}' ({string.Join(", ", Primitives.Kinds)})", $"drawn as a {Primitives.Placeholder}");
                    kind = Primitives.Placeholder;
                }
                value = new ConstantValue(kind);
            }
            else value = Convert(p.Value, key.Shape, root, s, where, $"{entry.Info.Name}.{p.Name}");
            Set(entry, new FieldAssignment { Key = key, Value = value });
        }
    }

    /// <summary>"TYPE has no key 'key'" with the known keys closest to it, the way a typo is usually fixed.</summary>
    static string NoKey(ContentTypeInfo info, string key, params string[] alsoKnown)
    {
        var known = new List<string>(alsoKnown);
        foreach (var k in info.AllKeys()) known.Add(k.Key);
        return $"{info.Name} has no key '{key}'{Closest(key, known)}";
    }
}
