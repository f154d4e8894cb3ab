using System.Numerics;
using System.Text.Json.Nodes;
using Cutwater.Desktop.Editor;
using Cutwater.Engine;
using Cutwater.Engine.Editing;
using Raylib_cs;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// Opening another level from inside the editor and quitting it (unsaved changes asked about first), validate's
/// checks run on the level saved, and the editor opened from the testers' panel of a --debug run; driven by
/// scripted keys and pointer through the editor's own frames, in the window.
/// </summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class EditorLevelsTests(WindowFixture window)
{
    // The window the collection's fixture opened; the sessions draw into it.
    readonly WindowFixture _window = window;

    sealed class Session(DesktopHost app, FrameRenderer renderer, TempDir content) : IDisposable
    {
        public readonly ScriptedEditorInput Input = new();
        public DesktopHost App => app;
        public LevelEditor Editor => app.LevelEditor!;
        public LevelDocument Doc => Editor.Doc;
        public string Content => content.Path;

        public void Frame()
        {
            app.LoopFrame(1f / 60);
            app.Draw();
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

        public void Key(KeyboardKey key, bool ctrl = false)
        {
            Input.Modifiers(ctrl, false);
            Input.Key(key);
            Frame();
            Input.Modifiers(false, false);
            Frames(3);
        }

        public void Click(Vector2 at)
        {
            Input.MoveTo(at);
            Frame();
            Input.Button(true);
            Frame();
            Input.Button(false);
            Frames(3);
        }

        public SceneObject? Level => app.Host.Scene.FindComponent<StageLevelControllerScript>()?.CurrentLevel;

        public void Shot(string name)
        {
            var img = renderer.CaptureCanvas();
            try { Raylib.ExportImage(img, Path.Combine(Path.GetTempPath(), $"cutwater-editor-{name}.png")); }
            finally { Raylib.UnloadImage(img); }
        }

        public void Dispose()
        {
            app.DetachRenderer();
            app.Dispose();
            content.Dispose();
        }
    }

    static Session Open(params string[] args)
    {
        var content = TestContent.Copy(_ => { });
        var o = DesktopOptions.Parse([.. args, "--content", content.Path, "--lang", "en"], out var error) ?? throw new InvalidOperationException(error);
        o = o with { ScreenshotFile = Path.Combine(Path.GetTempPath(), "unused.png") };
        var app = DesktopHost.Create(o, new GameStartup(), new MemoryLog());
        app.Game.Enter(app.Host);
        app.Host.ScreenSize = new(app.Host.Options.ScreenWidth, app.Host.Options.ScreenHeight);
        var renderer = app.AttachRenderer();
        app.Host.Input.Source = new MousePointer(() => renderer.CurrentLetterbox);
        var s = new Session(app, renderer, content);
        if (app.LevelEditor != null)
        {
            app.LevelEditor.Attach();
            app.LevelEditor.Input = s.Input;
        }
        s.Frames(5);
        return s;
    }

    static JsonObject Coin(string name, float x, float y) =>
        new() { ["part"] = "Prefab/Parts/Coin", ["name"] = name, ["position"] = LevelDocument.Write(new Vector3(x, y, 0)) };

    [Fact]
    public void AnotherLevelOpensFromTheChooserAndUnsavedChangesAreAskedAboutFirst()
    {
        using var s = Open("--edit", "1");
        var level2 = File.ReadAllText(Path.Combine(s.Content, "Prefab", "Level", "Stage2.json"));
        s.Doc.Insert(s.Doc.Children.Count, Coin("Extra", 1, 9));
        s.Frames(3);
        Assert.True(s.Doc.Dirty);

        // Ctrl+O lists the levels; the one open is chosen; down picks level 2, Enter opens it: first the question.
        s.Key(KeyboardKey.O, ctrl: true);
        Assert.True(s.Editor.Choosing);
        Assert.Equal(1, s.Editor.ChooserLevels[0]);
        Assert.Equal(LevelFile.FirstFree(s.Content), s.Editor.ChooserLevels[^1]);
        s.Shot("chooser");
        s.Key(KeyboardKey.Down);
        s.Key(KeyboardKey.Enter);
        Assert.False(s.Editor.Choosing);
        Assert.True(s.Editor.Asking);
        s.Shot("open-unsaved");

        // Cancel: level 1 stays open with its change.
        s.Key(KeyboardKey.Escape);
        Assert.False(s.Editor.Asking);
        Assert.Equal(1, s.Editor.File.Stage);
        Assert.True(s.Doc.Dirty);

        // Again, by a click on level 2's row, and discard: level 2 is open, read from its file, and built.
        s.Key(KeyboardKey.O, ctrl: true);
        int row = s.Editor.ChooserLevels.ToList().IndexOf(2);
        var r = s.Editor.ChooserRow(row);
        s.Click(new Vector2(r.X + r.W / 2, r.Y + r.H / 2));
        Assert.True(s.Editor.Asking);
        s.Key(KeyboardKey.D);
        s.Frames(5);
        Assert.Equal(2, s.Editor.File.Stage);
        Assert.False(s.Doc.Dirty);
        Assert.Equal(level2, s.Doc.Text());
        Assert.Equal("Stage2", s.Level?.Name);
        Assert.Equal(2, GlobalDataScript.StageNum);
        // Level 1 was not written.
        Assert.DoesNotContain("Extra", File.ReadAllText(Path.Combine(s.Content, "Prefab", "Level", "Stage1.json")), StringComparison.Ordinal);

        // Changed, then a new level opened answering save: level 2 is written first (asked once: a shipped level).
        s.Doc.Insert(s.Doc.Children.Count, Coin("Kept", -1, 9));
        s.Frames(3);
        int fresh = LevelFile.FirstFree(s.Content);
        s.Editor.Open(fresh);
        s.Frames(2);
        Assert.True(s.Editor.Asking);
        s.Key(KeyboardKey.S);
        s.Frames(5);
        Assert.Contains("\"Kept\"", File.ReadAllText(Path.Combine(s.Content, "Prefab", "Level", "Stage2.json")), StringComparison.Ordinal);
        Assert.Equal(fresh, s.Editor.File.Stage);
        Assert.True(LevelRules.HasStart(s.Doc));
        Assert.NotNull(s.Level?.FindChild("StartPos"));
        s.Shot("opened-new");
    }

    [Fact]
    public void QuittingWithUnsavedChangesAsksFirst()
    {
        using (var clean = Open("--edit", "new"))
        {
            // Nothing changed: it quits at once.
            clean.Key(KeyboardKey.Q, ctrl: true);
            Assert.True(clean.App.Host.QuitRequested);
        }
        using var s = Open("--edit", "new");
        s.Doc.Insert(s.Doc.Children.Count, Coin("Extra", 1, 3));
        s.Frames(3);
        s.Key(KeyboardKey.Q, ctrl: true);
        Assert.True(s.Editor.Asking);
        Assert.False(s.App.Host.QuitRequested);
        s.Key(KeyboardKey.Escape);
        Assert.False(s.Editor.Asking);
        Assert.False(s.App.Host.QuitRequested);
        s.Key(KeyboardKey.Q, ctrl: true);
        s.Key(KeyboardKey.D);
        Assert.True(s.App.Host.QuitRequested);
        Assert.False(File.Exists(s.Editor.File.Path));
    }

    /// <summary>
    /// A save writes what the game can read and then says what validate finds of that level, one line each naming
    /// file and field: a new level's missing replay at once, a shipped level's replay that no longer clears once
    /// it has played.
    /// </summary>
    [Fact]
    public void ASaveSaysWhatValidateFindsOfTheLevelSaved()
    {
        using var s = Open("--edit", "new");
        int slab = s.Doc.Children.Count;
        s.Doc.Insert(slab, new JsonObject { ["part"] = "Prefab/Parts/Block", ["name"] = "Slab", ["position"] = LevelDocument.Write(new Vector3(0, 0.5f, 0)) });
        // Drawn as the placeholder where the shape is unknown: the game plays on, validate names the field.
        s.Doc.Set(slab, "shape", ("MeshFilter/primitive", JsonValue.Create("blob")));
        s.Frames(3);
        s.Key(KeyboardKey.S, ctrl: true);
        Assert.True(File.Exists(s.Editor.File.Path));
        var report = s.Editor.SaveReport;
        int stage = s.Editor.File.Stage;
        Assert.Contains(report, l => l.StartsWith($"Replays/Stage{stage}.json:1: missing", StringComparison.Ordinal));
        Assert.Contains(report, l => l.StartsWith($"Prefab/Level/Stage{stage}.json:", StringComparison.Ordinal) && l.Contains("MeshFilter.primitive", StringComparison.Ordinal));
        Assert.DoesNotContain(report, l => l.Contains("no start point", StringComparison.Ordinal) || l.Contains("no goal", StringComparison.Ordinal));
        s.Frames(2);
        s.Shot("validate-new");
        for (int i = 0; i < 3000 && s.Editor.CheckingReplays; i++) { Thread.Sleep(20); s.Frame(); }
        Assert.False(s.Editor.CheckingReplays);
    }

    [Fact]
    public void AShippedLevelsReplayThatNoLongerClearsIsReportedAfterItPlays()
    {
        using var s = Open("--edit", "2");
        // Level 2's door moved far out of the walker's reach: its recorded solution no longer clears it.
        int door = Enumerable.Range(0, s.Doc.Children.Count).First(i => LevelDocument.PartOf((JsonObject)s.Doc.Children[i]!) == "Prefab/Parts/GoalDoor");
        s.Doc.Set(door, "move", ("position", LevelDocument.Write(new Vector3(-4.5f, 16, 0))));
        s.Frames(3);
        s.Key(KeyboardKey.S, ctrl: true);
        s.Key(KeyboardKey.S, ctrl: true);
        Assert.False(s.Doc.Dirty);
        for (int i = 0; i < 3000 && s.Editor.CheckingReplays; i++) { Thread.Sleep(20); s.Frame(); }
        Assert.False(s.Editor.CheckingReplays);
        s.Frames(2);
        Assert.Contains(s.Editor.SaveReport, l => l.StartsWith("Replays/Stage2.json:1: the replay of level 2 no longer clears it", StringComparison.Ordinal));
        s.Shot("validate-replay");
        // The next change clears what was said of the file as saved.
        s.Doc.Set(door, "move", ("position", LevelDocument.Write(new Vector3(-4, 16, 0))));
        s.Frames(3);
        Assert.Empty(s.Editor.SaveReport);
    }

    /// <summary>A key the level does not set shows what the part gives it, read through the key's generated getter.</summary>
    [Fact]
    public void TheInspectorShowsThePartsOwnValueOfAKeyTheLevelLeaves()
    {
        using var s = Open("--edit", "new");
        int floor = s.Doc.Children.Count;
        s.Doc.Insert(floor, new JsonObject { ["part"] = "Prefab/Parts/MoveFloor", ["name"] = "Lift", ["position"] = LevelDocument.Write(new Vector3(0, 3, 0)) });
        s.Frames(3);
        s.Editor.Select(floor);
        s.Frames(2);
        // The part's file sets 2.2 and LEFT; the level sets neither.
        Assert.Equal("2.2", s.Editor.InspectorValue("MoveFloorScript.distance"));
        Assert.Equal("LEFT", s.Editor.InspectorValue("MoveFloorScript.direction"));
        s.Doc.Set(floor, "set", ("MoveFloorScript/distance", JsonValue.Create(3.5)));
        s.Frames(3);
        Assert.Equal("3.5", s.Editor.InspectorValue("MoveFloorScript.distance"));
    }

    [Fact]
    public void TheTestersPanelOpensTheEditorOnTheLevelItNames()
    {
        using var s = Open("--debug");
        Assert.Null(s.App.LevelEditor);
        Assert.NotNull(GameSession.Current.OpenLevelEditor);
        s.App.LoadScene(CollectionDebugScript.COLLECTION_SCENE);
        // Its pictures upload over some frames; the picture is drawn once they are there.
        s.Frames(30);
        var panel = s.App.Host.Scene.FindComponent<CollectionDebugScript>()!;
        Assert.True(panel.BtnEditor!.ActiveSelf);
        panel.PointerUpImgDebug();
        panel.IptLevel!.text = "3";
        s.Frames(20);
        s.Shot("debug-panel");
        panel.OnClickBtnEditor();
        var editor = s.App.LevelEditor!;
        editor.Input = s.Input;
        s.Frames(8);
        Assert.Equal(3, editor.File.Stage);
        Assert.Equal("Stage3", s.Level?.Name);
        Assert.Equal(0, s.App.Host.Time.Scale);
        s.Shot("debug-editor");
    }
}
