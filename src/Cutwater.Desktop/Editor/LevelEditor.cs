using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Cutwater.Engine;
using Cutwater.Engine.Editing;
using Raylib_cs;
using Vantrel;
using RColor = Raylib_cs.Color;

namespace Cutwater.Desktop.Editor;

/// <summary>
/// The level editor in the game window (--edit N): the level is the game's own scene, built from the document and
/// brought up to each change of it (<see cref="LevelView"/>), held still (time stopped, the pointer kept from the
/// game); a play-test always starts from the level built whole. The editor draws its grid,
/// frames, palette, inspector and tools over it and turns mouse and keys into edits of the document.
/// </summary>
public sealed partial class LevelEditor : ICanvasPass
{
    const float GridStep = 0.25f;
    const float EditCameraZ = -52f;
    const float CameraY = 7.98f;
    const int ToolbarH = 100, PaletteW = 190, PaletteRowH = 52, PaletteTop = 160, InspectorW = 380, RowH = 44;

    readonly DesktopHost _app;
    LevelFile _file;
    bool _shipped;
    Host Host => _app.Host;
    public LevelDocument Doc { get; private set; }
    public LevelFile File => _file;

    IPointerSource? _mouse;
    readonly IdlePointer _idle = new();
    public bool Playing { get; private set; }
    public bool Snap { get; private set; } = true;
    bool _help;
    float _viewZ = EditCameraZ;
    Vector3? _gameCameraPosition;

    // The selected entries' indices in the level's children, in the order they were picked.
    readonly List<int> _selection = new();

    public IReadOnlyList<int> Selection => _selection;

    /// <summary>The entry picked last of the selection (the one the inspector shows and handles turn), or -1.</summary>
    public int Selected => _selection.Count > 0 ? _selection[^1] : -1;

    /// <summary>Where keys and the pointer come from: the window's own, unless a script gives them.</summary>
    public EditorInput Input { get; set; }
    long _shownVersion = -1;
    string _status = "";
    double _statusUntil;
    bool _confirmOverwrite;

    LevelEditor(DesktopHost app, LevelFile file, LevelDocument doc, bool shipped)
    {
        _app = app;
        _file = file;
        Doc = doc;
        _shipped = shipped;
        _view = new LevelView(app.Host, file);
        Input = new WindowEditorInput(app);
    }

    LevelView _view;

    /// <summary>
    /// Reads the level (or starts a new one) and shows it in place of its file before the game scene loads, so the
    /// scene is built from the editor's text from the first frame.
    /// </summary>
    internal static LevelEditor Prepare(DesktopHost app, int stage)
    {
        var file = new LevelFile(app.ContentRoot, stage);
        bool exists = System.IO.File.Exists(file.Path);
        LevelDocument doc;
        try
        {
            doc = exists
                ? LevelDocument.Parse(System.IO.File.ReadAllText(file.Path), file.Path)
                : LevelDocument.Parse(LevelDocument.NewLevelText.Replace("StageNew", "Stage" + stage, StringComparison.Ordinal), file.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException(1, $"--edit: could not read '{file.Path}': {e.Message}");
        }
        catch (ContentException e) { throw new StartupException(1, $"--edit: {e.Message}"); }
        var editor = new LevelEditor(app, file, doc, exists);
        editor.OfferAutosave();
        if (!editor.Show(rebuild: true, out var why)) throw new StartupException(1, $"--edit: {why}");
        return editor;
    }

    /// <summary>The window is open: the editor takes the mouse from the game until a play-test.</summary>
    internal void Attach()
    {
        _mouse = Host.Input.Source;
        Host.Input.Source = _idle;
        Host.Time.Scale = 0;
    }

    // ---- Showing the document as the game's level.

    /// <summary>
    /// Reads the document and puts it in place of the level's file; the level shown follows, updated in place or, with
    /// <paramref name="rebuild"/> or where the change needs it, built again next frame.
    /// </summary>
    bool Show(bool rebuild, out string? why)
    {
        _shownVersion = Doc.Version;
        _lastShow = _view.Show(Doc, rebuild);
        why = _view.Unreadable;
        // A part's file read again may place other objects; and what was removed is let go.
        if (_lastShow == LevelView.Outcome.Rebuilt || _names.Count > 2 * Doc.Children.Count + 64) _names.Clear();
        return _lastShow != LevelView.Outcome.Unreadable;
    }

    LevelView.Outcome _lastShow;

    /// <summary>How the last change reached the level shown: for tests and the bench.</summary>
    internal LevelView.Outcome LastShow => _lastShow;

    // Why the document as it stands does not read as a level (the last good one stays shown); null when it reads.
    string? Unreadable => _view.Unreadable;

    void Rebuild() => Refresh(rebuild: true);

    /// <summary>Every edit builds the whole level again, as before edits were made in place: for the bench's comparison.</summary>
    internal bool RebuildEveryEdit { get; set; }

    void Refresh(bool rebuild)
    {
        if (!Show(rebuild, out var why)) Say(why!, 8);
    }

    SceneObject? Level => Host.Scene.FindComponent<StageLevelControllerScript>()?.CurrentLevel;

    // Scene objects an entry puts in the level, by name, kept by the entry's node: an edit puts a new node in place of
    // what it changes, so the rest keep theirs.
    readonly Dictionary<JsonObject, string[]> _names = new(ReferenceEqualityComparer.Instance);

    string[] NamesOf(int index)
    {
        var entry = (JsonObject)Doc.Children[index]!;
        if (_names.TryGetValue(entry, out var n)) return n;
        string[] names;
        if (LevelDocument.IncludeOf(entry) is { } group)
        {
            var g = TryLoad(group);
            names = g == null ? [] : g.ChildNames.ToArray();
        }
        else if (LevelDocument.NameOf(entry) is { } name) names = [name];
        else if (LevelDocument.PartOf(entry) is { } part && TryLoad(part) is { } p) names = [p.Name];
        else names = [];
        _names[entry] = names;
        return names;
    }

    Template? TryLoad(string path)
    {
        try { return Host.Resources.Load<Template>(path); }
        catch (ContentException) { return null; }
    }

    bool Pickable(int index)
    {
        var entry = (JsonObject)Doc.Children[index]!;
        if (LevelDocument.IncludeOf(entry) is { } g) return !Palette.Backdrop.Contains(g);
        return entry["position"] != null || LevelDocument.PartOf(entry) != null;
    }

    // ---- Each frame, before the game's.

    /// <summary>Reads keys and the mouse for the editor; true when the game is to hear no keys this frame.</summary>
    internal bool BeforeFrame()
    {
        Input.Read();
        Autosave();
        WatchValidation();
        if (_asking != Ask.None)
        {
            Answer();
            return true;
        }
        if (_choosing)
        {
            _pointer = Input.Pointer;
            Choose();
            return true;
        }
        if (Playing)
        {
            WatchPlay();
            if (Pressed(KeyboardKey.Escape)) { StopPlay(); return true; }
            if (Pressed(KeyboardKey.R)) RestartPlay();
            return false;
        }
        _view.Adopt();
        if (Doc.Version != _shownVersion)
        {
            Refresh(rebuild: RebuildEveryEdit);
            // Whatever changed the document, the selection names only entries it has.
            for (int i = _selection.Count - 1; i >= 0; i--)
                if (_selection[i] >= Doc.Children.Count) _selection.RemoveAt(i);
        }
        // Held still whatever the game's own screens do with time (a pause panel closing sets it going again).
        Host.Time.Scale = 0;
        HoldCamera();
        Keys();
        Mouse();
        return true;
    }

    bool Pressed(KeyboardKey key) => Input.KeyPressed(key);

    bool Ctrl => Input.Ctrl;
    bool Shift => Input.Shift;

    void Keys()
    {
        if (Pressed(KeyboardKey.F1)) _help = !_help;
        if (Ctrl && Pressed(KeyboardKey.Z)) { if (Shift) DoRedo(); else DoUndo(); }
        if (Ctrl && Pressed(KeyboardKey.Y)) DoRedo();
        if (Ctrl && Pressed(KeyboardKey.S)) Save();
        if (Ctrl && Pressed(KeyboardKey.O)) OpenChooser();
        if (Ctrl && Pressed(KeyboardKey.Q)) Quit();
        if (!Ctrl && Pressed(KeyboardKey.G)) ToggleSnap();
        if (!Ctrl && Pressed(KeyboardKey.P)) StartPlay();
        if (Ctrl && Pressed(KeyboardKey.C)) Copy();
        if (Ctrl && Pressed(KeyboardKey.V)) Paste();
        if (Ctrl && Pressed(KeyboardKey.D)) { Copy(); Paste(); }
        if (Ctrl && Pressed(KeyboardKey.A)) SelectAll();
        if (!Ctrl && _selection.Count > 0)
        {
            float step = Shift ? GridStep / 5 : GridStep;
            var d = Vector3.Zero;
            if (Pressed(KeyboardKey.Left)) d.X -= step;
            if (Pressed(KeyboardKey.Right)) d.X += step;
            if (Pressed(KeyboardKey.Up)) d.Y += step;
            if (Pressed(KeyboardKey.Down)) d.Y -= step;
            if (d != Vector3.Zero) Nudge(d);
        }
        if (Pressed(KeyboardKey.Delete) || Pressed(KeyboardKey.Backspace)) DeleteSelected();
        if (Pressed(KeyboardKey.Escape))
        {
            if (_help) _help = false;
            else if (_picking != null) CancelPick();
            else if (_drag == DragKind.Wire) _drag = DragKind.None;
            else SelectNone();
        }
    }

    void DoUndo()
    {
        var e = Doc.Undo();
        if (e != null) Say(LanguageScript.Get("EDITOR_UNDONE") + " " + e.Label, 2);
        SelectTouched(e, undone: true);
    }

    void DoRedo()
    {
        var e = Doc.Redo();
        if (e != null) Say(LanguageScript.Get("EDITOR_REDONE") + " " + e.Label, 2);
        SelectTouched(e, undone: false);
    }

    // ---- The selection.

    void SelectNone() => _selection.Clear();

    /// <summary>The arrow keys move the selection a grid step (Shift: a fifth of one), one undo step a press.</summary>
    void Nudge(Vector3 d)
    {
        var moves = new List<(int, (string, JsonNode?)[])>();
        foreach (var i in _selection) moves.Add((i, [("position", LevelDocument.Write(PositionOf(i) + d))]));
        Doc.SetMany(LanguageScript.Get("EDITOR_EDIT_MOVE"), moves);
    }

    void SelectAll()
    {
        _selection.Clear();
        for (int i = 0; i < Doc.Children.Count; i++) if (Pickable(i)) _selection.Add(i);
    }

    void SelectOnly(int index)
    {
        _selection.Clear();
        if (index >= 0 && index < Doc.Children.Count) _selection.Add(index);
    }

    void SelectAlso(int index)
    {
        if (index < 0 || index >= Doc.Children.Count) return;
        _selection.Remove(index);
        _selection.Add(index);
    }

    /// <summary>After an undo or a redo, what it put back or changed is selected: the designer sees what moved.</summary>
    void SelectTouched(Edit? edit, bool undone)
    {
        if (edit != null)
        {
            var touched = new List<int>();
            foreach (var c in edit.Changes)
                if (c.Key == null && (undone ? c.Before : c.After) != null && c.Index < Doc.Children.Count && Pickable(c.Index) && !touched.Contains(c.Index))
                    touched.Add(c.Index);
            if (touched.Count > 0)
            {
                _selection.Clear();
                _selection.AddRange(touched);
                return;
            }
        }
        _selection.RemoveAll(i => i >= Doc.Children.Count);
    }

    void ToggleSnap()
    {
        Snap = !Snap;
        Say(LanguageScript.Get(Snap ? "EDITOR_SNAP_ON" : "EDITOR_SNAP_OFF"), 2);
    }

    void Say(string text, double seconds)
    {
        _status = text;
        _statusUntil = Input.Time + seconds;
    }

    // ---- The camera: pulled back while editing, so the tallest screen's frame fits with room around it.

    void HoldCamera()
    {
        var cam = Host.MainCamera;
        if (cam == null) return;
        _gameCameraPosition ??= cam.Transform.Position;
        cam.Transform.Position = new Vector3(0, CameraY, _viewZ);
    }

    void RestoreCamera()
    {
        if (Host.MainCamera is { } cam && _gameCameraPosition is { } p) cam.Transform.Position = p;
    }

    /// <summary>Where the game's camera stands for a canvas of <paramref name="w"/> x <paramref name="h"/>, as the camera script places it.</summary>
    static float GameCameraZ(int w, int h)
    {
        float aspect = (float)h / w;
        return aspect <= MainCameraScript.BASE_ASPECT ? MainCameraScript.BASE_Z : MainCameraScript.BASE_Z - (aspect - MainCameraScript.BASE_ASPECT) * MainCameraScript.Z_PER_ASPECT;
    }

    // ---- Play-test.

    public void StartPlay()
    {
        if (Playing) return;
        Rebuild();
        RestoreCamera();
        Playing = true;
        SelectNone();
        CancelPick();
        _drag = DragKind.None;
        BeginRecording();
        Host.Time.Scale = 1;
        Say(LanguageScript.Get("EDITOR_PLAYING"), 3);
    }

    /// <summary>R: the test starts again from the level's start, and so does its recording.</summary>
    void RestartPlay()
    {
        Host.Scene.FindComponent<StageLevelControllerScript>()?.Restart();
        BeginRecording();
    }

    // ---- Recording: every test is recorded from the level's start, with the seed of its random numbers, so a
    // test that clears the level is its replay and one that loses is its mistake, played back as the game plays them.

    RecordingPointer? _recording;
    int _seed;
    bool _ended;

    /// <summary>The last test that cleared the level and the last that lost it, written with the next save.</summary>
    public Replay? PendingReplay { get; private set; }
    public Replay? PendingMistake { get; private set; }

    void BeginRecording()
    {
        _seed = Environment.TickCount & int.MaxValue;
        GameSession.Of(Host).Random = new Random(_seed);
        _recording = new RecordingPointer(_mouse ?? _idle);
        Host.Input.Source = _recording;
        _ended = false;
    }

    void WatchPlay()
    {
        if (_ended || _recording == null) return;
        var mode = GlobalDataScript.GameMode;
        if (mode is GlobalDataScript.E_GAME_MODE.CLEAR or GlobalDataScript.E_GAME_MODE.BONUS_CLEAR or GlobalDataScript.E_GAME_MODE.REVIEW_CLEAR)
        {
            _ended = true;
            PendingReplay = _recording.ToReplay(_file.Stage, _seed);
            Say(LanguageScript.Get("EDITOR_RECORDED_CLEAR"), 5);
        }
        else if (mode == GlobalDataScript.E_GAME_MODE.FAILED)
        {
            _ended = true;
            PendingMistake = _recording.ToReplay(_file.Stage, _seed);
            Say(LanguageScript.Get("EDITOR_RECORDED_MISTAKE"), 5);
        }
    }

    public string ReplayPath => Path.Combine(_file.ContentRoot, "Replays", $"Stage{_file.Stage}.json");
    public string MistakePath => Path.Combine(_file.ContentRoot, "Replays", "Mistakes", $"Stage{_file.Stage}.json");

    public void StopPlay()
    {
        if (!Playing) return;
        Playing = false;
        Host.Input.Source = _idle;
        _recording = null;
        Host.Time.Scale = 0;
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.PLAY;
        Rebuild();
    }

    // ---- Questions: unsaved changes when the window closes, an autosave found when the level opens.

    enum Ask { None, Close, Open, Restore }

    Ask _asking;
    string? _restoreText;

    /// <summary>The window is closing: false lets it; true holds it while the designer says what becomes of unsaved changes.</summary>
    public bool HoldClose()
    {
        if (!Unsaved) { DropAutosave(); return false; }
        _asking = Ask.Close;
        return true;
    }

    internal bool Asking => _asking != Ask.None;

    /// <summary>The three answers, by key or by the prompt's buttons: save (or restore), discard, cancel.</summary>
    void Answer()
    {
        var at = Pointer();
        bool click = Input.Pressed;
        int chosen = -1;
        for (int i = 0; i < 3; i++) if (click && AnswerRect(i).Contains(at)) chosen = i;
        if (Pressed(KeyboardKey.S) || Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.Y)) chosen = 0;
        if (Pressed(KeyboardKey.D) || Pressed(KeyboardKey.N)) chosen = 1;
        if (Pressed(KeyboardKey.Escape)) chosen = 2;
        if (chosen >= 0) Answered(chosen);
    }

    /// <summary>What an answer does: 0 save / restore, 1 discard, 2 cancel.</summary>
    internal void Answered(int answer)
    {
        var asked = _asking;
        _asking = Ask.None;
        if (asked == Ask.Close)
        {
            if (answer == 2) return;
            if (answer == 0 && Save(overwriteShipped: true) != null) return;
            DropAutosave();
            Host.Quit();
        }
        else if (asked == Ask.Open)
        {
            if (answer == 2) return;
            if (answer == 0 && Save(overwriteShipped: true) != null) return;
            OpenNow(_openStage);
        }
        else if (asked == Ask.Restore)
        {
            if (answer == 0 && _restoreText != null) Restore(_restoreText);
            else if (answer == 1) DropAutosave();
            _restoreText = null;
        }
    }

    internal Rect AnswerRect(int i)
    {
        float w = (Host.ScreenSize.X - 160) / 3;
        return new Rect(80 + i * w + 8, CanvasH / 2 + 40, w - 16, 90);
    }

    // ---- Autosave: beside the level file every few seconds while it has changes, offered back at the next --edit.

    const double AutosaveEvery = 4;
    double _autosavedAt;
    long _autosavedVersion;
    Task? _autosaving;

    public string AutosavePath => Path.Combine(Path.GetDirectoryName(_file.Path)!, "." + Path.GetFileName(_file.Path) + ".autosave");

    void Autosave()
    {
        double now = Input.Time;
        if (now - _autosavedAt < AutosaveEvery || Doc.Version == _autosavedVersion || _autosaving is { IsCompleted: false }) return;
        _autosavedAt = now;
        _autosavedVersion = Doc.Version;
        // Back where the file is: nothing to bring back.
        if (!Doc.Dirty) { DropAutosave(); return; }
        var text = Doc.Text();
        var path = AutosavePath;
        _autosaving = Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.Write(path, text);
            }
            catch (IOException e) { Host.Log.Error($"editor: autosave: {e.Message}"); }
        });
    }

    void DropAutosave()
    {
        try { _autosaving?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        try { System.IO.File.Delete(AutosavePath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>An autosave left by an editor that did not close (a crash, a kill) and differs from the file: offered back.</summary>
    void OfferAutosave()
    {
        string? text;
        try { text = System.IO.File.Exists(AutosavePath) ? System.IO.File.ReadAllText(AutosavePath) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { text = null; }
        if (text == null || text == Doc.Text()) return;
        _restoreText = text;
        _asking = Ask.Restore;
    }

    /// <summary>The autosaved level, as one step of undo over the file's.</summary>
    void Restore(string text)
    {
        LevelDocument saved;
        try { saved = LevelDocument.Parse(text, AutosavePath); }
        catch (ContentException e) { Say(e.Message, 8); return; }
        var changes = new List<Change>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (k, _) in Doc.Root) keys.Add(k);
        foreach (var (k, _) in saved.Root) keys.Add(k);
        foreach (var k in keys)
        {
            var before = Doc.Root[k];
            var after = saved.Root[k];
            if (before == null && after == null) continue;
            if (before != null && after != null && JsonNode.DeepEquals(before, after)) continue;
            changes.Add(new Change(k, 0, before?.DeepClone(), after?.DeepClone()));
        }
        Doc.Apply(new Edit(LanguageScript.Get("EDITOR_RESTORED"), changes));
    }

    // ---- Saving.

    /// <summary>Writes the level file; a shipped level only once asked twice. Null when written, else why not.</summary>
    public string? Save(bool overwriteShipped = false)
    {
        if (_shipped && !overwriteShipped && !_confirmOverwrite && !Doc.Dirty && PendingReplay == null && PendingMistake == null)
        {
            Say(LanguageScript.Get("EDITOR_NOTHING_TO_SAVE"), 3);
            return null;
        }
        if (_shipped && !overwriteShipped && !_confirmOverwrite)
        {
            _confirmOverwrite = true;
            Say(LanguageScript.Get("EDITOR_SAVE_SHIPPED"), 6);
            return "shipped";
        }
        var text = Doc.Text();
        // What the game could not read is not written: the loader's own check, the one validate runs on each file.
        try { Host.Templates.Parse(text, Host.Resources.Relative(_file.Path)); }
        catch (ContentException e)
        {
            var why = LanguageScript.Get("EDITOR_PROBLEM_UNREADABLE") + " " + e.Message;
            Say(why, 8);
            return why;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file.Path)!);
            AtomicFile.Write(_file.Path, text);
        }
        catch (IOException e)
        {
            Say(e.Message, 8);
            return e.Message;
        }
        Doc.MarkSaved(text);
        DropAutosave();
        // The recordings go after the level they were played on; each is its own whole file.
        try
        {
            if (PendingReplay != null) WriteReplay(ReplayPath, PendingReplay);
            if (PendingMistake != null) WriteReplay(MistakePath, PendingMistake);
            PendingReplay = PendingMistake = null;
        }
        catch (IOException e)
        {
            Say(e.Message, 8);
            return e.Message;
        }
        ValidateSaved();
        return null;
    }

    static void WriteReplay(string path, Replay replay)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, ScriptedPointer.Format(replay));
    }

    // ---- Copy and paste: the selection, pasted a step aside under names of its own, as one step.

    readonly List<JsonObject> _clipboard = new();

    public void Copy()
    {
        var picked = new List<int>(_selection);
        picked.Sort();
        var copied = new List<JsonObject>();
        foreach (var i in picked)
        {
            if (i >= Doc.Children.Count || Doc.Children[i] is not JsonObject e || LevelRules.IsStart(e)) continue;
            var copy = (JsonObject)e.DeepClone();
            // A part placed where the part itself stands: the copy says where, so its paste can stand aside.
            if (copy["position"] == null && LevelDocument.IncludeOf(copy) == null) copy["position"] = LevelDocument.Write(PositionOf(i));
            copied.Add(copy);
        }
        // The start point alone copies nothing: the clipboard keeps what it had.
        if (copied.Count == 0) return;
        _clipboard.Clear();
        _clipboard.AddRange(copied);
    }

    /// <summary>
    /// The clipboard's entries added at the end, each under a name no entry has; a reference or an event of one
    /// copied entry to another follows the copy (a pasted block hangs from the pasted beam, not the first one).
    /// </summary>
    public void Paste()
    {
        if (_clipboard.Count == 0) return;
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in Doc.Children) if (c is JsonObject o && NameOrPartName(o) is { } n) taken.Add(n);
        var renamed = new Dictionary<string, string>(StringComparer.Ordinal);
        var copies = new List<JsonObject>();
        foreach (var entry in _clipboard)
        {
            var copy = (JsonObject)entry.DeepClone();
            if (NameOrPartName(copy) is { } name)
            {
                int digits = name.Length;
                while (digits > 0 && char.IsAsciiDigit(name[digits - 1])) digits--;
                var stem = digits == 0 ? name : name[..digits];
                var fresh = stem;
                for (int k = 2; taken.Contains(fresh); k++) fresh = stem + k.ToString(CultureInfo.InvariantCulture);
                taken.Add(fresh);
                renamed[name] = fresh;
                copy["name"] = fresh;
            }
            var at = LevelDocument.Vector(copy["position"]) ?? Vector3.Zero;
            copy["position"] = LevelDocument.Write(at + new Vector3(1, -1, 0));
            copies.Add(copy);
        }
        foreach (var copy in copies) Repoint(copy, renamed);
        int n0 = Doc.Children.Count;
        var changes = new List<Change>();
        for (int i = 0; i < copies.Count; i++) changes.Add(new Change(null, n0 + i, null, copies[i]));
        Doc.Apply(new Edit(LanguageScript.Get("EDITOR_EDIT_PASTE"), changes));
        _clipboard.Clear();
        foreach (var copy in copies) _clipboard.Add((JsonObject)copy.DeepClone());
        _selection.Clear();
        for (int i = 0; i < copies.Count; i++) _selection.Add(n0 + i);
    }

    /// <summary>References ({"ref": path}) and listeners' targets whose first name was renamed, renamed with it.</summary>
    static void Repoint(JsonNode? node, Dictionary<string, string> renamed)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in (ReadOnlySpan<string>)["ref", "target"])
                    if (o[key] is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String && Renamed(v.GetValue<string>(), renamed) is { } path)
                        o[key] = path;
                foreach (var (_, child) in o.ToList()) Repoint(child, renamed);
                break;
            case JsonArray a:
                foreach (var child in a) Repoint(child, renamed);
                break;
        }
    }

    static string? Renamed(string path, Dictionary<string, string> renamed)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? path : path[..slash];
        return renamed.TryGetValue(first, out var to) ? to + (slash < 0 ? "" : path[slash..]) : null;
    }

    // ---- Deleting the selection, as one step: the start point and the last goal stay.

    void DeleteSelected()
    {
        if (_selection.Count == 0) return;
        var gone = new List<int>();
        foreach (var i in _selection)
            if (i < Doc.Children.Count && Doc.Children[i] is JsonObject e && !LevelRules.IsStart(e)) gone.Add(i);
        // All the goals selected: the last one picked stays.
        for (int k = 0; k < _selection.Count && gone.Count > 0 && !LevelRules.CanRemove(Doc, gone); k++)
            if (Doc.Children[_selection[k]] is JsonObject e && LevelRules.IsGoal(e)) gone.Remove(_selection[k]);
        if (!LevelRules.CanRemove(Doc, gone)) gone.Clear();
        if (gone.Count < _selection.Count) Say(LanguageScript.Get("EDITOR_KEEP_NEEDED"), 3);
        if (gone.Count == 0) return;
        Doc.Remove(gone, LanguageScript.Get("EDITOR_TOOL_DELETE"));
        SelectNone();
    }

    bool CanRemove(int index) => LevelRules.CanRemove(Doc, index);

    // ---- World and canvas.

    float CanvasH => Host.ScreenSize.Y;

    /// <summary>A world point on the canvas (y down, as drawn).</summary>
    Vector2 ToCanvas(Vector3 world)
    {
        var cam = Host.MainCamera;
        if (cam == null) return Vector2.Zero;
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, CanvasH - s.Y);
    }

    /// <summary>The point of the level's plane (z = 0) under a canvas point (y down).</summary>
    Vector3 ToWorld(Vector2 canvas)
    {
        var cam = Host.MainCamera;
        if (cam == null) return Vector3.Zero;
        var ray = cam.ScreenPointToRay(new Vector2(canvas.X, CanvasH - canvas.Y));
        if (MathF.Abs(ray.Direction.Z) < 1e-6f) return ray.Origin;
        float t = -ray.Origin.Z / ray.Direction.Z;
        return ray.GetPoint(t) with { Z = 0 };
    }

    static float SnapTo(float v, float step) => MathF.Round(v / step) * step;

    Vector3 Snapped(Vector3 v) => Snap ? new Vector3(SnapTo(v.X, GridStep), SnapTo(v.Y, GridStep), v.Z) : v;

    /// <summary>An entry's objects' extent on the canvas (y down); false when none is in the scene.</summary>
    bool Bounds(int index, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        var level = Level;
        if (level == null) return false;
        bool any = false;
        foreach (var name in NamesOf(index))
            if (level.FindChild(name) is { } o) { Extent(o, ref min, ref max); any = true; }
        if (!any) return false;
        // A point-like object (the start point) gets a box the size of a walker.
        var c = (min + max) / 2;
        var grow = Vector2.Max(Vector2.Zero, new Vector2(36) - (max - min) / 2);
        if (max.X - min.X < 72 || max.Y - min.Y < 72) { min = Vector2.Min(min, c - grow); max = Vector2.Max(max, c + grow); }
        return true;
    }

    void Extent(SceneObject o, ref Vector2 min, ref Vector2 max)
    {
        var p = ToCanvas(o.Transform.Position);
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
        if (o.GetComponent<MeshFilter>() is { primitive.Length: > 0 } mf && o.GetComponent<ParticleEmitter>() == null)
        {
            var h = mf.primitiveSize / 2;
            var m = o.Transform.LocalToWorld;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var c = ToCanvas(Vector3.Transform(corner, m) with { Z = 0 });
                min = Vector2.Min(min, c);
                max = Vector2.Max(max, c);
            }
        }
        foreach (var child in o.Children) Extent(child, ref min, ref max);
    }

    /// <summary>The entry under a canvas point: the smallest one whose extent holds it, so a coin on a floor is the coin.</summary>
    int Pick(Vector2 at)
    {
        int best = -1;
        float bestArea = float.MaxValue;
        for (int i = 0; i < Doc.Children.Count; i++)
        {
            if (!Pickable(i) || !Bounds(i, out var min, out var max)) continue;
            if (at.X < min.X || at.Y < min.Y || at.X > max.X || at.Y > max.Y) continue;
            float area = (max.X - min.X) * (max.Y - min.Y);
            if (area < bestArea) { bestArea = area; best = i; }
        }
        return best;
    }

    /// <summary>Where an entry stands: its "position", else where its part puts it.</summary>
    Vector3 PositionOf(int index)
    {
        var entry = (JsonObject)Doc.Children[index]!;
        if (LevelDocument.Vector(entry["position"]) is { } p) return p;
        if (LevelDocument.IncludeOf(entry) != null) return Vector3.Zero;
        var names = NamesOf(index);
        if (names.Length > 0 && Level?.FindChild(names[0]) is { } o) return Level.Transform.InverseTransformPoint(o.Transform.Position);
        return Vector3.Zero;
    }

    SceneObject? MainObject(int index)
    {
        var names = NamesOf(index);
        return names.Length > 0 ? Level?.FindChild(names[0]) : null;
    }

    /// <summary>A world point on the canvas (y down), a palette entry's and a tool's middle: for tests driving the real mouse.</summary>
    internal Vector2 CanvasOf(Vector3 world) => ToCanvas(world);

    internal Vector2 PaletteCentre(int i) => PaletteRect(i) is var r ? new Vector2(r.X + r.W / 2, r.Y + r.H / 2) : default;

    internal Vector2 ToolCentre(string id) => ToolRect(Tools.IndexOf(id)) is var r ? new Vector2(r.X + r.W / 2, r.Y + r.H / 2) : default;

    internal void Select(int index) => SelectOnly(index);

    internal bool TryBounds(int index, out Vector2 min, out Vector2 max) => Bounds(index, out min, out max);

    internal sealed class IdlePointer : IPointerSource
    {
        public PointerSample Read(double time, long frame) => new() { Pressed = false, Position = new Vector2(-1000, -1000) };
    }
}
