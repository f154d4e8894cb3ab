using System.Collections.Immutable;
using System.Numerics;
using System.Text.Json.Nodes;
using Cutwater.Engine;
using Cutwater.Engine.Editing;
using Raylib_cs;
using Vantrel;

namespace Cutwater.Desktop.Editor;

public sealed partial class LevelEditor
{
    enum DragKind { None, Place, Move, Resize, Rotate, Box, Wire }

    DragKind _drag;
    int _placing = -1;
    Vector2 _pointer, _pressedAt;
    Vector3 _grabWorld, _startPosition, _dragDelta;
    // What a move drags: each selected entry with where it stood when the drag began.
    readonly List<(int Index, Vector3 Start)> _moving = new();
    Vector2 _startSize, _dragSize;
    float _dragAngle;
    bool _boxAdds;
    int _narrowTo = -1;

    /// <summary>The pointer on the canvas, y down.</summary>
    Vector2 Pointer() => Input.Pointer;

    void Mouse()
    {
        _pointer = Pointer();
        float wheel = Input.Wheel;
        if (wheel != 0) _viewZ = Math.Clamp(_viewZ + wheel * 3f, -110f, -30f);
        if (Input.Pressed) Press(_pointer);
        else if (_drag != DragKind.None && Input.Down) DragTo(_pointer);
        if (Input.Released) Release(_pointer);
    }

    void Press(Vector2 at)
    {
        _pressedAt = at;
        _narrowTo = -1;
        if (_help) { _help = false; return; }
        if (ToolbarAt(at) is int tool) { RunTool(tool); return; }
        if (PaletteAt(at) is int entry) { _drag = DragKind.Place; _placing = entry; return; }
        if (InspectorClick(at)) return;
        if (_picking != null) { PickAt(at); return; }
        if (_selection.Count == 1 && Bounds(Selected, out var min, out var max))
        {
            if (WireSource(Selected) != null && Vector2.Distance(at, WireHandle(min, max)) < 28)
            {
                StartWire(WireSource(Selected)!);
                return;
            }
            if (Resizable(Selected) && Vector2.Distance(at, ResizeHandle(min, max)) < 28)
            {
                _drag = DragKind.Resize;
                _startSize = _dragSize = SizeOf(Selected);
                return;
            }
            if (Turnable(Selected) && Vector2.Distance(at, RotateHandle(min, max)) < 28)
            {
                _drag = DragKind.Rotate;
                _dragAngle = RotationOf(Selected).Z;
                return;
            }
        }
        int hit = Pick(at);
        bool adding = Ctrl || Shift;
        if (hit < 0)
        {
            // Empty canvas: a box to select by; with Shift or Ctrl it adds to the selection.
            _drag = DragKind.Box;
            _boxAdds = adding;
            return;
        }
        if (adding)
        {
            // Shift- or Ctrl-click takes an entry out of the selection or puts it in (and a drag moves them all).
            if (_selection.Remove(hit)) return;
            SelectAlso(hit);
        }
        else if (!_selection.Contains(hit)) SelectOnly(hit);
        else
        {
            // Pressed on one of several selected: a drag moves them all, a click without a drag picks it alone.
            SelectAlso(hit);
            _narrowTo = _selection.Count > 1 ? hit : -1;
        }
        BeginMove(at);
    }

    void BeginMove(Vector2 at)
    {
        _drag = DragKind.Move;
        _grabWorld = ToWorld(at);
        _startPosition = PositionOf(Selected);
        _dragDelta = Vector3.Zero;
        _moving.Clear();
        foreach (var i in _selection) _moving.Add((i, PositionOf(i)));
    }

    /// <summary>The box being dragged on the canvas, corners in order.</summary>
    (Vector2 Min, Vector2 Max) BoxOf(Vector2 a, Vector2 b) => (Vector2.Min(a, b), Vector2.Max(a, b));

    /// <summary>The entries whose whole extent is inside the box.</summary>
    List<int> InBox(Vector2 min, Vector2 max)
    {
        var list = new List<int>();
        for (int i = 0; i < Doc.Children.Count; i++)
        {
            if (!Pickable(i) || !Bounds(i, out var lo, out var hi)) continue;
            if (lo.X >= min.X && lo.Y >= min.Y && hi.X <= max.X && hi.Y <= max.Y) list.Add(i);
        }
        return list;
    }

    void DragTo(Vector2 at)
    {
        switch (_drag)
        {
            case DragKind.Move:
            {
                // The one grabbed snaps to the grid; the rest keep where they stand from it.
                var p = Snapped(_startPosition + (ToWorld(at) - _grabWorld) with { Z = 0 });
                var delta = p - _startPosition;
                var step = delta - _dragDelta;
                if (step == Vector3.Zero) return;
                _dragDelta = delta;
                // The objects follow the pointer at once; the document takes the move when the button is let go.
                var level = Level;
                if (level == null) return;
                foreach (var (index, _) in _moving)
                    foreach (var name in NamesOf(index))
                        if (level.FindChild(name) is { } o) o.Transform.Position += step;
                break;
            }
            case DragKind.Resize:
            {
                var centre = PositionOf(Selected);
                var w = ToWorld(at);
                float sx = MathF.Max(GridStep, 2 * MathF.Abs(w.X - centre.X)), sy = MathF.Max(GridStep, 2 * MathF.Abs(w.Y - centre.Y));
                if (Snap) { sx = MathF.Max(GridStep, SnapTo(sx, GridStep * 2)); sy = MathF.Max(GridStep, SnapTo(sy, GridStep * 2)); }
                _dragSize = new Vector2(sx, sy);
                break;
            }
            case DragKind.Rotate:
            {
                if (!Bounds(Selected, out var min, out var max)) return;
                var c = (min + max) / 2;
                var d = at - c;
                // Up on the canvas is no turn; clockwise on screen is a negative turn about z.
                float deg = MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
                deg = -deg;
                if (Snap) deg = SnapTo(deg, 15);
                _dragAngle = deg;
                break;
            }
        }
    }

    void Release(Vector2 at)
    {
        var kind = _drag;
        _drag = DragKind.None;
        switch (kind)
        {
            case DragKind.Place:
                if (_placing >= 0 && PaletteAt(at) == null && ToolbarAt(at) == null) Place(Palette.Entries[_placing], Snapped(ToWorld(at)));
                _placing = -1;
                break;
            case DragKind.Move:
                if (_dragDelta != Vector3.Zero)
                {
                    var moves = new List<(int, (string, JsonNode?)[])>();
                    foreach (var (index, start) in _moving) moves.Add((index, [("position", LevelDocument.Write(start + _dragDelta))]));
                    Doc.SetMany(LanguageScript.Get("EDITOR_EDIT_MOVE"), moves);
                }
                else if (_narrowTo >= 0) SelectOnly(_narrowTo);
                _moving.Clear();
                break;
            case DragKind.Box:
            {
                var (min, max) = BoxOf(_pressedAt, at);
                // A click on nothing, no box to speak of: the selection goes.
                if (max.X - min.X < 6 && max.Y - min.Y < 6)
                {
                    if (!_boxAdds) SelectNone();
                    break;
                }
                if (!_boxAdds) SelectNone();
                foreach (var i in InBox(min, max)) if (!_selection.Contains(i)) _selection.Add(i);
                break;
            }
            case DragKind.Wire:
                FinishWire(at);
                break;
            case DragKind.Resize:
                if (_dragSize != _startSize) Resize(Selected, _dragSize);
                break;
            case DragKind.Rotate:
            {
                var r = RotationOf(Selected);
                if (MathF.Abs(r.Z - _dragAngle) > 1e-3f)
                    Doc.Set(Selected, LanguageScript.Get("EDITOR_EDIT_ROTATE"), ("rotation", LevelDocument.Write(r with { Z = _dragAngle })));
                break;
            }
        }
    }

    /// <summary>Adds a palette entry at a world point; the start point, which a level has once, is moved there instead.</summary>
    public void Place(PaletteEntry entry, Vector3 at)
    {
        var label = LanguageScript.Get("EDITOR_EDIT_ADD") + " " + LanguageScript.Get(entry.Text);
        if (entry.Path == null)
        {
            for (int i = 0; i < Doc.Children.Count; i++)
                if (Doc.Children[i] is JsonObject e && LevelRules.IsStart(e))
                {
                    Doc.Set(i, LanguageScript.Get("EDITOR_EDIT_MOVE"), ("position", LevelDocument.Write(at)));
                    SelectOnly(i);
                    return;
                }
            Doc.Insert(Doc.Children.Count, new JsonObject { ["name"] = LevelRules.StartName, ["position"] = LevelDocument.Write(at), ["rotation"] = LevelDocument.Write(new Vector3(0, 180, 0)) }, label);
            SelectOnly(Doc.Children.Count - 1);
            return;
        }
        if (entry.Hanging)
        {
            PlaceHanging(entry, at, label);
            return;
        }
        JsonObject node;
        if (entry.Group) node = new JsonObject { ["include"] = entry.Path, ["position"] = LevelDocument.Write(at) };
        else
        {
            var stem = TryLoad(entry.Path)?.Name ?? "Part";
            node = new JsonObject { ["part"] = entry.Path, ["name"] = Doc.UniqueName(stem, e => NameOrPartName(e)), ["position"] = LevelDocument.Write(at) };
        }
        // Before the decorations drawn over everything (advice line, scenery) that end most levels: at the end.
        Doc.Insert(Doc.Children.Count, node, label);
        SelectOnly(Doc.Children.Count - 1);
    }

    /// <summary>
    /// A block to cut, hung from a stone beam just above it: the cut keeps the piece on the beam's side, and the
    /// cut sets the walker going, as the shipped levels wire it. One step of undo takes both back.
    /// </summary>
    void PlaceHanging(PaletteEntry entry, Vector3 at, string label)
    {
        // The part is 4 high: the beam sits on its top.
        const float half = 2;
        var beamName = Doc.UniqueName("Beam", NameOrPartName);
        var blockName = Doc.UniqueName("CutBlock", NameOrPartName);
        var beam = new JsonObject
        {
            ["part"] = "Prefab/Parts/Block",
            ["name"] = beamName,
            ["position"] = LevelDocument.Write(at + new Vector3(0, half + 0.3f, 0)),
            ["MeshFilter"] = new JsonObject { ["primitiveSize"] = LevelDocument.Write(new Vector3(2, 0.6f, 3)) },
            ["BoxCollider"] = new JsonObject { ["size"] = LevelDocument.Write(new Vector3(2, 0.6f, 3)) },
        };
        var cut = new JsonObject
        {
            ["part"] = entry.Path,
            ["name"] = blockName,
            ["position"] = LevelDocument.Write(at),
            ["MeshCutScript"] = new JsonObject
            {
                ["baseObj"] = new JsonObject { ["ref"] = beamName },
                ["cutCallback"] = new JsonArray(new JsonObject { ["target"] = "", ["component"] = nameof(GameMainScript), ["method"] = "OnClear" }),
            },
        };
        int n = Doc.Children.Count;
        Doc.Apply(new Edit(label, [new Change(null, n, null, beam), new Change(null, n + 1, null, cut)]));
        SelectOnly(n + 1);
    }

    string? NameOrPartName(JsonObject e) =>
        LevelDocument.NameOf(e) ?? (LevelDocument.PartOf(e) is { } p ? TryLoad(p)?.Name : null);

    // ---- Size and rotation.

    bool Resizable(int index)
    {
        var entry = (JsonObject)Doc.Children[index]!;
        return LevelDocument.PartOf(entry) != null && MainObject(index)?.GetComponent<MeshFilter>() is { primitive: "box" };
    }

    /// <summary>A group is placed by its position alone.</summary>
    bool Turnable(int index) => LevelDocument.IncludeOf((JsonObject)Doc.Children[index]!) == null;

    Vector2 SizeOf(int index)
    {
        var mf = MainObject(index)?.GetComponent<MeshFilter>();
        return mf == null ? Vector2.One : new Vector2(mf.primitiveSize.X, mf.primitiveSize.Y);
    }

    Vector3 RotationOf(int index)
    {
        var entry = (JsonObject)Doc.Children[index]!;
        if (LevelDocument.Vector(entry["rotation"]) is { } r) return r;
        return MainObject(index)?.Transform.LocalEulerAngles ?? Vector3.Zero;
    }

    /// <summary>
    /// A new width and height: the body's mesh, each of its box colliders in proportion (a pit's lava trigger stands a
    /// little above its body), and the strip of grass along a ground's top.
    /// </summary>
    void Resize(int index, Vector2 size)
    {
        var o = MainObject(index);
        var mf = o?.GetComponent<MeshFilter>();
        if (o == null || mf == null) return;
        var old = mf.primitiveSize;
        var keys = new List<(string, JsonNode?)> { ("MeshFilter/primitiveSize", LevelDocument.Write(new Vector3(size, old.Z))) };
        int n = 0;
        foreach (var c in o.Components)
        {
            if (c is not BoxCollider box) continue;
            var key = n == 0 ? "BoxCollider" : $"BoxCollider[{n}]";
            n++;
            var s = box.size;
            keys.Add((key + "/size", LevelDocument.Write(new Vector3(s.X * size.X / old.X, s.Y * size.Y / old.Y, s.Z))));
        }
        if (o.FindChild("Grass") is { } grass && grass.GetComponent<MeshFilter>() is { } gm)
        {
            keys.Add(("overrides/Grass/position", LevelDocument.Write(new Vector3(0, size.Y / 2 - 0.1f, 0))));
            keys.Add(("overrides/Grass/MeshFilter/primitiveSize", LevelDocument.Write(new Vector3(size.X + 0.02f, gm.primitiveSize.Y, gm.primitiveSize.Z))));
        }
        Doc.Set(index, LanguageScript.Get("EDITOR_EDIT_RESIZE"), keys.ToArray());
    }

    static Vector2 ResizeHandle(Vector2 min, Vector2 max) => new(max.X, min.Y);

    static Vector2 RotateHandle(Vector2 min, Vector2 max) => new((min.X + max.X) / 2, min.Y - 44);

    // ---- Toolbar.

    /// <summary>The tools along the bottom: text id, and its tip's.</summary>
    internal static readonly ImmutableArray<string> Tools = ["EDITOR_TOOL_UNDO", "EDITOR_TOOL_REDO", "EDITOR_TOOL_SNAP", "EDITOR_TOOL_WALKER", "EDITOR_TOOL_DELETE", "EDITOR_TOOL_PLAY", "EDITOR_TOOL_SAVE", "EDITOR_TOOL_OPEN", "EDITOR_TOOL_HELP"];

    Rect ToolRect(int i)
    {
        float w = Host.ScreenSize.X / Tools.Length;
        return new Rect(i * w + 4, CanvasH - ToolbarH + 6, w - 8, ToolbarH - 12);
    }

    int? ToolbarAt(Vector2 at)
    {
        for (int i = 0; i < Tools.Length; i++) if (ToolRect(i).Contains(at)) return i;
        return null;
    }

    void RunTool(int i)
    {
        switch (Tools[i])
        {
            case "EDITOR_TOOL_UNDO": DoUndo(); break;
            case "EDITOR_TOOL_REDO": DoRedo(); break;
            case "EDITOR_TOOL_SNAP": ToggleSnap(); break;
            case "EDITOR_TOOL_WALKER": TurnWalker(); break;
            case "EDITOR_TOOL_DELETE": DeleteSelected(); break;
            case "EDITOR_TOOL_PLAY": StartPlay(); break;
            case "EDITOR_TOOL_SAVE": Save(); break;
            case "EDITOR_TOOL_OPEN": OpenChooser(); break;
            case "EDITOR_TOOL_HELP": _help = !_help; break;
        }
    }

    /// <summary>The way the walker sets off: the level's own GameMainScript key.</summary>
    string WalkerDirection()
    {
        if (Doc.Root["components"] is JsonArray list)
            foreach (var c in list)
                if (c is JsonObject o && o["type"]?.GetValue<string>() == nameof(GameMainScript))
                    return o["initialMoveDir"]?.GetValue<string>() ?? "RIGHT";
        return "RIGHT";
    }

    void TurnWalker()
    {
        var list = Doc.Root["components"]?.DeepClone() as JsonArray ?? new JsonArray();
        JsonObject? main = null;
        foreach (var c in list) if (c is JsonObject o && o["type"]?.GetValue<string>() == nameof(GameMainScript)) main = o;
        if (main == null) { main = new JsonObject { ["type"] = nameof(GameMainScript) }; list.Add((JsonNode)main); }
        main["initialMoveDir"] = WalkerDirection() == "RIGHT" ? "LEFT" : "RIGHT";
        Doc.SetRoot("components", list, LanguageScript.Get("EDITOR_TOOL_WALKER"));
    }

    // ---- Palette.

    Rect PaletteRect(int i) => new(6, PaletteTop + i * PaletteRowH, PaletteW - 12, PaletteRowH - 6);

    int? PaletteAt(Vector2 at)
    {
        for (int i = 0; i < Palette.Entries.Length; i++) if (PaletteRect(i).Contains(at)) return i;
        return null;
    }

    internal readonly record struct Rect(float X, float Y, float W, float H)
    {
        public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + W && p.Y <= Y + H;
    }
}
