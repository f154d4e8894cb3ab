/*
 * Paints the editor's overlay over the level each frame and runs the inspector, both its picture
 * and the clicks that change values. Draw picks what is shown: a pending question or play mode
 * replaces the normal layers, which are otherwise painted from back to front. The problem list and
 * the inspector rows are caches, keyed on the document's version and the scene object they were
 * made from, so an edit through Doc is what refreshes them. An inspector click uses the rows as
 * last built, finds the row under the pointer and writes the new value through Doc.Set; the next
 * build then shows it. Level points go through ToCanvas, and canvas rectangles have y down, except
 * where text is handed to CanvasDraw.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cutwater.Engine;
using Cutwater.Engine.Editing;
using Raylib_cs;
using Vantrel;
using RColor = Raylib_cs.Color;

namespace Cutwater.Desktop.Editor;

public sealed partial class LevelEditor
{
    /// <summary>
    /// Panel also backs labels and status lines. An alpha below 255 lets the level show through;
    /// ink and selection lines are opaque to stay readable over it.
    /// </summary>
    static readonly RColor Panel = new(20, 24, 32, 210), Button = new(52, 60, 78, 235), ButtonHot = new(80, 96, 128, 245),
        Ink = new(240, 240, 240, 255), Dim = new(170, 176, 190, 255), GridLine = new(255, 255, 255, 40), GridAxis = new(255, 255, 255, 90),
        FrameShort = new(255, 214, 64, 230), FrameTall = new(255, 140, 40, 200), SelectLine = new(64, 200, 255, 255), Warn = new(230, 60, 50, 235),
        WireLine = new(255, 170, 40, 255), RefLine = new(150, 230, 160, 230), BoxFill = new(64, 200, 255, 40);

    /// <summary>
    /// Made by the first Draw. Until then Label paints its box but no text.
    /// </summary>
    CanvasDraw? _draw;

    public void Draw(Host host)
    {
        _draw ??= new CanvasDraw(CanvasH);
        // A pending question comes before everything else, play mode included, and hides the tools
        // while it waits.
        if (_asking != Ask.None)
        {
            DrawQuestion();
            return;
        }
        if (Playing)
        {
            Status(LanguageScript.Get("EDITOR_PLAY_KEYS"));
            return;
        }
        // Later calls cover earlier ones: the grid and the marks on the level lie under the
        // panels, and tips, help and the chooser come last so that nothing hides them.
        DrawGrid();
        DrawFrames();
        DrawWires();
        DrawSelection();
        DrawProblems();
        DrawPalette();
        DrawInspector();
        DrawToolbar();
        DrawGesture();
        // While a palette entry is being dragged in, its name follows the pointer.
        if (_drag == DragKind.Place && _placing >= 0)
            Label(LanguageScript.Get(Palette.Entries[_placing].Text), new Rect(_pointer.X + 16, _pointer.Y - 20, 300, 40), 30, Ink, HAlign.Left, Panel);
        DrawReport();
        if (Input.Time < _statusUntil) Status(_status);
        DrawTip();
        if (_help) DrawHelp();
        if (_choosing) DrawChooser();
    }

    /// <summary>
    /// Ends are points in the level, but the width is in canvas units, so lines keep their
    /// thickness at any zoom.
    /// </summary>
    void Line(Vector3 a, Vector3 b, float width, RColor c) => Raylib.DrawLineEx(ToCanvas(a), ToCanvas(b), width, c);

    void DrawGrid()
    {
        // One line per unit, from -14 to 14 across and -10 to 28 up. The lines through zero are
        // twice as wide and brighter, to mark the origin.
        for (int x = -14; x <= 14; x++) Line(new(x, -10, 0), new(x, 28, 0), x == 0 ? 2 : 1, x == 0 ? GridAxis : GridLine);
        for (int y = -10; y <= 28; y++) Line(new(-14, y, 0), new(14, y, 0), y == 0 ? 2 : 1, y == 0 ? GridAxis : GridLine);
    }

    /// <summary>What the shortest and the tallest screen show of the level, from the camera the game places.</summary>
    void DrawFrames()
    {
        var cam = Host.MainCamera;
        if (cam == null) return;
        // fieldOfView is the full angle in degrees; half of it in radians is fov / 2 * PI / 180,
        // hence the 360. For 60 degrees this is tan(30°), about 0.577.
        float tan = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        Frame(1080, 1920, tan, FrameShort);
        Frame(1080, 2340, tan, FrameTall);
    }

    void Frame(int w, int h, float tan, RColor c)
    {
        float z = GameCameraZ(w, h);
        // The camera stands at a negative z and the level lies at z 0, so -z is the distance. With
        // z = -20 and tan = 0.5, half the height is 10, and half the width for 1080x1920 is 10 *
        // 1080 / 1920 = 5.625.
        float hh = -z * tan, hw = hh * w / h;
        var a = new Vector3(-hw, CameraY - hh, 0);
        var b = new Vector3(hw, CameraY + hh, 0);
        Line(a, a with { X = b.X }, 3, c);
        Line(a with { X = b.X }, b, 3, c);
        Line(b, b with { X = a.X }, 3, c);
        Line(b with { X = a.X }, a, 3, c);
    }

    void DrawSelection()
    {
        // The index is checked against the document, as a selected entry may be gone by now; an
        // entry without bounds gets no outline. The outline stands 4 units off the object.
        foreach (var i in _selection)
            if (i < Doc.Children.Count && Bounds(i, out var lo, out var hi))
                Raylib.DrawRectangleLinesEx(new Rectangle(lo.X - 4, lo.Y - 4, hi.X - lo.X + 8, hi.Y - lo.Y + 8), 3, SelectLine);
        // Handles are for one entry at a time.
        if (_selection.Count != 1 || Selected >= Doc.Children.Count || !Bounds(Selected, out var min, out var max)) return;
        // Worked out before the test for turning, because the angle label at the end needs it too.
        var rot = RotateHandle(min, max);
        if (WireSource(Selected) != null)
        {
            var w = WireHandle(min, max);
            Raylib.DrawLineEx(new Vector2(max.X, w.Y), w, 2, WireLine);
            Raylib.DrawCircleV(w, 14, WireLine);
            Raylib.DrawCircleV(w, 6, Panel);
        }
        if (Turnable(Selected))
        {
            Raylib.DrawLineEx(new Vector2(rot.X, min.Y), rot, 2, SelectLine);
            Raylib.DrawCircleV(rot, 14, SelectLine);
        }
        if (Resizable(Selected))
        {
            var h = ResizeHandle(min, max);
            Raylib.DrawRectangleRec(new Rectangle(h.X - 14, h.Y - 14, 28, 28), SelectLine);
        }
        // During a drag the size shown is the one being dragged to, in _dragSize, with a dot as
        // decimal separator in every culture.
        if (_drag == DragKind.Resize)
            Label(string.Create(CultureInfo.InvariantCulture, $"{_dragSize.X:0.##} x {_dragSize.Y:0.##}"), new Rect(max.X + 20, min.Y - 50, 240, 40), 30, Ink, HAlign.Left, Panel);
        if (_drag == DragKind.Rotate)
            Label(string.Create(CultureInfo.InvariantCulture, $"{_dragAngle:0.#}°"), new Rect(rot.X + 20, rot.Y - 20, 160, 40), 30, Ink, HAlign.Left, Panel);
    }

    // ---- Problems: what keeps the level from playing, on the objects they are about.

    readonly List<Problem> _problems = new();
    /// <summary>
    /// Together with _problemsLevel, the state that _problems was worked out for.
    /// </summary>
    long _problemsVersion = -1;
    SceneObject? _problemsLevel;

    /// <summary>The problems of the level as it stands (worked out again after each change).</summary>
    internal IReadOnlyList<Problem> Problems()
    {
        var level = Level;
        // Both must match. The version catches edits, and the reference catches a level built
        // again without one, whose objects the start check measures. The list returned is the
        // cache itself, cleared and refilled at the next change, so a caller that wants to keep it
        // must copy it.
        if (_problemsVersion == Doc.Version && ReferenceEquals(_problemsLevel, level)) return _problems;
        _problemsVersion = Doc.Version;
        _problemsLevel = level;
        _problems.Clear();
        // Entry -1 ties the problem to no object, so DrawProblems shows it as a bar across the
        // canvas.
        if (Unreadable != null) _problems.Add(new Problem(-1, "EDITOR_PROBLEM_UNREADABLE", Unreadable));
        _problems.AddRange(LevelRules.Problems(Doc));
        StartInsideABlock();
        return _problems;
    }

    // The walker would start stuck: its start point inside a solid block.
    void StartInsideABlock()
    {
        // With several starts in the document the last one counts. Without one, or without a built
        // level, there is nothing to test.
        int start = -1;
        for (int i = 0; i < Doc.Children.Count; i++)
            if (Doc.Children[i] is JsonObject e && LevelRules.IsStart(e)) start = i;
        if (start < 0 || Level == null) return;
        // Tests a point half a unit above the start, not the start itself, which would lie right
        // on the edge of the block it stands on.
        var p = PositionOf(start) + new Vector3(0, 0.5f, 0);
        for (int i = 0; i < Doc.Children.Count; i++)
        {
            // Passes over the start's own object, entries with no object in the scene, objects
            // without a box and triggers, which do not block.
            if (i == start || MainObject(i) is not { } o || o.GetComponent<BoxCollider>() is not { isTrigger: false } box) continue;
            // The box centre goes to world space and back into the level's space, so that it can
            // be compared with the start's position.
            var c = Level.Transform.InverseTransformPoint(o.Transform.TransformPoint(box.center));
            var h = box.size * o.Transform.LossyScale / 2;
            // Strictly less, so a point on the edge is outside. A box 2 wide centred at x 3 has
            // h.X 1: x 3.5 is inside and x 4 is not. Depth is left out, and the first block found
            // ends the search, so the start gets one such problem at most.
            if (MathF.Abs(p.X - c.X) < h.X && MathF.Abs(p.Y - c.Y) < h.Y)
            {
                _problems.Add(new Problem(start, "EDITOR_PROBLEM_START_INSIDE"));
                return;
            }
        }
    }

    void DrawProblems()
    {
        var problems = Problems();
        // Top of the next bar. Problems without a visible object stack downwards at 120, 170, 220
        // and so on; those drawn on their object take no place in the stack.
        float bar = 120;
        for (int i = 0; i < problems.Count; i++)
        {
            var p = problems[i];
            var text = LanguageScript.Get(p.Text) + (p.Detail == null ? "" : " " + p.Detail);
            if (p.Entry >= 0 && p.Entry < Doc.Children.Count && Bounds(p.Entry, out var min, out var max))
            {
                Raylib.DrawRectangleLinesEx(new Rectangle(min.X - 8, min.Y - 8, max.X - min.X + 16, max.Y - min.Y + 16), 4, Warn);
                // The text sits below the object, moved sideways as needed so that its 460 units
                // stay on the canvas.
                Label(text, new Rect(Math.Clamp(min.X, 0, Host.ScreenSize.X - 460), max.Y + 12, 460, 40), 24, Ink, HAlign.Left, Warn);
                continue;
            }
            Label(text, new Rect(PaletteW + 10, bar, Host.ScreenSize.X - PaletteW - 20, 44), 26, Ink, HAlign.Left, Warn);
            bar += 50;
        }
    }

    void DrawPalette()
    {
        Raylib.DrawRectangleRec(new Rectangle(0, PaletteTop - 8, PaletteW, Palette.Entries.Length * PaletteRowH + 10), Panel);
        for (int i = 0; i < Palette.Entries.Length; i++)
        {
            var r = PaletteRect(i);
            Label(LanguageScript.Get(Palette.Entries[i].Text), r, 26, Ink, HAlign.Center, r.Contains(_pointer) ? ButtonHot : Button);
        }
    }

    void DrawToolbar()
    {
        Raylib.DrawRectangleRec(new Rectangle(0, CanvasH - ToolbarH, Host.ScreenSize.X, ToolbarH), Panel);
        for (int i = 0; i < Tools.Length; i++)
        {
            var r = ToolRect(i);
            // Two tools show a state in place of a name, and Save gets a star while there are
            // unsaved changes. The others use their entry in Tools directly as the text key.
            string text = Tools[i] switch
            {
                "EDITOR_TOOL_SNAP" => LanguageScript.Get(Snap ? "EDITOR_SNAP_ON" : "EDITOR_SNAP_OFF"),
                "EDITOR_TOOL_WALKER" => LanguageScript.Get(WalkerDirection() == "LEFT" ? "EDITOR_WALKER_LEFT" : "EDITOR_WALKER_RIGHT"),
                "EDITOR_TOOL_SAVE" when Doc.Dirty => LanguageScript.Get(Tools[i]) + " *",
                _ => LanguageScript.Get(Tools[i]),
            };
            // A tool with nothing to act on is dimmed and does not light up under the pointer;
            // this affects only its look.
            bool off = Tools[i] switch { "EDITOR_TOOL_UNDO" => !Doc.CanUndo, "EDITOR_TOOL_REDO" => !Doc.CanRedo, "EDITOR_TOOL_DELETE" => Selected < 0, _ => false };
            Label(text, r, 22, off ? Dim : Ink, HAlign.Center, r.Contains(_pointer) && !off ? ButtonHot : Button);
        }
    }

    void Status(string text)
    {
        // An empty text draws nothing, not even the strip above the toolbar.
        if (text.Length == 0) return;
        var r = new Rect(0, CanvasH - ToolbarH - 56, Host.ScreenSize.X, 50);
        Label(text, r, 28, Ink, HAlign.Center, Panel);
    }

    // ---- Hover tips: every palette entry and tool says what it does after a moment under the pointer.

    int _tipOf = -1;
    /// <summary>
    /// Input.Time at which the pointer came onto the target in _tipOf.
    /// </summary>
    double _tipSince;

    void DrawTip()
    {
        // One number names the target: palette entries count from 0, tools from 1000, the wire
        // handle is 2000 and -1 is nothing. The ranges must not overlap, or moving between two
        // targets would not restart the wait.
        int id = -1;
        string? tip = null;
        // Forgetting the target during a drag makes the wait start afresh when the drag ends over
        // a button.
        if (_drag != DragKind.None) { _tipOf = -1; return; }
        if (PaletteAt(_pointer) is int p) { id = p; tip = Palette.Entries[p].Tip; }
        else if (ToolbarAt(_pointer) is int t) { id = 1000 + t; tip = Tools[t] + "_TIP"; }
        else if (Vector2.Distance(_pointer, WireHandleCentre()) < 28 && WireSource(Selected) != null) { id = 2000; tip = "EDITOR_WIRE_TIP"; }
        // A new target only starts the clock; the tip appears once the pointer has stayed on it
        // for 0.4 seconds.
        if (id != _tipOf) { _tipOf = id; _tipSince = Input.Time; return; }
        if (tip == null || Input.Time - _tipSince < 0.4) return;
        float x = Math.Clamp(_pointer.X + 20, 0, Host.ScreenSize.X - 520);
        float y = Math.Clamp(_pointer.Y - 70, 0, CanvasH - 80);
        Label(LanguageScript.Get(tip), new Rect(x, y, 520, 60), 26, Ink, HAlign.Left, new RColor(0, 0, 0, 235));
    }

    void DrawQuestion()
    {
        Raylib.DrawRectangle(0, 0, (int)Host.ScreenSize.X, (int)CanvasH, new RColor(0, 0, 0, 190));
        // Closing and opening another level ask the same question about unsaved work; what remains
        // is the offer to restore.
        bool close = _asking is Ask.Close or Ask.Open;
        Label(LanguageScript.Get(close ? "EDITOR_ASK_UNSAVED" : "EDITOR_ASK_RESTORE"), new Rect(80, CanvasH / 2 - 100, Host.ScreenSize.X - 160, 110), 34, Ink, HAlign.Center, Panel);
        // The place in the array decides which rectangle an answer gets, so the order here is the
        // order on the canvas.
        string[] answers = close ? ["EDITOR_ANSWER_SAVE", "EDITOR_ANSWER_DISCARD", "EDITOR_ANSWER_CANCEL"] : ["EDITOR_ANSWER_RESTORE", "EDITOR_ANSWER_DISCARD", "EDITOR_ANSWER_LATER"];
        for (int i = 0; i < 3; i++)
        {
            var r = AnswerRect(i);
            Label(LanguageScript.Get(answers[i]), r, 30, Ink, HAlign.Center, r.Contains(_pointer) ? ButtonHot : Button);
        }
    }

    void DrawHelp()
    {
        Raylib.DrawRectangle(0, 0, (int)Host.ScreenSize.X, (int)CanvasH, new RColor(0, 0, 0, 200));
        Label(LanguageScript.Get("EDITOR_HELP_TITLE"), new Rect(60, 200, Host.ScreenSize.X - 120, 70), 44, Ink, HAlign.Left, default);
        // The whole help is one text in the language table, a line break starting each row; rows
        // are 56 units apart and do not wrap.
        var lines = LanguageScript.Get("EDITOR_HELP").Split('\n');
        for (int i = 0; i < lines.Length; i++)
            Label(lines[i], new Rect(60, 300 + i * 56, Host.ScreenSize.X - 120, 50), 30, Ink, HAlign.Left, default);
    }

    /// <summary>Text on the canvas in the game's font (y down), on a box of <paramref name="back"/> when it has colour.</summary>
    void Label(string text, Rect r, float size, RColor ink, HAlign align, RColor back)
    {
        // The box comes before the font check, so buttons and panels still show while no font is
        // loaded.
        if (back.A > 0) Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.W, r.H), back);
        var fonts = _app.Fonts;
        if (fonts == null || _draw == null) return;
        // CanvasDraw counts y upwards, so the rectangle is given by its bottom edge: with CanvasH
        // 1920, a box at y 100 and 40 high starts at 1780. The 8 units on each side keep text off
        // the border.
        var inner = new CanvasRect(r.X + 8, CanvasH - r.Y - r.H, r.W - 16, r.H);
        _draw.Text(fonts, fonts.Get(null), text, inner, size, ink, align, VAlign.Middle, wrap: false);
    }

    // ---- The inspector: the selected entry's place and the keys of its game components.

    enum RowKind { X, Y, Angle, Width, Height, Number, Whole, Flag, Choice, Reference, Event }

    /// <param name="Key">The component's key in the entry ("MeshCutScript", "BoxCollider[1]").</param>
    /// <param name="Field">The content key; <paramref name="Member"/> the member it sets, read for the part's own value.</param>
    /// <param name="Object">For an object of a group, its name: the key is set through the entry's overrides.</param>
    sealed record Row(string Label, RowKind Kind, string Key = "", string Field = "", Type? Type = null, string Member = "", double Min = double.NaN, double Max = double.NaN, string Object = "")
    {
        /// <summary>Where the row's value is in the entry.</summary>
        public string Path => (Object.Length == 0 ? "" : "overrides/" + Object + "/") + Key + "/" + Field;
    }

    /// <summary>
    /// Rows for the entry in _rowsFor, filled by BuildRows. Drawing, clicks and the panel's height
    /// all use this list, so what is clicked is what was drawn.
    /// </summary>
    readonly List<Row> _rows = new();
    int _rowsFor = -1;
    long _rowsVersion = -1;
    SceneObject? _rowsObject;

    Rect InspectorRect()
    {
        // Stands at the right edge, and moves next to the palette when the selected object begins
        // in the right half of the canvas. The height counts one row more than _rows, for the
        // title, so the rows must be built first.
        float x = Host.ScreenSize.X - InspectorW;
        // Out of the way of what it inspects.
        if (Selected >= 0 && Bounds(Selected, out var min, out _) && min.X > Host.ScreenSize.X / 2) x = PaletteW + 10;
        return new Rect(x, PaletteTop - 8, InspectorW, (_rows.Count + 1) * RowH + 16);
    }

    /// <summary>
    /// Row 0 lies one row height down, below the title; the 4 units taken off the height leave a
    /// gap between rows.
    /// </summary>
    Rect RowRect(Rect panel, int i) => new(panel.X + 8, panel.Y + 8 + (i + 1) * RowH, panel.W - 16, RowH - 4);

    void BuildRows()
    {
        var obj = Selected >= 0 && Selected < Doc.Children.Count ? MainObject(Selected) : null;
        // Skips the work while selection, version and object are all the same. The object is
        // compared too, since a rebuilt scene gives new components without a change to the
        // document.
        if (_rowsFor == Selected && _rowsVersion == Doc.Version && ReferenceEquals(_rowsObject, obj)) return;
        _rowsFor = Selected;
        _rowsVersion = Doc.Version;
        _rowsObject = obj;
        _rows.Clear();
        if (Selected < 0 || Selected >= Doc.Children.Count) return;
        _rows.Add(new Row("x", RowKind.X));
        _rows.Add(new Row("y", RowKind.Y));
        if (Turnable(Selected)) _rows.Add(new Row(LanguageScript.Get("EDITOR_ROW_ANGLE"), RowKind.Angle));
        if (Resizable(Selected))
        {
            _rows.Add(new Row(LanguageScript.Get("EDITOR_ROW_WIDTH"), RowKind.Width));
            _rows.Add(new Row(LanguageScript.Get("EDITOR_ROW_HEIGHT"), RowKind.Height));
        }
        // Without an object in the scene there are no components to list, so only the place rows
        // remain.
        if (obj == null) return;
        if (LevelDocument.IncludeOf((JsonObject)Doc.Children[Selected]!) != null)
        {
            // A group's objects are set through overrides: their references and events, each by its object's name.
            var level = Level;
            foreach (var name in NamesOf(Selected))
                if (level?.FindChild(name) is { } member) LinkRows(member, name);
            return;
        }
        var game = typeof(GameMainScript).Assembly;
        var seen = new Dictionary<Type, int>();
        foreach (var c in obj.Components)
        {
            var t = c.GetType();
            // Counts components of the same type from 0. The first has the plain type name as its
            // key and the second gets "[1]", the form ComponentOf takes apart again.
            seen[t] = seen.TryGetValue(t, out var n) ? n + 1 : 0;
            if (t.Assembly != game) continue;
            var key = seen[t] == 0 ? t.Name : $"{t.Name}[{seen[t]}]";
            // The keys content may set, from the catalog the content generator writes, with their ranges.
            if (ContentCatalog.Find(t) is { } info)
            {
                foreach (var k in info.AllKeys())
                {
                    var kt = k.Type;
                    // The enum test comes first because it goes by the shape of the value, not by
                    // one fixed type. Types that fit none of these are tried as links, and a key
                    // that is not a link either gets no row.
                    RowKind? kind = k.Shape.Kind == ContentValueKind.Enum ? RowKind.Choice
                        : kt == typeof(float) ? RowKind.Number : kt == typeof(int) ? RowKind.Whole : kt == typeof(bool) ? RowKind.Flag
                        : LinkKind(kt);
                    if (kind == null) continue;
                    _rows.Add(new Row(t.Name + "." + k.Key, kind.Value, key, k.Key, kt, k.Member, k.Min, k.Max));
                    // Ends the list at 22 rows, the place rows included; further keys do not
                    // appear.
                    if (_rows.Count >= 22) return;
                }
            }
        }
    }

    string ValueText(Row row)
    {
        var c = CultureInfo.InvariantCulture;
        switch (row.Kind)
        {
            // Place rows come from the entry's position, rotation and size, not from a component,
            // so they have no key to look up.
            case RowKind.X: return PositionOf(Selected).X.ToString("0.###", c);
            case RowKind.Y: return PositionOf(Selected).Y.ToString("0.###", c);
            case RowKind.Angle: return RotationOf(Selected).Z.ToString("0.#", c);
            case RowKind.Width: return SizeOf(Selected).X.ToString("0.###", c);
            case RowKind.Height: return SizeOf(Selected).Y.ToString("0.###", c);
            case RowKind.Reference: return ReferenceText(row);
            case RowKind.Event: return EventText(row);
        }
        // Up to three decimals without trailing zeros: 1.5 shows as "1.5" and 2 as "2". A value
        // that cannot be found shows as empty text.
        var v = CurrentValue(row);
        return v switch
        {
            float f => f.ToString("0.###", c),
            bool b => LanguageScript.Get(b ? "EDITOR_FLAG_ON" : "EDITOR_FLAG_OFF"),
            null => "",
            _ => Convert.ToString(v, c) ?? "",
        };
    }

    /// <summary>What the level sets the key to, else what the part gives it (read through the key's generated getter).</summary>
    object? CurrentValue(Row row)
    {
        var entry = (JsonObject)Doc.Children[Selected]!;
        if (LevelDocument.GetPath(entry, row.Path) is JsonValue v)
        {
            try
            {
                if (row.Kind == RowKind.Number) return (float)LevelWriter.NumberOf(v);
                if (row.Kind == RowKind.Whole) return (int)LevelWriter.NumberOf(v);
                if (row.Kind == RowKind.Flag) return v.GetValue<bool>();
                if (row.Kind == RowKind.Choice) return Enum.Parse(row.Type!, v.GetValue<string>());
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException) { }
        }
        // Reached when the entry sets nothing, or sets something that does not parse as the row's
        // kind: the inspector then shows what the live component holds. A missing object,
        // component or key gives null.
        var o = row.Object.Length == 0 ? MainObject(Selected) : Level?.FindChild(row.Object);
        var comp = o == null ? null : ComponentOf(o, row.Key);
        return comp == null ? null : ContentCatalog.Find(comp.GetType())?.FindKey(row.Field)?.Read(comp);
    }

    static Component? ComponentOf(SceneObject o, string key)
    {
        // "BoxCollider[1]" has its bracket at 11 and a length of 14, so 14 - 11 - 2 = 1 character
        // is read and the index is 1. A key without a bracket means index 0.
        var open = key.IndexOf('[', StringComparison.Ordinal);
        var name = open < 0 ? key : key[..open];
        int index = open < 0 ? 0 : int.Parse(key.AsSpan(open + 1, key.Length - open - 2), CultureInfo.InvariantCulture);
        foreach (var c in o.Components)
            if (c.GetType().Name == name && index-- == 0) return c;
        return null;
    }

    void DrawInspector()
    {
        // Several entries share no single set of values, so only their number is shown.
        if (_selection.Count > 1)
        {
            Label(LanguageScript.Format("EDITOR_SELECTED_MANY", _selection.Count), new Rect(Host.ScreenSize.X - InspectorW, PaletteTop - 8, InspectorW, RowH), 26, Ink, HAlign.Center, Panel);
            return;
        }
        // Must come before InspectorRect, whose height depends on the number of rows.
        BuildRows();
        if (_rows.Count == 0) return;
        var panel = InspectorRect();
        Raylib.DrawRectangleRec(new Rectangle(panel.X, panel.Y, panel.W, panel.H), Panel);
        var entry = (JsonObject)Doc.Children[Selected]!;
        var title = LevelDocument.NameOf(entry) ?? LevelDocument.IncludeOf(entry) ?? LevelDocument.PartOf(entry) ?? "";
        Label(title, new Rect(panel.X + 8, panel.Y + 8, panel.W - 16, RowH - 4), 28, Ink, HAlign.Left, default);
        for (int i = 0; i < _rows.Count; i++)
        {
            var r = RowRect(panel, i);
            var row = _rows[i];
            Label(row.Label, new Rect(r.X, r.Y, r.W * 0.55f, r.H), 20, Dim, HAlign.Left, default);
            var value = new Rect(r.X + r.W * 0.55f, r.Y, r.W * 0.45f, r.H);
            bool stepped = row.Kind is not (RowKind.Flag or RowKind.Choice or RowKind.Reference or RowKind.Event);
            // Compared by path, because rebuilding makes new Row objects while a pick is still
            // going on.
            bool picking = _picking != null && _picking.Path == row.Path;
            if (row.Kind is RowKind.Reference or RowKind.Event)
            {
                // A path is longer than a number: smaller, and clear of the cross.
                Raylib.DrawRectangleRec(new Rectangle(value.X, value.Y, value.W, value.H), picking ? WireLine : Button);
                Label(picking ? "?" : ValueText(row), new Rect(value.X + 30, value.Y, value.W - 30, value.H), 18, Ink, HAlign.Center, default);
                Label("x", new Rect(value.X, value.Y, 36, value.H), 24, Ink, HAlign.Center, ButtonHot);
            }
            else Label(ValueText(row), value, 24, Ink, HAlign.Center, Button);
            // The buttons cover the outer 36 units of the value on each side, the same widths
            // InspectorClick tests.
            if (stepped)
            {
                Label("-", new Rect(value.X, value.Y, 36, value.H), 28, Ink, HAlign.Center, ButtonHot);
                Label("+", new Rect(value.X + value.W - 36, value.Y, 36, value.H), 28, Ink, HAlign.Center, ButtonHot);
            }
        }
    }

    /// <summary>A click on the inspector: a step down or up, a flag turned, the next choice.</summary>
    bool InspectorClick(Vector2 at)
    {
        // Returning false lets the caller treat the click as one outside the inspector.
        if (_selection.Count != 1 || _rows.Count == 0) return false;
        var panel = InspectorRect();
        if (!panel.Contains(at)) return false;
        for (int i = 0; i < _rows.Count; i++)
        {
            var r = RowRect(panel, i);
            var value = new Rect(r.X + r.W * 0.55f, r.Y, r.W * 0.45f, r.H);
            if (!value.Contains(at)) continue;
            // With the value at x 800 and 180 wide, a click below 836 steps down, above 944 steps
            // up, and between them gives 0. On a link row the left part is the cross.
            int dir = at.X < value.X + 36 ? -1 : at.X > value.X + value.W - 36 ? 1 : 0;
            if (_rows[i].Kind is RowKind.Reference or RowKind.Event) LinkClick(_rows[i], dir < 0);
            else Step(_rows[i], dir);
            return true;
        }
        // A click on the title, a label or a gap does nothing, but still counts as handled so that
        // it does not reach the level behind the panel.
        return true;
    }

    void Step(Row row, int dir)
    {
        var label = LanguageScript.Get("EDITOR_EDIT_SET") + " " + row.Label;
        // Shift makes the step for place and size five times finer.
        float step = Shift ? GridStep / 5 : GridStep;
        switch (row.Kind)
        {
            case RowKind.X or RowKind.Y:
            {
                // The middle of a stepped value is not a button, so a click there must not leave
                // an empty edit behind.
                if (dir == 0) return;
                var p = PositionOf(Selected);
                p += row.Kind == RowKind.X ? new Vector3(dir * step, 0, 0) : new Vector3(0, dir * step, 0);
                Doc.Set(Selected, label, ("position", LevelDocument.Write(p)));
                return;
            }
            case RowKind.Angle:
            {
                if (dir == 0) return;
                var r = RotationOf(Selected);
                // Turns by 15 degrees about z, with or without Shift, and keeps the other two
                // angles.
                Doc.Set(Selected, label, ("rotation", LevelDocument.Write(r with { Z = r.Z + dir * 15 })));
                return;
            }
            case RowKind.Width or RowKind.Height:
            {
                if (dir == 0) return;
                var s = SizeOf(Selected);
                s += row.Kind == RowKind.Width ? new Vector2(dir * step * 2, 0) : new Vector2(0, dir * step * 2);
                // Refuses the step, rather than cutting it short, when either side would fall
                // below one grid step, so the size cannot reach zero or turn negative.
                if (s.X < GridStep || s.Y < GridStep) return;
                Resize(Selected, s);
                return;
            }
        }
        var current = CurrentValue(row);
        // A value that is missing counts as 0 for numbers and as off for flags, so the first click
        // turns such a flag on. Flags and choices react anywhere on the value; numbers need one of
        // the two buttons, and otherwise next stays null.
        JsonNode? next = row.Kind switch
        {
            RowKind.Number when dir != 0 => LevelDocument.Round((current is float f ? f : 0) + dir * (Shift ? 0.01f : 0.1f)),
            RowKind.Whole when dir != 0 => JsonValue.Create((current is int n ? n : 0) + dir),
            RowKind.Flag => JsonValue.Create(!(current is bool b && b)),
            RowKind.Choice => JsonValue.Create(NextChoice(row.Type!, current, dir)),
            _ => null,
        };
        if (next == null) return;
        // A number stays in the range its code keeps it in.
        if (row.Kind is RowKind.Number or RowKind.Whole && next is JsonValue nv)
        {
            // NaN stands for no limit on that side. With Max 1, a step from 0.95 to 1.05 is stored
            // as 1.
            double d = LevelWriter.NumberOf(nv);
            if (!double.IsNaN(row.Min) && d < row.Min) d = row.Min;
            if (!double.IsNaN(row.Max) && d > row.Max) d = row.Max;
            next = row.Kind == RowKind.Whole ? JsonValue.Create((int)d) : LevelDocument.Round((float)d);
        }
        // Writes to the path CurrentValue reads first, so from now on the entry's own value wins
        // over the part's.
        Doc.Set(Selected, label, (row.Path, next));
    }

    static string NextChoice(Type type, object? current, int dir)
    {
        var names = Enum.GetNames(type);
        int at = current == null ? -1 : Array.IndexOf(names, current.ToString());
        // Adding the length before the second remainder keeps the index from going negative: with
        // 3 names, back from 0 gives -1, then 2, and forward from 2 gives 0. A click in the middle
        // counts as forward, and an unknown current value then leads to the first name.
        int next = ((at + (dir < 0 ? -1 : 1)) % names.Length + names.Length) % names.Length;
        return names[next];
    }

    /// <summary>For tests and tools: the value the inspector shows on the row of that label, or null without one.</summary>
    internal string? InspectorValue(string label)
    {
        // Builds the rows itself, so it works without a frame having been drawn. If two rows share
        // a label, the first one answers.
        BuildRows();
        foreach (var r in _rows)
            if (r.Label == label) return ValueText(r);
        return null;
    }

    /// <summary>For tests and tools: the row labels the inspector shows now.</summary>
    internal IReadOnlyList<string> InspectorRows()
    {
        BuildRows();
        // A copy, because _rows is cleared and refilled when the selection or the document
        // changes.
        return _rows.Select(r => r.Label).ToList();
    }

    internal static string Describe(JsonNode? n) => n?.ToJsonString(new JsonSerializerOptions { WriteIndented = false }) ?? "";
}
