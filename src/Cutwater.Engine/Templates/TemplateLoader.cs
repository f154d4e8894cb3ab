/*
 * Parses template and scene JSON into a Template in two passes over one document. ParseNode builds
 * the tree first, numbering the nodes and setting each component's JSON aside in a pending list;
 * ParseFields then finds the members by reflection and has their values converted, when a
 * reference can already reach a node that comes later. Component types are looked up in Registry
 * during the first pass, so they must be registered before Parse is called. Resources named by
 * members come from Store, which LoadInto can redirect for the current thread while one load runs.
 */
using System.Numerics;
using System.Reflection;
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
/// A scene file is <c>{ "scene": "GameMain", "objects": [ ... ] }</c>.
/// Field values: numbers, strings, booleans, enums by name, vectors as arrays, colours as "#RRGGBB[AA]"
/// or arrays, resources (templates, meshes, textures, sounds) by resource path, nested objects for
/// plain data classes, arrays for lists, objects for string-keyed dictionaries, references <c>{"ref": "Child/Grandchild"}</c> (path from the
/// template root, "" for the root itself) for object, transform or component fields, and level events
/// as arrays of <c>{"target": path, "component": type, "method": name, "argument": value}</c>.
/// </summary>
public sealed partial class TemplateLoader
{
    /// <summary>
    /// NonPublic lets content set private members. Lookups add DeclaredOnly and walk the base types
    /// themselves, because reflection does not return a base's private members from a derived type.
    /// </summary>
    const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// ParseNode refuses a key that is not listed here. A new property needs an entry here and a
    /// case in the switch there; with the entry alone it would be accepted and ignored.
    /// </summary>
    static readonly HashSet<string> ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "comment"];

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

    /// <summary>Parses a template; throws <see cref="ContentException"/> naming file, object and field.</summary>
    public Template Parse(string json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException e) { throw new ContentException(file, "", "", $"malformed JSON at line {e.LineNumber + 1}: {e.Message}"); }
        // The elements in the pending list read from this document's memory, so both passes must
        // end before it is disposed.
        using (doc)
        {
            var rootEl = doc.RootElement;
            if (rootEl.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "", "the top level must be an object");
            var pending = new List<(TemplateNode node, ComponentSpec entry, JsonElement el)>();
            int count = 0;
            TemplateNode root;
            // The presence of "scene" alone decides; a value that is not a string still makes a
            // scene, with an empty name.
            bool isScene = rootEl.TryGetProperty("scene", out var sceneName);
            if (isScene)
            {
                // The scene node itself takes index 0, so its objects are numbered from 1.
                root = new TemplateNode { Index = count++, Name = sceneName.ValueKind == JsonValueKind.String ? sceneName.GetString()! : "", Path = "" };
                if (rootEl.TryGetProperty("objects", out var objs))
                {
                    if (objs.ValueKind != JsonValueKind.Array) throw new ContentException(file, "", "objects", "must be an array");
                    foreach (var o in objs.EnumerateArray())
                        root.Children.Add(ParseNode(o, file, root, ref count, pending));
                }
            }
            else root = ParseNode(rootEl, file, null, ref count, pending);

            // Runs after the last node is read, so a component on the first object may refer to
            // the last one.
            foreach (var (node, entry, el) in pending)
                ParseFields(entry, el, node, root, file);
            // The final count becomes the size of the object array at instantiation, which
            // therefore has a slot for every Index given out.
            return new Template(file, root, isScene, count);
        }
    }

    /// <summary>
    /// Indexes are given out parent first, then depth first: a root with children B and D, where B
    /// holds C, gives root 0, B 1, C 2, D 3. The count is passed by reference so the numbers stay
    /// unique across the recursion.
    /// </summary>
    TemplateNode ParseNode(JsonElement el, string file, TemplateNode? parent, ref int count, List<(TemplateNode, ComponentSpec, JsonElement)> pending)
    {
        string parentWhere = parent == null ? "" : DisplayPath(parent);
        if (el.ValueKind != JsonValueKind.Object) throw new ContentException(file, parentWhere, "children", "each object must be a JSON object");
        var node = new TemplateNode { Index = count++, Parent = parent };
        // Read ahead of the loop because error labels and the children's paths need the name,
        // wherever it stands in the JSON.
        node.Name = el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (node.Name.Length == 0) throw new ContentException(file, parentWhere, "name", "every object needs a name");
        // The root's path is empty and its name is left out: a child A has "A" and its child B has
        // "A/B", the same form that references use.
        node.Path = parent == null ? "" : parent.Path.Length == 0 ? node.Name : parent.Path + "/" + node.Name;
        string where = DisplayPath(node);
        foreach (var p in el.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name)) throw new ContentException(file, where, p.Name, "unknown object property");
            // Has to come before the values are read, since GetSingle would turn 1e39 into
            // infinity without an error.
            if (p.Name is "position" or "rotation" or "scale" && !FitsFloat(p.Value))
                throw new ContentException(file, where, p.Name, "number out of range");
            switch (p.Name)
            {
                case "tag": node.Tag = ReadString(p.Value, file, where, "tag"); break;
                case "layer":
                    var ln = ReadString(p.Value, file, where, "layer");
                    node.Layer = Layers.IndexOf(ln);
                    if (node.Layer < 0) throw new ContentException(file, where, "layer", $"unknown layer '{ln}' (known: {string.Join(", ", Layers.Names)})");
                    break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(file, where, "active", "must be true or false");
                    node.Active = p.Value.GetBoolean();
                    break;
                case "position": node.Position = ReadVector3(p.Value, file, where, "position"); break;
                case "rotation": node.Rotation = MathUtil.Euler(ReadVector3(p.Value, file, where, "rotation")); break;
                case "scale":
                    // One number scales all axes alike: 2 becomes (2, 2, 2).
                    node.Scale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(p.Value.GetSingle()) : ReadVector3(p.Value, file, where, "scale");
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(file, where, "components", "must be an array");
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                            throw new ContentException(file, where, "components", "each component needs a \"type\" string");
                        var typeName = t.GetString()!;
                        var type = Registry.Find(typeName) ?? throw new ContentException(file, where, "type", $"unknown component type '{typeName}'");
                        var entry = new ComponentSpec { Type = type };
                        // The entry joins the node at once, though its fields are still empty,
                        // because checks on references look for component types in this list.
                        node.Components.Add(entry);
                        pending.Add((node, entry, c));
                    }
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(file, where, "children", "must be an array");
                    foreach (var c in p.Value.EnumerateArray()) node.Children.Add(ParseNode(c, file, node, ref count, pending));
                    break;
            }
        }
        return node;
    }

    /// <summary>
    /// The root has an empty Path, so messages show its name; other nodes show their path without
    /// the root's name.
    /// </summary>
    static string DisplayPath(TemplateNode n) => n.Parent == null ? n.Name : (n.Path.Length == 0 ? n.Name : n.Path);

    /// <summary>
    /// Fills the entry in the order of the JSON, which is also the order of assignment at
    /// instantiation: a repeated name ends with its last value. The keys "type", "comment" and
    /// "enabled" are handled here, so component members with those names cannot be set from data.
    /// </summary>
    void ParseFields(ComponentSpec entry, JsonElement el, TemplateNode node, TemplateNode root, string file)
    {
        string where = DisplayPath(node);
        foreach (var p in el.EnumerateObject())
        {
            if (p.Name is "type" or "comment") continue;
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(file, where, "enabled", "must be true or false");
                entry.Enabled = p.Value.GetBoolean();
                continue;
            }
            var member = FindMember(entry.Type, p.Name)
                ?? throw new ContentException(file, where, p.Name, $"{entry.Type.Name} has no field '{p.Name}'");
            // The cast holds because FindMember returns nothing but fields and properties.
            var mtype = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            var value = Convert(p.Value, mtype, root, file, where, $"{entry.Type.Name}.{p.Name}");
            entry.Fields.Add(new FieldAssignment { Member = member, Value = value });
        }
    }

    /// <summary>
    /// Searches from the type up to its bases, so a derived member hides one of the same name below
    /// it; names are case-sensitive. Readonly and const fields, properties without a setter and
    /// indexers are passed over, and the search goes on in the base type. A private setter is
    /// enough. Null means no usable member, which callers report as an unknown field.
    /// </summary>
    static MemberInfo? FindMember(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, MemberFlags | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly && !f.IsLiteral) return f;
            var p = t.GetProperty(name, MemberFlags | BindingFlags.DeclaredOnly);
            if (p != null && p.CanWrite && p.GetSetMethod(true) != null && p.GetIndexParameters().Length == 0) return p;
        }
        return null;
    }
}
