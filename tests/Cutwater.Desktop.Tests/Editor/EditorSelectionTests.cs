using System.Numerics;
using System.Text.Json.Nodes;
using Cutwater.Desktop.Editor;
using Cutwater.Engine;
using Cutwater.Engine.Editing;
using Raylib_cs;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// Selecting several parts, wiring events and picking references in the level editor, driven by scripted pointer
/// input through the editor's own frame (the level is the game's scene, drawn in the window), and once by the X
/// server's real mouse.
/// </summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class EditorSelectionTests(WindowFixture window)
{
    sealed class Session(DesktopHost app, FrameRenderer renderer, TempDir content) : IDisposable
    {
        public readonly ScriptedEditorInput Input = new();
        public LevelEditor Editor => app.LevelEditor!;
        public LevelDocument Doc => Editor.Doc;
        float H => app.Host.ScreenSize.Y;

        public void Frame()
        {
            app.LoopFrame(1f / 60);
            app.Draw();
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

        /// <summary>Press at one canvas point (y down), moves there in steps, release; with the modifiers held throughout.</summary>
        public void Drag(Vector2 from, Vector2 to, bool ctrl = false, bool shift = false, int steps = 6)
        {
            Input.Modifiers(ctrl, shift);
            Input.MoveTo(from);
            Frame();
            Input.Button(true);
            Frame();
            for (int i = 1; i <= steps; i++)
            {
                Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
                Frame();
            }
            Input.Button(false);
            Frame();
            Input.Modifiers(false, false);
            Frames(2);
        }

        public void Click(Vector2 at, bool ctrl = false, bool shift = false) => Drag(at, at, ctrl, shift, 1);

        public void Key(KeyboardKey key, bool ctrl = false, bool shift = false)
        {
            Input.Modifiers(ctrl, shift);
            Input.Key(key);
            Frame();
            Input.Modifiers(false, false);
            Frames(2);
        }

        public Vector2 At(Vector3 world) => Editor.CanvasOf(world);

        public Vector2 Centre(int index)
        {
            Assert.True(Editor.TryBounds(index, out var min, out var max), $"entry {index} is not on the canvas");
            return (min + max) / 2;
        }

        public int Add(JsonObject entry)
        {
            Doc.Insert(Doc.Children.Count, entry);
            Frames(3);
            return Doc.Children.Count - 1;
        }

        public JsonObject Entry(int i) => (JsonObject)Doc.Children[i]!;

        public Vector3 Position(int i) => LevelDocument.Vector(Entry(i)["position"])!.Value;

        public int IndexOf(Func<JsonObject, bool> test)
        {
            for (int i = 0; i < Doc.Children.Count; i++) if (Doc.Children[i] is JsonObject e && test(e)) return i;
            return -1;
        }

        /// <summary>A key of the first listener of an event the entry sets.</summary>
        public string? Listener(int i, string path, string key) =>
            (LevelDocument.GetPath(Entry(i), path) as JsonArray)?[0]?[key]?.GetValue<string>();

        public int Named(string name) => IndexOf(e => LevelDocument.NameOf(e) == name);

        /// <summary>The document as it stands reads as a level (the loader's own check).</summary>
        public void Reads() => app.Host.Templates.Parse(Doc.Text(), "Prefab/Level/Test.json");

        public void Picture(string name)
        {
            var img = renderer.CaptureCanvas();
            try { Raylib.ExportImage(img, Path.Combine(Path.GetTempPath(), $"cutwater-editor-{name}.png")); }
            finally { Raylib.UnloadImage(img); }
        }

        public Vector2 WindowPoint(Vector2 canvasDown) => renderer.CurrentLetterbox.CanvasToWindow(new Vector2(canvasDown.X, H - canvasDown.Y));

        public void Dispose()
        {
            app.DetachRenderer();
            app.Dispose();
            content.Dispose();
        }
    }

    static Session Open(string edit = "new", bool scripted = true)
    {
        var content = TestContent.Copy(_ => { });
        var o = DesktopOptions.Parse(["--edit", edit, "--content", content.Path, "--lang", "en"], out var error) ?? throw new InvalidOperationException(error);
        o = o with { ScreenshotFile = Path.Combine(Path.GetTempPath(), "unused.png") };
        var game = new GameStartup();
        var app = DesktopHost.Create(o, game, new MemoryLog());
        app.Game.Enter(app.Host);
        app.Host.ScreenSize = new(app.Host.Options.ScreenWidth, app.Host.Options.ScreenHeight);
        var renderer = app.AttachRenderer();
        app.Host.Input.Source = new MousePointer(() => renderer.CurrentLetterbox);
        app.LevelEditor!.Attach();
        var s = new Session(app, renderer, content);
        if (scripted) app.LevelEditor.Input = s.Input;
        s.Frames(5);
        return s;
    }

    static JsonObject Coin(string name, float x, float y) =>
        new() { ["part"] = "Prefab/Parts/Coin", ["name"] = name, ["position"] = LevelDocument.Write(new Vector3(x, y, 0)) };

    [Fact]
    public void ABoxSelectsWhatItHoldsAndTheSelectionMovesAndUndoesAsOneStep()
    {
        using var s = Open();
        int a = s.Add(Coin("CoinA", -3.5f, 4)), b = s.Add(Coin("CoinB", -1, 4)), c = s.Add(Coin("CoinC", 1.5f, 4));
        var before = s.Doc.Text();
        int steps = s.Doc.UndoCount;

        // A box over the first two, begun on empty canvas: both, and only they, are selected.
        s.Input.MoveTo(s.At(new Vector3(-4.8f, 5.5f, 0)));
        s.Frame();
        s.Input.Button(true);
        s.Frame();
        s.Input.MoveTo(s.At(new Vector3(0.2f, 2.5f, 0)));
        s.Frames(2);
        s.Picture("box");
        s.Input.Button(false);
        s.Frames(2);
        Assert.Equal(new[] { a, b }, s.Editor.Selection.Order());

        // Dragging one drags both by the same snapped step; the third stays.
        s.Drag(s.Centre(b), s.Centre(b) + (s.At(new Vector3(1.5f, 2, 0)) - s.At(Vector3.Zero)));
        Assert.Equal(new Vector3(-2, 6, 0), s.Position(a));
        Assert.Equal(new Vector3(0.5f, 6, 0), s.Position(b));
        Assert.Equal(new Vector3(1.5f, 4, 0), s.Position(c));
        Assert.Equal(steps + 1, s.Doc.UndoCount);

        // One undo puts both back, and leaves them selected; one redo moves them again.
        s.Key(KeyboardKey.Z, ctrl: true);
        Assert.Equal(before, s.Doc.Text());
        Assert.Equal(new[] { a, b }, s.Editor.Selection.Order());
        s.Key(KeyboardKey.Y, ctrl: true);
        Assert.Equal(new Vector3(0.5f, 6, 0), s.Position(b));

        // A plain click on one of them, without a drag, picks it alone; Shift-click adds, Ctrl-click takes out;
        // a click on nothing clears it all.
        s.Click(s.Centre(a));
        Assert.Equal(new[] { a }, s.Editor.Selection);
        s.Click(s.Centre(b), shift: true);
        s.Click(s.Centre(c), shift: true);
        Assert.Equal(new[] { a, b, c }, s.Editor.Selection.Order());
        s.Click(s.Centre(a), ctrl: true);
        Assert.Equal(new[] { b, c }, s.Editor.Selection.Order());
        s.Click(s.At(new Vector3(-2, 11, 0)));
        Assert.Empty(s.Editor.Selection);

        // A box with Shift adds to what is selected.
        s.Click(s.Centre(c));
        s.Drag(s.At(new Vector3(-3, 7, 0)), s.At(new Vector3(-1, 5, 0)), shift: true);
        Assert.Equal(new[] { a, c }, s.Editor.Selection.Order());

        // Ctrl+A: every part but the backdrop, and a move of them all is still one step.
        s.Key(KeyboardKey.A, ctrl: true);
        Assert.Equal(s.Doc.Children.Count - 2, s.Editor.Selection.Count);
        int undo = s.Doc.UndoCount;
        s.Drag(s.Centre(c), s.Centre(c) + (s.At(new Vector3(0, 1, 0)) - s.At(Vector3.Zero)));
        Assert.Equal(undo + 1, s.Doc.UndoCount);
        Assert.Equal(new Vector3(1.5f, 5, 0), s.Position(c));
        Assert.Equal(new Vector3(-4, 2.05f, 0), s.Position(s.IndexOf(LevelRules.IsStart)));

        // An arrow key nudges the whole selection a grid step; one undo takes the nudge back.
        var moved = s.Doc.Text();
        s.Key(KeyboardKey.Right);
        Assert.Equal(new Vector3(1.75f, 5, 0), s.Position(c));
        Assert.Equal(new Vector3(-3.75f, 2.05f, 0), s.Position(s.IndexOf(LevelRules.IsStart)));
        s.Key(KeyboardKey.Z, ctrl: true);
        Assert.Equal(moved, s.Doc.Text());
        s.Key(KeyboardKey.F1);
        s.Picture("help");
    }

    [Fact]
    public void CopiedPartsArePastedUnderNewNamesWiredToEachOtherAndDeletedAsOneStep()
    {
        using var s = Open();
        int hanging = Palette.Entries.ToList().FindIndex(e => e.Hanging);
        s.Drag(s.Editor.PaletteCentre(hanging), s.At(new Vector3(0, 3, 0)));
        int beam = s.Named("Beam"), block = s.Named("CutBlock");
        Assert.True(beam >= 0 && block >= 0);
        int count = s.Doc.Children.Count;

        // The block and its beam, boxed together, copied and pasted: the pasted block hangs from the pasted beam.
        s.Drag(s.At(new Vector3(-2, 6, 0)), s.At(new Vector3(2, 0.6f, 0)));
        Assert.Equal(new[] { beam, block }, s.Editor.Selection.Order());
        s.Key(KeyboardKey.C, ctrl: true);
        s.Key(KeyboardKey.V, ctrl: true);
        Assert.Equal(count + 2, s.Doc.Children.Count);
        Assert.Equal("Beam2", LevelDocument.NameOf(s.Entry(count)));
        Assert.Equal("CutBlock2", LevelDocument.NameOf(s.Entry(count + 1)));
        Assert.Equal("Beam2", LevelDocument.GetPath(s.Entry(count + 1), "MeshCutScript/baseObj/ref")!.GetValue<string>());
        Assert.Equal("Beam", LevelDocument.GetPath(s.Entry(block), "MeshCutScript/baseObj/ref")!.GetValue<string>());
        Assert.Equal(s.Position(block) + new Vector3(1, -1, 0), s.Position(count + 1));
        Assert.Equal(new[] { count, count + 1 }, s.Editor.Selection.Order());
        s.Reads();
        Assert.DoesNotContain(s.Editor.Problems(), p => p.Text == "EDITOR_PROBLEM_CUT_NO_BASE");

        // One undo takes both copies back.
        s.Key(KeyboardKey.Z, ctrl: true);
        Assert.Equal(count, s.Doc.Children.Count);

        // Everything boxed and deleted: the start point and the one goal stay, the rest goes in one step.
        var before = s.Doc.Text();
        s.Drag(s.At(new Vector3(7.6f, 13, 0)), s.At(new Vector3(-7, -3, 0)));
        Assert.Contains(s.IndexOf(LevelRules.IsStart), s.Editor.Selection);
        s.Key(KeyboardKey.Delete);
        Assert.True(LevelRules.HasStart(s.Doc));
        Assert.Contains(s.Doc.Children, e => LevelRules.IsGoal((JsonObject)e!));
        Assert.Equal(-1, s.Named("Beam"));
        Assert.Equal(-1, s.Named("CutBlock"));
        s.Key(KeyboardKey.Z, ctrl: true);
        Assert.Equal(before, s.Doc.Text());
    }

    [Fact]
    public void AnEventIsWiredByDraggingFromItsPartToWhatItCalls()
    {
        using var s = Open();
        int lever = s.Add(new JsonObject { ["part"] = "Prefab/Parts/WaterEmitterLever", ["name"] = "Lever", ["position"] = LevelDocument.Write(new Vector3(-3, 5, 0)) });
        int coin = s.Add(Coin("Coin", -3, 9));
        int door = s.IndexOf(LevelRules.IsGoal);
        const string row = "WaterEmitterScript.onWaterStoped";
        const string path = "WaterEmitterScript/onWaterStoped";
        s.Click(s.Centre(lever));
        Assert.Equal(lever, s.Editor.Selected);
        var handle = s.Editor.WireHandleCentre();
        Assert.True(handle.X > 0, "the lever shows no wire handle");

        // From the lever's wire handle to the door: the event calls the door's Clear.
        s.Input.MoveTo(handle);
        s.Frame();
        s.Input.Button(true);
        s.Frame();
        for (int i = 1; i <= 6; i++)
        {
            s.Input.MoveTo(Vector2.Lerp(handle, s.Centre(door), i / 6f));
            s.Frame();
        }
        s.Picture("wiring");
        s.Input.Button(false);
        s.Frames(3);
        var wired = LevelDocument.GetPath(s.Entry(lever), path);
        Assert.Equal("""[{"target":"GoalDoor","component":"GoalDoorScript","method":"Clear"}]""", wired?.ToJsonString());
        s.Reads();
        s.Picture("wired");

        // Let go on empty canvas: the level's own script. A click on the row calls its next method.
        s.Drag(s.Editor.RowValueCentre(row), s.At(new Vector3(-1, 12, 0)));
        var first = s.Listener(lever, path, "method");
        Assert.Equal("", s.Listener(lever, path, "target"));
        Assert.Equal(nameof(GameMainScript), s.Listener(lever, path, "component"));
        s.Click(s.Editor.RowValueCentre(row));
        var second = s.Listener(lever, path, "method");
        Assert.NotEqual(first, second);
        Assert.Equal(new[] { "OnClear", "OpenFlag" }, new[] { first, second }.Order());
        s.Reads();

        // With Shift, a wire adds a listener; a part with nothing to call changes nothing.
        s.Drag(s.Editor.WireHandleCentre(), s.Centre(door), shift: true);
        Assert.Equal(2, ((JsonArray)LevelDocument.GetPath(s.Entry(lever), path)!).Count);
        var text = s.Doc.Text();
        s.Drag(s.Editor.WireHandleCentre(), s.Centre(coin));
        Assert.Equal(text, s.Doc.Text());

        // Each wire is one undo step; the cross takes the level's setting away.
        s.Key(KeyboardKey.Z, ctrl: true);
        Assert.Single((JsonArray)LevelDocument.GetPath(s.Entry(lever), path)!);
        s.Click(s.Editor.RowValueCentre(row, cross: true));
        Assert.Null(LevelDocument.GetPath(s.Entry(lever), path));
        s.Reads();
    }

    [Fact]
    public void AGroupsEventIsWiredThroughItsOverridesAndWiredBackTheFileIsAsShipped()
    {
        using var s = Open("12");
        var shipped = s.Doc.Text();
        int ladder = s.IndexOf(e => LevelDocument.IncludeOf(e) == "Prefab/Parts/Ladder");
        int door = s.IndexOf(LevelRules.IsGoal);
        const string row = "LadderEnd.LadderEndScript.callback";
        const string path = "overrides/LadderEnd/LadderEndScript/callback";
        s.Editor.Select(ladder);
        s.Frames(2);
        Assert.Contains(row, s.Editor.InspectorRows());
        Assert.Equal("GoalDoor", s.Listener(ladder, path, "target"));

        // The cross takes the level's wiring away, and the overrides it leaves empty with it.
        s.Click(s.Editor.RowValueCentre(row, cross: true));
        Assert.Null(s.Entry(ladder)["overrides"]);
        s.Reads();

        // Dragged from the ladder's wire handle to the door again: the file is the shipped one, byte for byte.
        s.Drag(s.Editor.WireHandleCentre(), s.Centre(door));
        Assert.Equal(shipped, s.Doc.Text());
        s.Picture("ladder-wired");
    }

    [Fact]
    public void AReferenceIsPickedOnTheCanvasAndEscapeLeavesItAsItWas()
    {
        using var s = Open();
        int hanging = Palette.Entries.ToList().FindIndex(e => e.Hanging);
        s.Drag(s.Editor.PaletteCentre(hanging), s.At(new Vector3(0, 3, 0)));
        int block = s.Named("CutBlock");
        int other = s.Add(new JsonObject { ["part"] = "Prefab/Parts/Block", ["name"] = "Shelf", ["position"] = LevelDocument.Write(new Vector3(-4, 8, 0)) });
        const string row = "MeshCutScript.baseObj";
        s.Click(s.Centre(block));
        Assert.Equal(block, s.Editor.Selected);
        var text = s.Doc.Text();

        // Pick mode, then Esc: nothing changes, and a click afterwards selects as ever.
        s.Click(s.Editor.RowValueCentre(row));
        Assert.Equal(row, s.Editor.Picking);
        s.Key(KeyboardKey.Escape);
        Assert.Null(s.Editor.Picking);
        Assert.Equal(text, s.Doc.Text());
        Assert.Equal(block, s.Editor.Selected);

        // Pick mode, a click on nothing keeps waiting, a click on the shelf sets it; the block stays selected.
        s.Click(s.Editor.RowValueCentre(row));
        s.Click(s.At(new Vector3(6, 14, 0)));
        Assert.Equal(row, s.Editor.Picking);
        s.Picture("picking");
        s.Click(s.Centre(other));
        Assert.Null(s.Editor.Picking);
        Assert.Equal("Shelf", LevelDocument.GetPath(s.Entry(block), "MeshCutScript/baseObj/ref")!.GetValue<string>());
        Assert.Equal(block, s.Editor.Selected);
        s.Reads();

        // One undo: back to the beam.
        s.Key(KeyboardKey.Z, ctrl: true);
        Assert.Equal(text, s.Doc.Text());
    }

    [SkippableFact]
    public void TheRealMouseSelectsWithABoxAndWiresAnEvent()
    {
        Skip.IfNot(window.OwnServer, $"the mouse can only be driven on a display of the test's own (DISPLAY={window.Display} is someone's)");
        using var s = Open(scripted: false);
        int a = s.Add(Coin("CoinA", -3.5f, 4)), b = s.Add(Coin("CoinB", -1, 4));
        s.Add(Coin("CoinC", 1.5f, 4));

        void RealDrag(Vector2 from, Vector2 to)
        {
            RealInput.MoveTo(s.WindowPoint(from), s.Frame);
            s.Frames(2);
            RealInput.Button(true, s.Frame);
            s.Frames(2);
            for (int i = 1; i <= 8; i++)
            {
                RealInput.MoveTo(s.WindowPoint(Vector2.Lerp(from, to, i / 8f)), s.Frame);
                s.Frames(1);
            }
            s.Frames(2);
            RealInput.Button(false, s.Frame);
            s.Frames(3);
        }

        RealDrag(s.At(new Vector3(-4.8f, 5.5f, 0)), s.At(new Vector3(0.2f, 2.5f, 0)));
        Assert.Equal(new[] { a, b }, s.Editor.Selection.Order());

        int hanging = Palette.Entries.ToList().FindIndex(e => e.Hanging);
        RealDrag(s.Editor.PaletteCentre(hanging), s.At(new Vector3(0, 9, 0)));
        int block = s.Named("CutBlock");
        Assert.Equal(block, s.Editor.Selected);
        int door = s.IndexOf(LevelRules.IsGoal);
        RealDrag(s.Editor.WireHandleCentre(), s.Centre(door));
        Assert.Equal("GoalDoor", s.Listener(block, "MeshCutScript/cutCallback", "target"));
        s.Picture("real-wire");
    }
}
