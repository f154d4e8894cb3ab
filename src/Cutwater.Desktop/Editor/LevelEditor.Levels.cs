using System.Globalization;
using System.Text.Json.Nodes;
using Cutwater.Engine;
using Cutwater.Engine.Editing;
using Raylib_cs;
using Vantrel;

namespace Cutwater.Desktop.Editor;

// Another level opened from inside the editor (Ctrl+O, the toolbar's Open), and quitting (Ctrl+Q): with unsaved
// changes both ask first, as closing the window does.
public sealed partial class LevelEditor
{
    const int ChooserRowH = 64, ChooserRows = 18;

    // The chooser: open while the list shows, the row under the keys, the first row shown.
    bool _choosing;
    int _chosen, _chooserTop;
    readonly List<int> _levels = new();
    int _openStage;

    /// <summary>True while the list of levels to open shows.</summary>
    internal bool Choosing => _choosing;

    /// <summary>The stage numbers the chooser lists: every level file of the content folder, then a new one.</summary>
    internal IReadOnlyList<int> ChooserLevels => _levels;

    /// <summary>Shows the list of levels, the one open now picked.</summary>
    public void OpenChooser()
    {
        _levels.Clear();
        var folder = Path.Combine(_file.ContentRoot, "Prefab", "Level");
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, "Stage*.json"))
            {
                var name = Path.GetFileNameWithoutExtension(f);
                if (int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) _levels.Add(n);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Say(e.Message, 6); }
        _levels.Sort();
        // A new level last: the first number with no file.
        _levels.Add(LevelFile.FirstFree(_file.ContentRoot));
        _chosen = Math.Max(0, _levels.IndexOf(_file.Stage));
        _chooserTop = Math.Max(0, _chosen - ChooserRows / 2);
        _choosing = true;
        _drag = DragKind.None;
    }

    /// <summary>Keys and the pointer while the list shows: up and down, the wheel, Enter or a click opens, Esc closes it.</summary>
    void Choose()
    {
        if (Pressed(KeyboardKey.Escape)) { _choosing = false; return; }
        if (Pressed(KeyboardKey.Down)) _chosen = Math.Min(_levels.Count - 1, _chosen + 1);
        if (Pressed(KeyboardKey.Up)) _chosen = Math.Max(0, _chosen - 1);
        if (Input.Wheel != 0) _chooserTop = Math.Clamp(_chooserTop - Math.Sign(Input.Wheel), 0, Math.Max(0, _levels.Count - ChooserRows));
        if (_chosen < _chooserTop) _chooserTop = _chosen;
        if (_chosen >= _chooserTop + ChooserRows) _chooserTop = _chosen - ChooserRows + 1;
        int? clicked = null;
        if (Input.Pressed)
        {
            for (int i = 0; i < ChooserRows && _chooserTop + i < _levels.Count; i++)
                if (ChooserRow(i).Contains(Input.Pointer)) clicked = _chooserTop + i;
            // A click beside the list closes it.
            if (clicked == null && !ChooserPanel().Contains(Input.Pointer)) { _choosing = false; return; }
        }
        if (clicked is int c) _chosen = c;
        if (clicked != null || Pressed(KeyboardKey.Enter)) Open(_levels[_chosen]);
    }

    /// <summary>Opens level <paramref name="stage"/> in place of this one; with unsaved changes the designer says first what becomes of them.</summary>
    public void Open(int stage)
    {
        _choosing = false;
        if (stage == _file.Stage) return;
        _openStage = stage;
        if (Unsaved) { _asking = Ask.Open; return; }
        OpenNow(stage);
    }

    /// <summary>Ctrl+Q: the editor ends, asking first when there are unsaved changes.</summary>
    public void Quit()
    {
        if (!HoldClose()) Host.Quit();
    }

    bool Unsaved => Doc.Dirty || PendingReplay != null || PendingMistake != null;

    void OpenNow(int stage)
    {
        var file = new LevelFile(_file.ContentRoot, stage);
        bool exists = System.IO.File.Exists(file.Path);
        LevelDocument doc;
        try
        {
            doc = exists
                ? LevelDocument.Parse(System.IO.File.ReadAllText(file.Path), file.Path)
                : LevelDocument.Parse(LevelDocument.NewLevelText.Replace("StageNew", "Stage" + stage.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), file.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException)
        {
            // This level stays open.
            Say(e is ContentException ? e.Message : $"{Host.Resources.Relative(file.Path)}: {e.Message}", 8);
            return;
        }
        DropAutosave();
        _file = file;
        Doc = doc;
        _shipped = exists;
        _confirmOverwrite = false;
        PendingReplay = PendingMistake = null;
        _view = new LevelView(Host, file);
        _names.Clear();
        SelectNone();
        _drag = DragKind.None;
        _autosavedVersion = 0;
        // The game's level is this one from now on: the level built, the next one, the recordings.
        GlobalDataScript.NowLevel = stage;
        if (!Show(rebuild: true, out var why)) Say(why!, 8);
        else Say(LanguageScript.Get("EDITOR_OPENED") + " " + Host.Resources.Relative(file.Path), 3);
        OfferAutosave();
    }

    Rect ChooserPanel() => new(PaletteW + 40, 220, Host.ScreenSize.X - PaletteW - 80, (ChooserRows + 1) * ChooserRowH + 24);

    internal Rect ChooserRow(int i)
    {
        var p = ChooserPanel();
        return new Rect(p.X + 12, p.Y + 12 + (i + 1) * ChooserRowH, p.W - 24, ChooserRowH - 8);
    }

    void DrawChooser()
    {
        Raylib.DrawRectangle(0, 0, (int)Host.ScreenSize.X, (int)CanvasH, new Raylib_cs.Color(0, 0, 0, 150));
        var p = ChooserPanel();
        Raylib.DrawRectangleRec(new Rectangle(p.X, p.Y, p.W, p.H), Panel);
        Label(LanguageScript.Get("EDITOR_OPEN_TITLE"), new Rect(p.X + 12, p.Y + 12, p.W - 24, ChooserRowH - 8), 32, Ink, HAlign.Left, default);
        for (int i = 0; i < ChooserRows && _chooserTop + i < _levels.Count; i++)
        {
            int at = _chooserTop + i;
            int stage = _levels[at];
            var r = ChooserRow(i);
            bool isNew = at == _levels.Count - 1;
            string text = isNew
                ? LanguageScript.Get("EDITOR_OPEN_NEW") + " (" + LanguageScript.Get("EDITOR_OPEN_LEVEL") + " " + stage.ToString(CultureInfo.InvariantCulture) + ")"
                : LanguageScript.Get("EDITOR_OPEN_LEVEL") + " " + stage.ToString(CultureInfo.InvariantCulture)
                    + (stage == _file.Stage ? "  " + LanguageScript.Get("EDITOR_OPEN_CURRENT") : "");
            bool hot = at == _chosen || r.Contains(_pointer);
            Label(text, r, 28, stage == _file.Stage ? Dim : Ink, HAlign.Left, hot ? ButtonHot : Button);
        }
        Status(LanguageScript.Get("EDITOR_OPEN_KEYS"));
    }
}
