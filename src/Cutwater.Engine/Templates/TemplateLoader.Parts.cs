using System.Collections.Frozen;
using System.Numerics;
using System.Text.Json;

namespace Cutwater.Engine;

// Parts: a template placing another one, with its keys and its children's keys changed.
//
//   { "part": "Prefab/Parts/Lava", "name": "Lava", "position": [-0.25, -0.8, 0],
//     "LavaScript": { "_initialSpeed": 0.3 },                 the placed object's own components, by type
//     "BoxCollider[1]": { "size": [3.4, 4.1, 3] },             the second one of that type
//     "overrides": { "Surface": { "position": [0, 1.95, 0], "MeshFilter": { "primitiveSize": [3.4, 0.16, 3] } } },
//     "components": [ ... ], "children": [ ... ] }             added to the placed object
//
//   { "include": "Prefab/Parts/PitBanks", "position": [0, 1, 0], "overrides": { "Lava": { ... } } }
//
// "part" places one object: a copy of the part's tree, renamed and moved as given. "include" places every object of
// a group file ({"group": name, "objects": [...]}) side by side, moved by "position". An override changes only
// the keys it names; a nested plain object (a material, a range) changes only the keys it names too, a list is
// replaced whole. Every path written in a file starts at that file's root: a part's own references stay inside
// the part, while references and event targets in a placement or its overrides may point anywhere in the placing
// file, into placed parts too ("Lever/Nozzle").
public sealed partial class TemplateLoader
{
    static readonly FrozenSet<string> PlacementKeys = FrozenSet.Create(StringComparer.Ordinal, ["part", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "components", "children", "comment"]);
    static readonly FrozenSet<string> OverrideKeys = FrozenSet.Create(StringComparer.Ordinal, ["tag", "layer", "active", "position", "rotation", "scale", "components", "children", "comment"]);

    TemplateNode Place(JsonElement el, TemplateNode? parent, ParseState s)
    {
        string parentWhere = parent == null ? "" : DisplayPath(parent);
        var partPath = ReadString(el.GetProperty("part"), s, parentWhere, "part");
        var part = LoadPart(partPath, el.GetProperty("part"), s, parentWhere, "part");
        if (part.Kind != TemplateKind.Object)
            throw s.Error(el.GetProperty("part"), parentWhere, "part", $"'{partPath}' is a {(part.Kind == TemplateKind.Group ? "group: place it with \"include\"" : "scene, not a part")}");
        var name = part.Root.Name;
        if (el.TryGetProperty("name", out var n))
        {
            name = ReadString(n, s, parentWhere, "name");
            if (name.Length == 0) throw s.Error(n, parentWhere, "name", "every object needs a name");
        }
        var map = new Dictionary<TemplateNode, TemplateNode>();
        var node = CloneTree(part.Root, parent, name, s, map);
        CloneFields(map);
        string where = DisplayPath(node);
        foreach (var p in el.EnumerateObject())
        {
            if (p.Name is "part" or "name" or "comment" or "overrides" || parent == null && p.Name == SchemaKey) continue;
            Override(node, p, s, partPath, PlacementKeys);
        }
        if (el.TryGetProperty("overrides", out var overrides))
            OverrideDescendants(overrides, s, partPath, where, path => Resolve(node, path), KnownPaths(node));
        return node;
    }

    /// <summary>Puts copies of a group's objects into <paramref name="parent"/>, moved by "position".</summary>
    void Include(JsonElement el, TemplateNode parent, ParseState s)
    {
        string where = DisplayPath(parent);
        var partPath = ReadString(el.GetProperty("include"), s, where, "include");
        var group = LoadPart(partPath, el.GetProperty("include"), s, where, "include");
        if (group.Kind != TemplateKind.Group)
            throw s.Error(el.GetProperty("include"), where, "include", $"'{partPath}' is not a group file ({{\"group\": name, \"objects\": [...]}}); place a part with \"part\"");
        var offset = Vector3.Zero;
        foreach (var p in el.EnumerateObject())
        {
            switch (p.Name)
            {
                case "include" or "comment" or "overrides": break;
                case "position":
                    if (!FitsFloat(p.Value)) throw s.Error(p.Value, where, "position", "number out of range");
                    offset = ReadVector3(p.Value, s, where, "position");
                    break;
                default: throw s.Error(p.Value, where, p.Name, "unknown include property (an include has \"include\", \"position\" and \"overrides\")");
            }
        }
        var map = new Dictionary<TemplateNode, TemplateNode>();
        var placed = new List<TemplateNode>();
        foreach (var top in group.Root.Children)
        {
            var copy = CloneTree(top, parent, top.Name, s, map);
            copy.Position += offset;
            parent.Children.Add(copy);
            placed.Add(copy);
        }
        CloneFields(map);
        if (!el.TryGetProperty("overrides", out var overrides)) return;
        TemplateNode? Find(string path)
        {
            var slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            foreach (var top in placed)
                if (top.Name == first) return slash < 0 ? top : Resolve(top, path[(slash + 1)..]);
            return null;
        }
        var known = new List<string>();
        foreach (var top in placed) known.AddRange(KnownPaths(top, top.Name));
        OverrideDescendants(overrides, s, partPath, where, Find, known);
    }

    Template LoadPart(string path, JsonElement at, ParseState s, string where, string field)
    {
        Template? part;
        try { part = Store.LoadOrThrow<Template>(path); }
        catch (ContentException e) { throw s.Error(at, where, field, $"part '{path}' cannot be read: {e.Message}"); }
        if (part == null) throw s.Error(at, where, field, $"part '{path}' not found");
        s.Parts.Add(path);
        s.Parts.UnionWith(part.Parts);
        return part;
    }

    void OverrideDescendants(JsonElement overrides, ParseState s, string partPath, string where, Func<string, TemplateNode?> find, List<string> known)
    {
        if (overrides.ValueKind != JsonValueKind.Object)
            throw s.Error(overrides, where, "overrides", "must be an object of {\"Child/Path\": {keys}}");
        foreach (var o in overrides.EnumerateObject())
        {
            var target = (o.Name.Length == 0 ? null : find(o.Name))
                ?? throw s.Error(o.Value, where, "overrides." + o.Name,
                    $"part '{partPath}' has no object '{o.Name}'{Closest(o.Name, known)}");
            if (o.Value.ValueKind != JsonValueKind.Object)
                throw s.Error(o.Value, DisplayPath(target), "overrides." + o.Name, "must be an object of keys to change");
            foreach (var p in o.Value.EnumerateObject()) Override(target, p, s, partPath, OverrideKeys);
        }
    }

    /// <summary>One key of an override: an object property, components or children to add, or a component by type.</summary>
    void Override(TemplateNode node, JsonProperty p, ParseState s, string partPath, FrozenSet<string> allowed)
    {
        string where = DisplayPath(node);
        if (p.Name == "comment") return;
        if (allowed.Contains(p.Name))
        {
            if (!SetObjectProperty(node, p, s)) AddContents(node, p, s);
            return;
        }
        if (p.Name is "name")
            throw s.Error(p.Value, where, p.Name, "an object inside a part keeps its name (references into the part go by it)");
        var entry = FindComponent(node, p, s, partPath);
        if (p.Value.ValueKind != JsonValueKind.Object)
            throw s.Error(p.Value, where, p.Name, "must be an object of the component's keys to change");
        foreach (var f in p.Value.EnumerateObject())
            if (f.Name == "type") throw s.Error(f.Value, where, p.Name + ".type", "a placed component keeps its type; add a new one under \"components\"");
        s.Pending.Add((node, entry, p.Value));
    }

    /// <summary>The component a key such as "BoxCollider" or "BoxCollider[1]" (the second of that type) names.</summary>
    ComponentSpec FindComponent(TemplateNode node, JsonProperty p, ParseState s, string partPath)
    {
        string key = p.Name;
        string where = DisplayPath(node);
        string typeName = key;
        int index = 0;
        var open = key.IndexOf('[');
        if (open > 0 && key.EndsWith(']'))
        {
            typeName = key[..open];
            if (!int.TryParse(key.AsSpan(open + 1, key.Length - open - 2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index))
                throw s.Error(p.Value, where, key, "a component index is a whole number: \"Type[1]\" is the second of that type");
        }
        var type = Registry.Find(typeName);
        if (type == null)
        {
            var names = new List<string>(OverrideKeys);
            foreach (var c in node.Components) names.Add(c.Type.Name);
            throw s.Error(p.Value, where, key, $"not an object property nor a component type{Closest(typeName, names)}");
        }
        int seen = 0;
        foreach (var c in node.Components)
            if (c.Type == type && seen++ == index) return c;
        throw s.Error(p.Value, where, key, seen == 0
            ? $"object '{node.Name}' placed from part '{partPath}' has no {typeName}"
            : $"object '{node.Name}' placed from part '{partPath}' has {seen} {typeName} (the first is {typeName}[0])");
    }

    TemplateNode CloneTree(TemplateNode src, TemplateNode? parent, string name, ParseState s, Dictionary<TemplateNode, TemplateNode> map)
    {
        var n = new TemplateNode
        {
            Index = s.Count++,
            Parent = parent,
            Name = name,
            Path = ChildPath(parent, name),
            Tag = src.Tag,
            Layer = src.Layer,
            Active = src.Active,
            Position = src.Position,
            Rotation = src.Rotation,
            Scale = src.Scale,
        };
        map[src] = n;
        foreach (var c in src.Components) n.Components.Add(new ComponentSpec { Info = c.Info, Enabled = c.Enabled });
        foreach (var c in src.Children) n.Children.Add(CloneTree(c, n, c.Name, s, map));
        return n;
    }

    // After the whole copy exists, so references inside the part land on the copies.
    static void CloneFields(Dictionary<TemplateNode, TemplateNode> map)
    {
        foreach (var (src, copy) in map)
            for (int i = 0; i < src.Components.Count; i++)
                foreach (var f in src.Components[i].Fields)
                    copy.Components[i].Fields.Add(f.Remap(map));
    }

    /// <summary>Sets a field, or changes the one already set: a plain object keeps the keys the new value does not name.</summary>
    static void Set(ComponentSpec entry, FieldAssignment field) => Set(entry.Fields, field);

    internal static void Set(List<FieldAssignment> fields, FieldAssignment field)
    {
        for (int i = 0; i < fields.Count; i++)
        {
            if (fields[i].Key != field.Key) continue;
            fields[i] = fields[i].Value is ObjectValue old && field.Value is ObjectValue changed && old.Type == changed.Type
                ? new FieldAssignment { Key = field.Key, Value = old.With(changed) }
                : field;
            return;
        }
        fields.Add(field);
    }

    static List<string> KnownPaths(TemplateNode root, string prefix = "")
    {
        var list = new List<string>();
        void Walk(TemplateNode n, string path)
        {
            foreach (var c in n.Children)
            {
                var p = path.Length == 0 ? c.Name : path + "/" + c.Name;
                list.Add(p);
                Walk(c, p);
            }
        }
        Walk(root, prefix);
        return list;
    }

    /// <summary>
    /// " (did you mean 'X'?)" for the nearest of <paramref name="known"/> (up to three equally near), or the list
    /// when it is short.
    /// </summary>
    internal static string Closest(string wrong, IEnumerable<string> known)
    {
        var all = new List<string>();
        var scored = new List<(int Distance, string Name)>();
        string lower = wrong.ToLowerInvariant();
        foreach (var k in known)
        {
            if (all.Contains(k)) continue;
            all.Add(k);
            scored.Add((Distance(lower, k.ToLowerInvariant()), k));
        }
        scored.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : string.CompareOrdinal(a.Name, b.Name));
        int limit = Math.Max(2, wrong.Length / 3);
        var near = new List<string>();
        // The nearest, and any as near: one letter off beats two.
        foreach (var (d, name) in scored)
            if (d <= limit && d == scored[0].Distance && near.Count < 3) near.Add($"'{name}'");
        if (near.Count > 0) return $" (did you mean {string.Join(" or ", near)}?)";
        return all.Count is > 0 and <= 12 ? $" (known: {string.Join(", ", all)})" : "";
    }

    static int Distance(string a, string b)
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
