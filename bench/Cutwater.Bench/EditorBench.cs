using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Cutwater.Desktop;
using Cutwater.Engine;
using Cutwater.Engine.Editing;

namespace Cutwater.Bench;

/// <summary>
/// Window run (needs a display; xvfb-run -a): the level editor on a level of 500 parts (blocks and coins in rows,
/// with its start point and door), each frame the editor's input, the game's frame and the picture with the grid,
/// frames, palette, toolbar, problems and the inspector of a selected part; then frames that each follow an edit
/// (a part moved: the document written, read and the level built again).
/// Usage: dotnet run -c Release --project bench/Cutwater.Bench -- editor [frames]
/// </summary>
static class EditorBench
{
    const int Parts = 500;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        if (!GameWindow.DisplayAvailable) { Console.Error.WriteLine("editor bench needs a display (try xvfb-run)"); return 2; }
        var source = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        var root = Directory.CreateTempSubdirectory("cutwater-editor-bench-");
        try
        {
            Copy(source, root.FullName);
            File.WriteAllText(Path.Combine(root.FullName, "Prefab", "Level", "Stage99.json"), Level());
            using var window = GameWindow.Open();
            Raylib_cs.Raylib.SetTargetFPS(0);
            Measure(root.FullName, frames);
        }
        finally { root.Delete(true); }
        return 0;
    }

    static string Level()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"name\": \"Stage99\",\n  \"components\": [{\"type\": \"GameMainScript\", \"initialMoveDir\": \"RIGHT\", \"_initialFlagCount\": 0}],\n  \"children\": [\n");
        sb.Append("    {\"include\": \"Prefab/Parts/Sky\"},\n    {\"include\": \"Prefab/Parts/Walls\"},\n");
        sb.Append("    {\"name\": \"StartPos\", \"position\": [-4, 1.05, 0], \"rotation\": [0, 180, 0]},\n");
        sb.Append("    {\"part\": \"Prefab/Parts/GoalDoor\", \"position\": [4, 1, 0]},\n");
        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < Parts; i++)
        {
            float x = (i % 25 - 12) * 0.45f, y = (i / 25) * 0.9f + 1.5f;
            var part = i % 2 == 0 ? "Block" : "Coin";
            sb.Append(c, $"    {{\"part\": \"Prefab/Parts/{part}\", \"name\": \"P{i}\", \"position\": [{x:0.###}, {y:0.###}, 0]");
            if (part == "Block") sb.Append(", \"MeshFilter\": {\"primitiveSize\": [0.4, 0.4, 1]}, \"BoxCollider\": {\"size\": [0.4, 0.4, 1]}");
            sb.Append(i + 1 < Parts ? "},\n" : "}\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    static void Measure(string content, int frames)
    {
        var o = DesktopOptions.Parse(["--edit", "99", "--content", content, "--lang", "en"], out var error) ?? throw new InvalidOperationException(error);
        var app = DesktopHost.Create(o, new GameStartup(), new MemoryLog());
        try
        {
            app.Game.Enter(app.Host);
            app.Host.ScreenSize = new(app.Host.Options.ScreenWidth, app.Host.Options.ScreenHeight);
            var renderer = app.AttachRenderer();
            app.Host.Input.Source = new MousePointer(() => renderer.CurrentLetterbox);
            var editor = app.LevelEditor!;
            editor.Attach();
            var clock = new Stopwatch();
            double Frame()
            {
                clock.Restart();
                app.LoopFrame(1f / 60);
                app.Draw(clock.Elapsed.TotalMilliseconds);
                return clock.Elapsed.TotalMilliseconds;
            }
            for (int i = 0; i < 60; i++) Frame();
            editor.Select(editor.Doc.Children.Count - 2);
            var still = new List<double>(frames);
            for (int i = 0; i < frames; i++) still.Add(Frame());
            // The same frames with the editor's drawing left out: what the level itself costs to show.
            renderer.CanvasPasses.Remove(editor);
            var bare = new List<double>(frames);
            for (int i = 0; i < frames; i++) bare.Add(Frame());
            renderer.CanvasPasses.Add(editor);
            var edits = new List<double>(20);
            for (int n = 0; n < 20; n++)
            {
                int part = 4 + n * 7;
                editor.Doc.Set(part, "move", ("position", LevelDocument.Write(new Vector3(n * 0.25f - 2, 12, 0))));
                // The frame that builds the level again, and the one after it that draws it first.
                edits.Add(Math.Max(Frame(), Frame()));
                for (int i = 0; i < 5; i++) Frame();
            }
            Console.WriteLine($"editor, {Parts} parts, still: {Stats(still)}");
            Console.WriteLine($"editor, {Parts} parts, still, without the editor's drawing: {Stats(bare)}");
            Console.WriteLine($"editor, {Parts} parts, a frame after an edit: {Stats(edits)}");
            app.DetachRenderer();
        }
        finally { app.Dispose(); }
    }

    static string Stats(List<double> t)
    {
        var s = t.ToArray();
        Array.Sort(s);
        return string.Create(CultureInfo.InvariantCulture, $"median {s[s.Length / 2]:0.00} ms, p99 {s[Math.Max(0, (int)Math.Ceiling(s.Length * 0.99) - 1)]:0.00} ms, worst {s[^1]:0.00} ms over {s.Length} frames");
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
