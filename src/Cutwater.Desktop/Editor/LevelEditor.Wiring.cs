using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cutwater.Engine;
using Cutwater.Engine.Editing;
using Raylib_cs;
using Vantrel;
using Transform = Cutwater.Engine.Transform;

namespace Cutwater.Desktop.Editor;

// References and events: a reference key is set by picking its object on the canvas, an event by dragging a wire
// from its part to what it calls. Paths are written from the level's root, as the loader reads them in a level.
public sealed partial class LevelEditor
{
    static RowKind? LinkKind(Type t) =>
        t == typeof(LevelEvent) ? RowKind.Event
        : t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) ? RowKind.Reference
        : null;

    /// <summary>Rows for the references and events of a group's object, set through the entry's overrides.</summary>
    void LinkRows(SceneObject member, string name)
    {
        var game = typeof(GameMainScript).Assembly;
        var seen = new Dictionary<Type, int>();
        foreach (var c in member.Components)
        {
            var t = c.GetType();
            seen[t] = seen.TryGetValue(t, out var n) ? n + 1 : 0;
            if (t.Assembly != game || ContentCatalog.Find(t) is not { } info) continue;
            var key = seen[t] == 0 ? t.Name : $"{t.Name}[{seen[t]}]";
            foreach (var k in info.AllKeys())
                if (LinkKind(k.Type) is { } kind)
                {
                    _rows.Add(new Row(name + "." + t.Name + "." + k.Key, kind, key, k.Key, k.Type, k.Member, Object: name));
                    if (_rows.Count >= 22) return;
                }
        }
    }

    // ---- Paths from the level's root.

    /// <summary>An object's path from the level's root ("" for the level itself), or null for one outside it.</summary>
    string? PathOf(SceneObject o)
    {
        var level = Level;
        if (level == null) return null;
        if (o == level) return "";
        var names = new List<string>();
        for (var at = o; at != level; at = at.Parent)
        {
            if (at == null) return null;
            names.Add(at.Name);
        }
        names.Reverse();
        return string.Join('/', names);
    }

    SceneObject? ObjectAt(string path) => path.Length == 0 ? Level : Level?.FindChild(path);

    /// <summary>The objects an entry puts in the level with all their descendants, the entry's own first.</summary>
    IEnumerable<SceneObject> ObjectsOf(int index)
    {
        var level = Level;
        if (level == null) yield break;
        var stack = new Stack<SceneObject>();
        foreach (var name in NamesOf(index))
        {
            if (level.FindChild(name) is not { } top) continue;
            stack.Push(top);
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                yield return o;
                for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
            }
        }
    }

    // ---- What the inspector shows of a reference or an event.

    string ReferenceText(Row row)
    {
        var entry = (JsonObject)Doc.Children[Selected]!;
        if (LevelDocument.GetPath(entry, row.Path) is JsonObject r && r["ref"] is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var path = v.GetValue<string>();
            return path.Length == 0 ? LanguageScript.Get("EDITOR_LEVEL_ROOT") : path;
        }
        return CurrentValue(row) switch
        {
            SceneObject o => o.Name,
            Component c => c.Object.Name,
            _ => "-",
        };
    }

    string EventText(Row row)
    {
        var entry = (JsonObject)Doc.Children[Selected]!;
        if (LevelDocument.GetPath(entry, row.Path) is not JsonArray list || list.Count == 0) return "-";
        var first = list[0] as JsonObject;
        var target = first?["target"]?.GetValue<string>() ?? "";
        var text = (target.Length == 0 ? LanguageScript.Get("EDITOR_LEVEL_ROOT") : target) + "." + first?["method"]?.GetValue<string>();
        return list.Count > 1 ? text + " +" + (list.Count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : text;
    }

    /// <summary>
    /// A click on a reference's or an event's value: its cross takes the level's setting away (the part's own
    /// comes back); elsewhere a reference waits for its object to be picked, an event starts a wire from it.
    /// </summary>
    void LinkClick(Row row, bool clear)
    {
        if (clear)
        {
            ClearKey(Selected, row.Path, LanguageScript.Get("EDITOR_EDIT_SET") + " " + row.Label);
            return;
        }
        if (row.Kind == RowKind.Reference) BeginPick(row);
        else StartWire(row);
    }

    /// <summary>Takes a key out of an entry, and the objects on its way that it leaves empty ("overrides": {} and the like).</summary>
    void ClearKey(int index, string path, string label)
    {
        var before = (JsonObject)Doc.Children[index]!;
        if (LevelDocument.GetPath(before, path) == null) return;
        var after = (JsonObject)before.DeepClone();
        var parts = path.Split('/');
        for (int n = parts.Length; n > 0; n--)
        {
            var parent = n == 1 ? after : LevelDocument.GetPath(after, string.Join('/', parts, 0, n - 1)) as JsonObject;
            if (parent == null) break;
            if (n == parts.Length || parent[parts[n - 1]] is JsonObject { Count: 0 }) parent.Remove(parts[n - 1]);
            else break;
        }
        Doc.Apply(new Edit(label, [new Change(null, index, before.DeepClone(), after)]));
    }

    // ---- Picking a reference on the canvas.

    Row? _picking;
    int _pickingFor = -1;

    /// <summary>The reference row waiting for its object, or null.</summary>
    internal string? Picking => _picking?.Label;

    void BeginPick(Row row)
    {
        _picking = row;
        _pickingFor = Selected;
        Say(LanguageScript.Format("EDITOR_PICK_PROMPT", row.Label), 600);
    }

    void CancelPick()
    {
        if (_picking == null) return;
        _picking = null;
        _pickingFor = -1;
        _statusUntil = 0;
    }

    /// <summary>A click while picking: the object under it, if it is of the kind the key takes, is the reference.</summary>
    void PickAt(Vector2 at)
    {
        var row = _picking!;
        int entry = _pickingFor;
        if (entry < 0 || entry >= Doc.Children.Count) { CancelPick(); return; }
        int hit = Pick(at);
        if (hit < 0) return;
        SceneObject? target = null;
        if (row.Type != null && typeof(Component).IsAssignableFrom(row.Type))
        {
            foreach (var o in ObjectsOf(hit))
                if (HasComponent(o, row.Type)) { target = o; break; }
        }
        else target = MainObject(hit) ?? ObjectsOf(hit).FirstOrDefault();
        if (target == null || PathOf(target) is not { } path)
        {
            Say(LanguageScript.Format("EDITOR_PICK_NONE", row.Type?.Name ?? ""), 4);
            return;
        }
        CancelPick();
        Doc.Set(entry, LanguageScript.Get("EDITOR_EDIT_SET") + " " + row.Label, (row.Path, new JsonObject { ["ref"] = path }));
        Say(row.Label + " = " + path, 3);
    }

    static bool HasComponent(SceneObject o, Type type)
    {
        foreach (var c in o.Components) if (type.IsInstanceOfType(c)) return true;
        return false;
    }

    // ---- Wiring an event by dragging from its part to what it calls.

    Row? _wiring;
    int _wiringFor = -1;

    /// <summary>The event a drag from the entry's wire handle sets: its first.</summary>
    Row? WireSource(int index)
    {
        if (index != Selected) return null;
        BuildRows();
        foreach (var r in _rows) if (r.Kind == RowKind.Event) return r;
        return null;
    }

    static Vector2 WireHandle(Vector2 min, Vector2 max) => new(max.X + 44, (min.Y + max.Y) / 2);

    void StartWire(Row row)
    {
        _wiring = row;
        _wiringFor = Selected;
        _drag = DragKind.Wire;
    }

    /// <summary>
    /// Where a wire is let go: on a part, its first object (or descendant) with a method content may call; on the
    /// empty canvas, the level itself. Shift keeps the event's other listeners and adds this one. Let go on its
    /// own row, the wire's listener calls the target's next method instead.
    /// </summary>
    void FinishWire(Vector2 at)
    {
        var row = _wiring;
        int entry = _wiringFor;
        _wiring = null;
        _wiringFor = -1;
        if (row == null || entry < 0 || entry >= Doc.Children.Count) return;
        if (PaletteAt(at) != null || ToolbarAt(at) != null) return;
        if (InspectorRect().Contains(at))
        {
            if (Vector2.Distance(at, _pressedAt) < 12) NextMethod(entry, row);
            return;
        }
        int hit = Pick(at);
        var listener = hit >= 0 ? ListenerIn(ObjectsOf(hit)) : Level is { } level ? ListenerIn([level]) : null;
        if (listener == null)
        {
            Say(LanguageScript.Get("EDITOR_WIRE_NOTHING"), 4);
            return;
        }
        var list = new JsonArray();
        if (Shift && LevelDocument.GetPath((JsonObject)Doc.Children[entry]!, row.Path) is JsonArray old)
            foreach (var l in old) list.Add(l?.DeepClone());
        list.Add((JsonNode)listener);
        Doc.Set(entry, LanguageScript.Get("EDITOR_EDIT_WIRE") + " " + row.Label, (row.Path, list));
        Say(row.Label + " = " + EventText(row), 3);
    }

    /// <summary>A listener on the first of the objects with a method content may call without an argument.</summary>
    JsonObject? ListenerIn(IEnumerable<SceneObject> objects)
    {
        foreach (var o in objects)
            foreach (var c in o.Components)
            {
                if (ContentCatalog.Find(c.GetType()) is not { } info) continue;
                foreach (var m in info.AllMethods())
                    if (m.Parameter == null && PathOf(o) is { } path)
                        return new JsonObject { ["target"] = path, ["component"] = info.Name, ["method"] = m.Name };
            }
        return null;
    }

    /// <summary>The event's last listener calls the next method its component offers.</summary>
    void NextMethod(int entry, Row row)
    {
        if (LevelDocument.GetPath((JsonObject)Doc.Children[entry]!, row.Path) is not JsonArray { Count: > 0 } list || list[^1] is not JsonObject last) return;
        var target = ObjectAt(last["target"]?.GetValue<string>() ?? "");
        var component = last["component"]?.GetValue<string>();
        var method = last["method"]?.GetValue<string>();
        if (target == null || component == null) return;
        foreach (var c in target.Components)
        {
            if (c.GetType().Name != component || ContentCatalog.Find(c.GetType()) is not { } info) continue;
            var names = info.AllMethods().Where(m => m.Parameter == null).Select(m => m.Name).ToList();
            if (names.Count < 2) return;
            var next = names[(names.IndexOf(method ?? "") + 1) % names.Count];
            var changed = (JsonArray)list.DeepClone();
            ((JsonObject)changed[^1]!)["method"] = next;
            Doc.Set(entry, LanguageScript.Get("EDITOR_EDIT_WIRE") + " " + row.Label, (row.Path, changed));
            return;
        }
    }

    // ---- Wires on the canvas: what the selected entries call and point at, and what calls or points at them.

    /// <summary>One reference or listener written in an entry: the path it points at, and the entry that has it (-1: none).</summary>
    readonly record struct Link(int From, string Target, bool Event, int To = -1);

    readonly List<Link> _links = new();
    long _linksVersion = -1;

    List<Link> Links()
    {
        if (_linksVersion == Doc.Version) return _links;
        _linksVersion = Doc.Version;
        _links.Clear();
        for (int i = 0; i < Doc.Children.Count; i++) CollectLinks(i, Doc.Children[i]);
        for (int i = 0; i < _links.Count; i++) _links[i] = _links[i] with { To = EntryOf(_links[i].Target) };
        return _links;
    }

    void CollectLinks(int from, JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                if (o.Count == 1 && o["ref"] is JsonValue r && r.GetValueKind() == JsonValueKind.String)
                    _links.Add(new Link(from, r.GetValue<string>(), false));
                else if (o["target"] is JsonValue t && t.GetValueKind() == JsonValueKind.String && o["method"] != null)
                    _links.Add(new Link(from, t.GetValue<string>(), true));
                else foreach (var (_, child) in o) CollectLinks(from, child);
                break;
            case JsonArray a:
                foreach (var child in a) CollectLinks(from, child);
                break;
        }
    }

    /// <summary>The entry whose objects include the one at a path, or -1.</summary>
    int EntryOf(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? path : path[..slash];
        if (first.Length == 0) return -1;
        for (int i = 0; i < Doc.Children.Count; i++)
            foreach (var n in NamesOf(i))
                if (n == first) return i;
        return -1;
    }

    void DrawWires()
    {
        if (_selection.Count == 0) return;
        foreach (var link in Links())
        {
            // The level itself is everywhere: a wire to it is its row in the inspector, not a line.
            if (link.Target.Length == 0 || ObjectAt(link.Target) is not { } target) continue;
            int to = link.To;
            if (to == link.From || !_selection.Contains(link.From) && !_selection.Contains(to)) continue;
            if (!Bounds(link.From, out var min, out var max)) continue;
            var a = (min + max) / 2;
            var b = ToCanvas(target.Transform.Position);
            var colour = link.Event ? WireLine : RefLine;
            Raylib.DrawLineEx(a, b, link.Event ? 4 : 2, colour);
            Arrow(a, b, colour);
        }
    }

    static void Arrow(Vector2 a, Vector2 b, Raylib_cs.Color colour)
    {
        var d = b - a;
        if (d.LengthSquared() < 1) return;
        d = Vector2.Normalize(d);
        var side = new Vector2(-d.Y, d.X);
        Raylib.DrawTriangle(b, b - d * 22 - side * 10, b - d * 22 + side * 10, colour);
        Raylib.DrawTriangle(b, b - d * 22 + side * 10, b - d * 22 - side * 10, colour);
        Raylib.DrawCircleV(a, 7, colour);
    }

    /// <summary>What a gesture under way shows: the box being dragged, the wire to the pointer, the part a click would pick.</summary>
    void DrawGesture()
    {
        if (_drag == DragKind.Box)
        {
            var (min, max) = BoxOf(_pressedAt, _pointer);
            var r = new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
            Raylib.DrawRectangleRec(r, BoxFill);
            Raylib.DrawRectangleLinesEx(r, 2, SelectLine);
            foreach (var i in InBox(min, max))
                if (Bounds(i, out var lo, out var hi)) Raylib.DrawRectangleLinesEx(new Rectangle(lo.X - 2, lo.Y - 2, hi.X - lo.X + 4, hi.Y - lo.Y + 4), 2, SelectLine);
        }
        if (_drag == DragKind.Wire && _wiringFor >= 0 && _wiringFor < Doc.Children.Count && Bounds(_wiringFor, out var wmin, out var wmax))
        {
            var from = (wmin + wmax) / 2;
            int hit = Pick(_pointer);
            if (hit >= 0 && Bounds(hit, out var tmin, out var tmax))
                Raylib.DrawRectangleLinesEx(new Rectangle(tmin.X - 6, tmin.Y - 6, tmax.X - tmin.X + 12, tmax.Y - tmin.Y + 12), 3, WireLine);
            Raylib.DrawLineEx(from, _pointer, 4, WireLine);
            Arrow(from, _pointer, WireLine);
        }
        if (_picking != null && Pick(_pointer) is var p and >= 0 && Bounds(p, out var pmin, out var pmax))
            Raylib.DrawRectangleLinesEx(new Rectangle(pmin.X - 6, pmin.Y - 6, pmax.X - pmin.X + 12, pmax.Y - pmin.Y + 12), 3, RefLine);
    }

    // ---- For tests: where the wire handle of the selected entry is, and an inspector row's value.

    internal Vector2 WireHandleCentre() => _selection.Count == 1 && Bounds(Selected, out var min, out var max) ? WireHandle(min, max) : new Vector2(-1);

    internal Vector2 RowValueCentre(string label, bool cross = false)
    {
        BuildRows();
        var panel = InspectorRect();
        for (int i = 0; i < _rows.Count; i++)
        {
            if (_rows[i].Label != label) continue;
            var r = RowRect(panel, i);
            var value = new Rect(r.X + r.W * 0.55f, r.Y, r.W * 0.45f, r.H);
            return cross ? new Vector2(value.X + 18, value.Y + value.H / 2) : new Vector2(value.X + value.W / 2, value.Y + value.H / 2);
        }
        return new Vector2(-1);
    }
}
