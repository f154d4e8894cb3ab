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
/// (a part moved, a key set, a part added, one removed), the level updated in place and, alternating, built again.
/// Usage: dotnet run -c Release --project bench/Cutwater.Bench -- editor [frames]
/// </summary>
static class EditorBench
{
    const int Parts = 500;
    const int EditRounds = 15, WarmRounds = 5;

    /// <summary>Edit number <paramref name="n"/> of a kind: 0 a part moved, 1 a block's size key set, 2 a coin added, 3 the coin added last removed.</summary>
    static void Edit(Cutwater.Desktop.Editor.LevelEditor editor, int n, int kind)
    {
        var doc = editor.Doc;
        // The parts follow the start point and the door (entries 4 on); blocks stand at even places.
        int part = 4 + ((n + 1000) * 14) % Parts;
        switch (kind)
        {
            case 0: doc.Set(part + 1, "move", ("position", LevelDocument.Write(new Vector3(n * 0.25f - 2, 12, 0)))); break;
            case 1: doc.Set(part, "size", ("MeshFilter/primitiveSize", LevelDocument.Write(new Vector3(0.3f + n * 0.01f, 0.4f, 1)))); break;
            case 2:
                doc.Insert(doc.Children.Count, new System.Text.Json.Nodes.JsonObject
                {
                    ["part"] = "Prefab/Parts/Coin",
                    ["name"] = "Added" + (n + 1000).ToString(CultureInfo.InvariantCulture),
                    ["position"] = LevelDocument.Write(new Vector3(n * 0.3f - 3, 14, 0)),
                });
                break;
            case 3: doc.Remove([doc.Children.Count - 1]); break;
        }
    }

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
            double work = 0;
            // A whole frame; what it did before drawing (the editor's input and edits, the game's frame) in `work`.
            double Frame()
            {
                clock.Restart();
                app.LoopFrame(1f / 60);
                work = clock.Elapsed.TotalMilliseconds;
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
            // Edits of four kinds (a part moved, a key of its set, a part added, one removed), each made once updating
            // the level in place and once building it all again, alternating, so both see the same machine.
            var inPlace = new List<double>(EditRounds * 4);
            var rebuilt = new List<double>(EditRounds * 4);
            var inPlaceWork = new List<double>(EditRounds * 4);
            var rebuiltWork = new List<double>(EditRounds * 4);
            // With no edit: the longer of two frames, the same measure as after an edit, for the drawing's share.
            var pairs = new List<double>(EditRounds * 4);
            var outcomes = new Dictionary<string, int>();
            // The first rounds are not counted: they compile the code the shipped build has compiled ahead of time.
            for (int n = -WarmRounds * 2; n < EditRounds * 2; n++)
            {
                bool rebuild = (n & 1) == 1;
                editor.RebuildEveryEdit = rebuild;
                for (int kind = 0; kind < 4; kind++)
                {
                    if (n >= 0 && !rebuild) pairs.Add(Math.Max(Frame(), Frame()));
                    Edit(editor, n, kind);
                    // The frame that takes the edit in, and the one after it that draws it first.
                    double first = Frame(), firstWork = work, second = Frame();
                    double t = Math.Max(first, second);
                    if (n >= 0)
                    {
                        (rebuild ? rebuilt : inPlace).Add(t);
                        (rebuild ? rebuiltWork : inPlaceWork).Add(Math.Max(firstWork, work));
                        var key = (rebuild ? "asked to build again: " : "asked in place: ") + editor.LastShow;
                        outcomes[key] = outcomes.GetValueOrDefault(key) + 1;
                    }
                    for (int i = 0; i < 5; i++) Frame();
                }
            }
            editor.RebuildEveryEdit = false;
            Console.WriteLine($"editor, {Parts} parts, still: {Stats(still)}");
            Console.WriteLine($"editor, {Parts} parts, still, without the editor's drawing: {Stats(bare)}");
            Console.WriteLine($"editor, {Parts} parts, still, the longer of two frames: {Stats(pairs)}");
            Console.WriteLine($"editor, {Parts} parts, the frame after an edit, updated in place: {Stats(inPlace)}");
            Console.WriteLine($"editor, {Parts} parts, the frame after an edit, the whole level built again: {Stats(rebuilt)}");
            Console.WriteLine($"editor, {Parts} parts, the edit's work before drawing, updated in place: {Stats(inPlaceWork)}");
            Console.WriteLine($"editor, {Parts} parts, the edit's work before drawing, the whole level built again: {Stats(rebuiltWork)}");
            Console.WriteLine("how the edits reached the level: " + string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => $"{o.Key} x{o.Value}")));
            app.DetachRenderer();
        }
        finally { app.Dispose(); }
    }

    static string Stats(List<double> t)
    {
        var s = t.ToArray();
        Array.Sort(s);
        return string.Create(CultureInfo.InvariantCulture, $"min {s[0]:0.00} ms, median {s[s.Length / 2]:0.00} ms, p99 {s[Math.Max(0, (int)Math.Ceiling(s.Length * 0.99) - 1)]:0.00} ms, max {s[^1]:0.00} ms over {s.Length} frames");
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
