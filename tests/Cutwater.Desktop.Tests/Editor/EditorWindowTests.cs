using System.Numerics;
using System.Text.Json.Nodes;
using Cutwater.Desktop.Editor;
using Cutwater.Engine;
using Cutwater.Engine.Editing;
using Raylib_cs;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>The level editor driven by the X server's own mouse and keyboard, from a new level to its saved replay.</summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class EditorWindowTests(WindowFixture window)
{
    sealed class Session(DesktopHost app, FrameRenderer renderer) : IDisposable
    {
        public DesktopHost App => app;
        public LevelEditor Editor => app.LevelEditor!;
        float H => app.Host.ScreenSize.Y;

        public void Frame()
        {
            app.LoopFrame(1f / 60);
            app.Draw();
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

        Vector2 Window(Vector2 canvasDown) => renderer.CurrentLetterbox.CanvasToWindow(new Vector2(canvasDown.X, H - canvasDown.Y));

        /// <summary>Presses at one canvas point (y down), moves there in steps and lets go at another.</summary>
        public void Drag(Vector2 from, Vector2 to, int steps = 8)
        {
            RealInput.MoveTo(Window(from), Frame);
            Frames(2);
            RealInput.Button(true, Frame);
            Frames(2);
            for (int i = 1; i <= steps; i++)
            {
                RealInput.MoveTo(Window(Vector2.Lerp(from, to, i / (float)steps)), Frame);
                Frames(1);
            }
            Frames(2);
            RealInput.Button(false, Frame);
            Frames(3);
        }

        public void Click(Vector2 at) => Drag(at, at, 1);

        public void Key(string name, KeyboardKey key)
        {
            RealInput.Key(name, key, Frame);
            Frames(3);
        }

        public void CtrlKey(string name, KeyboardKey key)
        {
            RealInput.Xdotool("keydown", "ctrl");
            RealInput.FramesUntil(() => Raylib.IsKeyDown(KeyboardKey.LeftControl), Frame, "ctrl pressed");
            Key(name, key);
            RealInput.Xdotool("keyup", "ctrl");
            RealInput.FramesUntil(() => !Raylib.IsKeyDown(KeyboardKey.LeftControl), Frame, "ctrl released");
            Frames(2);
        }

        public void Picture(string name)
        {
            var img = renderer.CaptureCanvas();
            try { Raylib.ExportImage(img, Path.Combine(Path.GetTempPath(), $"cutwater-editor-{name}.png")); }
            finally { Raylib.UnloadImage(img); }
        }

        public int IndexOf(Func<JsonObject, bool> test)
        {
            var list = Editor.Doc.Children;
            for (int i = 0; i < list.Count; i++) if (list[i] is JsonObject e && test(e)) return i;
            return -1;
        }

        public void Dispose()
        {
            app.DetachRenderer();
            app.Dispose();
        }
    }

    static Session Open(string content, string edit)
    {
        var o = DesktopOptions.Parse(["--edit", edit, "--content", content, "--lang", "en"], out var error) ?? throw new InvalidOperationException(error);
        // Drawn off-screen at the design size, so the canvas can be read back at any frame; no sound.
        o = o with { ScreenshotFile = Path.Combine(Path.GetTempPath(), "unused.png") };
        var game = new GameStartup();
        var app = DesktopHost.Create(o, game, new MemoryLog());
        app.Game.Enter(app.Host);
        app.Host.ScreenSize = new(app.Host.Options.ScreenWidth, app.Host.Options.ScreenHeight);
        var renderer = app.AttachRenderer();
        app.Host.Input.Source = new MousePointer(() => renderer.CurrentLetterbox);
        app.LevelEditor!.Attach();
        return new Session(app, renderer);
    }

    [SkippableFact]
    public void ALevelBuiltWithTheMouseIsPlayTestedRecordedSavedAndClearsFromItsReplay()
    {
        Skip.IfNot(window.OwnServer, $"the mouse and keys can only be driven on a display of the test's own (DISPLAY={window.Display} is someone's)");
        using var content = TestContent.Copy(_ => { });
        string levelFile, replayFile;
        using (var s = Open(content.Path, "new"))
        {
            var ed = s.Editor;
            s.Frames(10);
            Assert.True(LevelRules.HasStart(ed.Doc));
            int stage = ed.File.Stage;
            levelFile = ed.File.Path;
            replayFile = ed.ReplayPath;
            Assert.False(File.Exists(levelFile));

            // Ground from the palette, then stretched by its corner handle to 11 x 3.
            int ground = Palette.Entries.ToList().FindIndex(e => e.Text == "EDITOR_PART_GROUND");
            s.Drag(ed.PaletteCentre(ground), ed.CanvasOf(new Vector3(0, -0.5f, 0)));
            s.Frames(3);
            int placed = s.IndexOf(e => LevelDocument.PartOf(e) == "Prefab/Parts/Ground");
            Assert.True(placed >= 0, "no ground was placed");
            Assert.Equal(placed, ed.Selected);
            Assert.True(ed.TryBounds(placed, out var min, out var max));
            s.Drag(new Vector2(max.X, min.Y), ed.CanvasOf(new Vector3(5.5f, 1f, 0)));
            s.Frames(3);
            var size = LevelDocument.Vector(LevelDocument.GetPath((JsonObject)ed.Doc.Children[placed]!, "MeshFilter/primitiveSize"));
            Assert.Equal(new Vector3(11, 3, 3), size);

            // The door moved a little along the ground, by dragging it.
            int door = s.IndexOf(LevelRules.IsGoal);
            Assert.True(ed.TryBounds(door, out min, out max));
            var grab = (min + max) / 2;
            s.Drag(grab, grab + (ed.CanvasOf(new Vector3(3.5f, 1, 0)) - ed.CanvasOf(new Vector3(4, 1, 0))));
            Assert.Equal(new Vector3(3.5f, 1, 0), LevelDocument.Vector(((JsonObject)ed.Doc.Children[door]!)["position"]));

            // A hanging block in the walker's way; the beam above it comes with it.
            int hanging = Palette.Entries.ToList().FindIndex(e => e.Hanging);
            s.Drag(ed.PaletteCentre(hanging), ed.CanvasOf(new Vector3(0, 3, 0)));
            s.Frames(3);
            int block = s.IndexOf(e => LevelDocument.PartOf(e) == "Prefab/Parts/CutBlock");
            Assert.True(block >= 0, "no hanging block was placed");
            s.Picture("built");

            // Undo and redo from the keyboard take the block and its beam back and put them again.
            int count = ed.Doc.Children.Count;
            s.CtrlKey("z", KeyboardKey.Z);
            Assert.Equal(count - 2, ed.Doc.Children.Count);
            s.CtrlKey("y", KeyboardKey.Y);
            Assert.Equal(count, ed.Doc.Children.Count);

            // Picked with a click, copied and pasted a step aside under a name of its own; the paste undone.
            Assert.True(ed.TryBounds(block, out min, out max));
            s.Click((min + max) / 2);
            Assert.Equal(block, ed.Selected);
            s.CtrlKey("c", KeyboardKey.C);
            s.CtrlKey("v", KeyboardKey.V);
            Assert.Equal(count + 1, ed.Doc.Children.Count);
            Assert.Equal("CutBlock2", LevelDocument.NameOf((JsonObject)ed.Doc.Children[count]!));
            s.CtrlKey("z", KeyboardKey.Z);
            Assert.Equal(count, ed.Doc.Children.Count);

            // Play-test: cut the block across, the walker sets off and reaches the door.
            s.Key("p", KeyboardKey.P);
            Assert.True(ed.Playing);
            s.Frames(30);
            s.Drag(ed.CanvasOf(new Vector3(-1.5f, 2.5f, 0)), ed.CanvasOf(new Vector3(1.5f, 2.5f, 0)), 12);
            RealInput.FramesUntil(() => GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.CLEAR, s.Frame, "the level cleared");
            s.Frames(10);
            s.Picture("cleared");
            Assert.NotNull(ed.PendingReplay);

            // Esc: back in the editor with the level as it was.
            s.Key("Escape", KeyboardKey.Escape);
            Assert.False(ed.Playing);
            s.Frames(5);
            Assert.Equal(GlobalDataScript.E_GAME_MODE.PLAY, GlobalDataScript.GameMode);

            s.CtrlKey("s", KeyboardKey.S);
            Assert.True(File.Exists(levelFile), "the level was not saved");
            Assert.True(File.Exists(replayFile), "the replay was not saved");
            Assert.False(ed.Doc.Dirty);
            s.Picture("saved");
            Assert.Equal(stage, ed.File.Stage);
        }

        // The saved level reads back and writes the same text, and clears headless from its replay.
        var saved = File.ReadAllText(levelFile);
        Assert.Equal(saved, LevelDocument.Parse(saved, levelFile).Text());
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(["--headless", "--replay", replayFile, "--content", content.Path], output, errors, new MemoryLog(), new GameStartup());
        Assert.True(code == 0, errors.ToString());
        Assert.Equal("result: CLEAR", output.ToString().TrimEnd().Split('\n')[^1].TrimEnd('\r'));
    }

    [SkippableFact]
    public void AShippedLevelIsOverwrittenOnlyWhenAskedAndAnAutosaveOutlivesAKill()
    {
        Skip.IfNot(window.OwnServer, $"the mouse and keys can only be driven on a display of the test's own (DISPLAY={window.Display} is someone's)");
        using var content = TestContent.Copy(_ => { });
        var file = Path.Combine(content.Path, "Prefab", "Level", "Stage2.json");
        var shipped = File.ReadAllText(file);
        string edited;
        using (var s = Open(content.Path, "2"))
        {
            var ed = s.Editor;
            s.Frames(10);
            Assert.False(ed.Asking);
            Assert.Empty(ed.Problems());
            // The first coin moved one step right with the inspector's key path, then a real Ctrl+S: refused once.
            int coin = s.IndexOf(e => LevelDocument.PartOf(e) == "Prefab/Parts/Coin");
            var at = LevelDocument.Vector(((JsonObject)ed.Doc.Children[coin]!)["position"])!.Value;
            ed.Doc.Set(coin, "move", ("position", LevelDocument.Write(at + new Vector3(0.25f, 0, 0))));
            edited = ed.Doc.Text();
            s.CtrlKey("s", KeyboardKey.S);
            Assert.Equal(shipped, File.ReadAllText(file));
            Assert.True(ed.Doc.Dirty);

            // The autosave is written within a few seconds of the change.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            RealInput.FramesUntil(() => File.Exists(ed.AutosavePath) && File.ReadAllText(ed.AutosavePath) == edited, s.Frame, "the autosave");
            Assert.InRange(sw.Elapsed.TotalSeconds, 0, 6);

            // Closing asks; cancel carries on with the changes.
            Assert.True(ed.HoldClose());
            s.Frames(2);
            s.Key("Escape", KeyboardKey.Escape);
            Assert.False(ed.Asking);
            Assert.False(s.App.Host.QuitRequested);
            // The session ends here as a kill would: nothing saved, the autosave left beside the level.
        }
        Assert.Equal(shipped, File.ReadAllText(file));

        using (var s = Open(content.Path, "2"))
        {
            var ed = s.Editor;
            s.Frames(5);
            // Offered back: restored as one step over the file's text, then saved when closing asks.
            Assert.True(ed.Asking);
            s.Key("y", KeyboardKey.Y);
            Assert.False(ed.Asking);
            Assert.Equal(edited, ed.Doc.Text());
            ed.Doc.Undo();
            Assert.Equal(shipped, ed.Doc.Text());
            ed.Doc.Redo();
            Assert.True(ed.HoldClose());
            s.Frames(2);
            s.Key("s", KeyboardKey.S);
            Assert.True(s.App.Host.QuitRequested);
            Assert.Equal(edited, File.ReadAllText(file));
            Assert.False(File.Exists(ed.AutosavePath));
        }
    }

    [SkippableFact]
    public void ProblemsAreAttachedToWhatTheyAreAbout()
    {
        Skip.IfNot(window.OwnServer, $"the mouse and keys can only be driven on a display of the test's own (DISPLAY={window.Display} is someone's)");
        using var content = TestContent.Copy(_ => { });
        using var s = Open(content.Path, "new");
        var ed = s.Editor;
        s.Frames(5);
        Assert.Empty(ed.Problems());
        // A block to cut with nothing to hang from, and the start point inside a block.
        ed.Doc.Insert(ed.Doc.Children.Count, new JsonObject { ["part"] = "Prefab/Parts/CutBlock", ["name"] = "Loose", ["position"] = LevelDocument.Write(new Vector3(0, 3, 0)) });
        int start = s.IndexOf(LevelRules.IsStart);
        var startAt = LevelDocument.Vector(((JsonObject)ed.Doc.Children[start]!)["position"])!.Value;
        ed.Doc.Insert(ed.Doc.Children.Count, new JsonObject { ["part"] = "Prefab/Parts/Ground", ["name"] = "Wall", ["position"] = LevelDocument.Write(startAt) });
        s.Frames(5);
        var problems = ed.Problems();
        Assert.Contains(new Problem(ed.Doc.Children.Count - 2, "EDITOR_PROBLEM_CUT_NO_BASE"), problems);
        Assert.Contains(new Problem(start, "EDITOR_PROBLEM_START_INSIDE"), problems);
        s.Picture("problems");
        // A level that no longer reads says why, and the last good one stays shown.
        ed.Doc.Set(0, "break", ("include", JsonValue.Create("Prefab/Parts/Nothing")));
        s.Frames(3);
        Assert.Contains(ed.Problems(), p => p.Text == "EDITOR_PROBLEM_UNREADABLE" && p.Detail!.Contains("Nothing", StringComparison.Ordinal));
        // And it is not saved: the save says why.
        Assert.Contains("Nothing", ed.Save(), StringComparison.Ordinal);
        Assert.False(File.Exists(ed.File.Path));
    }
}
