using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Cutwater.Bench;

/// <summary>
/// Whole programs as the player starts them. The release build (tools/publish.sh, NativeAOT) against the same game
/// run through the JIT (the framework-dependent build) for the cold first level; against a bare raylib program built
/// the same way (NativeAOT) for start-up and memory. Runs alternate between the two sides.
/// </summary>
static class ProcessBench
{
    public static void Run(string root, string dataRoot, int runs)
    {
        string release = Path.Combine(root, "dist", "cutwater-linux-x64", "cutwater");
        string bare = Path.Combine(dataRoot, "bare", "bare-window");
        if (!Publish(root, dataRoot)) { Harness.Note("process", "release build", "tools/publish.sh failed: no process figures"); return; }
        var jitDll = Path.Combine(AppContext.BaseDirectory, "cutwater.dll");
        var content = Path.Combine(root, "content");

        // The cold first level: a fresh process plays stage N's replay headless, every frame timed.
        foreach (int stage in Stages(content))
        {
            var r2r = new List<double>(); var jit = new List<double>();
            int over = 0, overJit = 0;
            for (int i = 0; i < runs; i++)
            {
                foreach (bool useRelease in i % 2 == 0 ? new[] { true, false } : new[] { false, true })
                {
                    var args = new List<string> { "--headless", "--frame-stats", "--replay", Path.Combine(content, "Replays", $"Stage{stage}.json"),
                        "--level", stage.ToString(), "--data-dir", Fresh(dataRoot), "--content", content };
                    var (file, a) = useRelease ? (release, args) : ("dotnet", args.Prepend(jitDll).ToList());
                    var line = RunProcess(file, a, out _).Split('\n').FirstOrDefault(l => l.StartsWith("frames:")) ?? "";
                    var m = Regex.Match(line, @"worst ([\d.]+) ms .*over 16\.6 ms: (\d+)");
                    if (!m.Success) continue;
                    double worst = double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                    int o = int.Parse(m.Groups[2].Value);
                    if (useRelease) { r2r.Add(worst); over += o; } else { jit.Add(worst); overJit += o; }
                }
            }
            Harness.Add("cold", $"stage {stage}: worst frame of a first play", "JIT build", Stats.Of(jit), "ms", $"frames over 16.6 ms: {overJit} in {jit.Count} runs");
            Harness.Add("cold", $"stage {stage}: worst frame of a first play", "release (NativeAOT)", Stats.Of(r2r), "ms", $"frames over 16.6 ms: {over} in {r2r.Count} runs");
        }

        if (!Cutwater.Desktop.GameWindow.DisplayAvailable) { Harness.Note("process", "window, start-up, memory", "no display: skipped (run under xvfb-run)"); return; }
        // The cold first play as the player gets it: the release build in its window (at its own size, so its canvas
        // is drawn at the size shown, as a player's is), where the starting level's replay plays off-screen while the
        // window opens; every frame timed with its picture, uncapped, from the first frame to the end of the replay
        // and its tail.
        foreach (int stage in Stages(content))
        {
            var worst = new List<double>();
            int over = 0;
            var replay = Path.Combine(content, "Replays", $"Stage{stage}.json");
            var events = Cutwater.Engine.ScriptedPointer.ParseReplayFile(File.ReadAllText(replay), replay);
            int frames = (int)Math.Ceiling((events.Duration() + Cutwater.Desktop.DesktopHost.ReplayTailSeconds) * 60);
            for (int i = 0; i < Math.Max(2, runs / 3); i++)
            {
                var line = RunProcess(release, ["--frame-stats", "--frames", frames.ToString(), "--replay", replay,
                    "--level", stage.ToString(), "--data-dir", Fresh(dataRoot)], out _).Split('\n').FirstOrDefault(l => l.StartsWith("frames:")) ?? "";
                var m = Regex.Match(line, @"worst ([\d.]+) ms .*over 16\.6 ms: (\d+)");
                if (!m.Success) continue;
                worst.Add(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                over += int.Parse(m.Groups[2].Value);
            }
            Harness.Add("cold", $"stage {stage}: worst frame of a first play", "release, window + warm-up", Stats.Of(worst), "ms", $"frames over 16.6 ms: {over} in {worst.Count} runs");
        }

        NextInTheWindow(release, content, dataRoot, runs);

        Startup(release, bare, content, dataRoot, runs);
        Memory(release, bare, content, dataRoot, runs);
        Idle(release, bare, dataRoot);
        Replays(release, jitDll, content, dataRoot);
    }

    /// <summary>The window parts of <see cref="Run"/> alone: any of startup, memory, idle, frames.</summary>
    public static void RunParts(string root, string dataRoot, int runs, IReadOnlySet<string> parts)
    {
        string release = Path.Combine(root, "dist", "cutwater-linux-x64", "cutwater");
        string bare = Path.Combine(dataRoot, "bare", "bare-window");
        var content = Path.Combine(root, "content");
        if (!Publish(root, dataRoot)) { Harness.Note("process", "release build", "tools/publish.sh failed: no figures"); return; }
        if (!Cutwater.Desktop.GameWindow.DisplayAvailable) { Harness.Note("process", "window", "no display: skipped (run under xvfb-run)"); return; }
        if (parts.Contains("startup")) Startup(release, bare, content, dataRoot, runs);
        if (parts.Contains("memory")) Memory(release, bare, content, dataRoot, runs);
        if (parts.Contains("idle")) Idle(release, bare, dataRoot);
        if (parts.Contains("frames")) Replays(release, Path.Combine(AppContext.BaseDirectory, "cutwater.dll"), content, dataRoot);
    }

    /// <summary>
    /// Peak resident set (every thread, the software renderer's included), the sides alternating. In the window:
    /// the game at stage 1 for 300 frames against the bare program holding the set-up of the game's first screen
    /// (render texture, lit shader, meshes, the CJK font over the text table) for as long, and against the bare
    /// program drawing a 1080x1920 canvas. On the screenshot path: the game writing stage 1's first screen as a PNG
    /// against the bare program writing its canvas.
    /// </summary>
    static void Memory(string release, string bare, string content, string dataRoot, int runs)
    {
        var font = Path.Combine(content, "Fonts", "GameFont.ttf");
        var text = Path.Combine(content, "Framework", "CSV", "Language.csv");
        (string Case, string Side, Func<string, string[]> Bare, Func<string, string[]> Game)[] cases =
        [
            ("peak RSS, window shown 300 frames", "bare raylib, the first screen's set-up", _ => ["first", font, text, "300"],
                d => ["--frames", "300", "--level", "1", "--data-dir", d]),
            ("peak RSS, window shown 300 frames", "bare raylib, 1080x1920 canvas", _ => ["hold", "300"],
                d => ["--frames", "300", "--level", "1", "--data-dir", d]),
            ("peak RSS, screenshot of the first screen (PNG)", "bare raylib, canvas written", d => ["shot", Path.Combine(d, "bare.png")],
                d => ["--level", "1", "--screenshot", Path.Combine(d, "game.png"), "--data-dir", d]),
        ];
        var gameRuns = new Dictionary<string, List<double>>();
        foreach (var (name, side, bareArgs, gameArgs) in cases)
        {
            var mGame = new List<double>(); var mBare = new List<double>();
            for (int i = 0; i < Math.Max(2, runs / 2); i++)
            {
                foreach (bool game in i % 2 == 0 ? new[] { true, false } : new[] { false, true })
                {
                    var data = Fresh(dataRoot);
                    RunProcess(game ? release : bare, game ? gameArgs(data) : bareArgs(data), out double peak);
                    (game ? mGame : mBare).Add(peak);
                }
            }
            double ratio = Stats.Of(mGame).Median / Stats.Of(mBare).Median;
            Harness.Add("memory", name, side, Stats.Of(mBare), "MB");
            Harness.Add("memory", name, "release game (NativeAOT), stage 1", Stats.Of(mGame), "MB", $"median ratio {ratio:0.000}x (goal 1.15x)");
        }
    }

    /// <summary>
    /// Every level's replay played in the shown window (its own size), every frame timed with its picture,
    /// uncapped, from the first frame (the cold one) to the end of the replay and its tail: three runs of the
    /// release build (NativeAOT) alternating with three of the JIT build, all frames of a side's runs together.
    /// </summary>
    static void Replays(string release, string jitDll, string content, string dataRoot, int runs = 3)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        foreach (int stage in Stages(content))
        {
            var replay = Path.Combine(content, "Replays", $"Stage{stage}.json");
            var events = Cutwater.Engine.ScriptedPointer.ParseReplayFile(File.ReadAllText(replay), replay);
            int frames = (int)Math.Ceiling((events.Duration() + Cutwater.Desktop.DesktopHost.ReplayTailSeconds) * 60);
            var native = new List<double>(); var jit = new List<double>();
            var results = new HashSet<string>();
            for (int i = 0; i < runs; i++)
            {
                foreach (bool useRelease in i % 2 == 0 ? new[] { true, false } : new[] { false, true })
                {
                    var data = Fresh(dataRoot);
                    var times = Path.Combine(data, "times.txt");
                    var args = new List<string> { "--frame-times", times, "--frames", frames.ToString(c), "--replay", replay,
                        "--level", stage.ToString(c), "--data-dir", data, "--content", content };
                    var output = useRelease ? RunProcess(release, args, out _) : RunProcess("dotnet", args.Prepend(jitDll), out _);
                    if (output.Split('\n').FirstOrDefault(l => l.StartsWith("result:")) is { } result) results.Add($"{(useRelease ? "native" : "JIT")} {result[7..].Trim()}");
                    if (!File.Exists(times)) continue;
                    (useRelease ? native : jit).AddRange(File.ReadAllLines(times).Select(l => double.Parse(l, c)));
                }
            }
            foreach (var (side, list) in new[] { ("release (NativeAOT)", native), ("JIT build", jit) })
            {
                if (list.Count == 0) { Harness.Note("frames", $"stage {stage}: every frame of its replay in the window", $"{side}: no run finished"); continue; }
                int over = list.Count(t => t > 1000.0 / 60);
                Harness.Add("frames", $"stage {stage}: every frame of its replay in the window", side, Stats.Of(list), "ms",
                    $"over 16.6 ms: {over} of {list.Count} frames in {runs} runs; {string.Join(", ", results.Where(r => r.StartsWith(side == "JIT build" ? "JIT" : "native")).Order())}");
            }
        }
    }

    /// <summary>
    /// Start-up like for like: from start to the first screen shown and the process gone (--frames 1, no picture
    /// written), the game at level 1 (level, HUD, texts) against the bare program setting up what that screen
    /// needs (a render texture, the lit shader, meshes, the CJK font over the text table) and showing one frame.
    /// Two runs of each first are not counted (disk cache, shader cache).
    /// </summary>
    static void Startup(string release, string bare, string content, string dataRoot, int runs)
    {
        var font = Path.Combine(content, "Fonts", "GameFont.ttf");
        var text = Path.Combine(content, "Framework", "CSV", "Language.csv");
        var tGame = new List<double>(); var tBare = new List<double>();
        for (int i = -2; i < runs; i++)
        {
            foreach (bool game in i % 2 == 0 ? new[] { true, false } : new[] { false, true })
            {
                var data = Fresh(dataRoot);
                var sw = Stopwatch.StartNew();
                if (game) RunProcess(release, ["--frames", "1", "--level", "1", "--data-dir", data], out _);
                else RunProcess(bare, ["first", font, text], out _);
                if (i >= 0) (game ? tGame : tBare).Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        Harness.Add("startup", "start to first screen shown and exit (--frames 1, no picture)", "bare raylib (NativeAOT)", Stats.Of(tBare), "ms");
        Harness.Add("startup", "start to first screen shown and exit (--frames 1, no picture)", "release game (NativeAOT), level 1", Stats.Of(tGame), "ms",
            $"median ratio {Stats.Of(tGame).Median / Stats.Of(tBare).Median:0.00}x");
    }

    /// <summary>
    /// CPU seconds per wall second of the release build's window left alone for 30 s, a few seconds after it shows
    /// (every thread of the process, the software renderer's included): the pause panel, a result panel waiting
    /// for a press, a level in play; the bare program drawing its canvas at 60 frames a second beside them.
    /// </summary>
    public static void Idle(string release, string bare, string dataRoot, double seconds = 30)
    {
        (string Case, string File, string[] Args)[] cases =
        [
            ("pause panel (level 3)", release, ["--level", "3", "--panel", "pause"]),
            ("clear panel waiting (level 3)", release, ["--level", "3", "--panel", "clear"]),
            ("failed panel waiting (level 3)", release, ["--level", "3", "--panel", "failed"]),
            ("in play (level 3, left alone)", release, ["--level", "3"]),
            ("bare raylib, canvas at 60 fps", bare, ["hold", "100000"]),
        ];
        foreach (var (name, file, args) in cases)
        {
            var a = file == release ? args.Concat(["--data-dir", Fresh(dataRoot)]) : args;
            double? cores = CpuPerWallSecond(file, a, TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(seconds));
            if (cores == null) { Harness.Note("idle", name, "the process ended before it was measured"); continue; }
            Harness.Add("idle", "CPU of the process, window left alone (100 = one core)", name, Stats.Of([cores.Value * 100]), "% core", $"over {seconds:0} s, one run");
        }
    }

    static double? CpuPerWallSecond(string file, IEnumerable<string> args, TimeSpan settle, TimeSpan span)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            Thread.Sleep(settle);
            if (p.HasExited) return null;
            p.Refresh();
            var cpu0 = p.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(span);
            if (p.HasExited) return null;
            p.Refresh();
            return (p.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
        }
    }

    public static void RunNext(string root, string dataRoot, int runs)
    {
        string release = Path.Combine(root, "dist", "cutwater-linux-x64", "cutwater");
        if (!Publish(root, dataRoot)) { Harness.Note("next", "release build", "tools/publish.sh failed: no figures"); return; }
        if (!Cutwater.Desktop.GameWindow.DisplayAvailable) { Harness.Note("next", "window", "no display: skipped (run under xvfb-run)"); return; }
        NextInTheWindow(release, Path.Combine(root, "content"), dataRoot, runs);
    }

    /// <summary>Where NEXT sits on the clear panel, in the replay's pointer space (origin bottom-left).</summary>
    static readonly System.Numerics.Vector2 NextButton = new(754, 672);

    /// <summary>
    /// The level transition as the player gets it: a fresh process in a (hidden) window plays stage N's replay,
    /// taps NEXT once the clear panel is up, and runs two seconds of the next level; every frame timed with its
    /// picture, uncapped. Reported: the worst frame from the tap to the end, and the frames over 16.6 ms there.
    /// A stage whose panel offers no NEXT where it usually is (a reward panel) says so instead.
    /// </summary>
    static void NextInTheWindow(string release, string content, string dataRoot, int runs)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        foreach (int stage in Stages(content))
        {
            var replayFile = Path.Combine(content, "Replays", $"Stage{stage}.json");
            var replay = Cutwater.Engine.ScriptedPointer.ParseReplayFile(File.ReadAllText(replayFile), replayFile);
            // When the level ends, from a headless play of the same replay.
            var probe = Fresh(dataRoot);
            RunProcess(release, ["--headless", "--replay", replayFile, "--level", stage.ToString(c), "--data-dir", probe, "--content", content], out _);
            double? clearAt = ClearSeconds(Path.Combine(probe, "analytics.jsonl"));
            if (clearAt == null) { Harness.Note("next", $"stage {stage}: NEXT in the window", "the replay does not clear the level"); continue; }
            double tap = clearAt.Value + 4.5;
            var events = replay.Events.Where(e => e.Time < tap - 0.01).ToList();
            events.Add(new(tap, Cutwater.Engine.PointerEventKind.Down, NextButton.X, NextButton.Y));
            events.Add(new(tap + 0.1, Cutwater.Engine.PointerEventKind.Up, NextButton.X, NextButton.Y));
            events.Add(new(tap + 2.5, Cutwater.Engine.PointerEventKind.Move, 540, 300));
            var tapReplay = Path.Combine(dataRoot, $"next{stage}.json");
            File.WriteAllText(tapReplay, Cutwater.Engine.ScriptedPointer.Format(replay with { Events = events }));
            int tapFrame = (int)Math.Floor(tap * 60), frames = (int)Math.Ceiling((tap + 2.5) * 60);

            var worst = new List<double>();
            int over = 0, missed = 0;
            for (int i = 0; i < Math.Max(2, runs / 3); i++)
            {
                var data = Fresh(dataRoot);
                var times = Path.Combine(data, "times.txt");
                RunProcess(release, ["--frame-times", times, "--frames", frames.ToString(c),
                    "--replay", tapReplay, "--level", stage.ToString(c), "--data-dir", data], out _);
                if (!File.Exists(times)) continue;
                if (NowLevel(Path.Combine(data, "save.db")) != stage + 1) { missed++; continue; }
                var after = File.ReadAllLines(times).Skip(tapFrame).Select(l => double.Parse(l, c)).ToList();
                if (after.Count == 0) continue;
                worst.Add(after.Max());
                over += after.Count(t => t > 1000.0 / 60);
            }
            if (worst.Count == 0) { Harness.Note("next", $"stage {stage}: NEXT in the window", missed > 0 ? "no NEXT on the clear panel where it usually is (a reward panel)" : "no run finished"); continue; }
            Harness.Add("next", $"stage {stage} -> {stage + 1}: worst frame from NEXT on", "release, window + warm-up", Stats.Of(worst), "ms", $"frames over 16.6 ms: {over} in {worst.Count} runs");
        }
    }

    /// <summary>The level time at which the first level clear was sent, from an analytics file; null when none was.</summary>
    static double? ClearSeconds(string analytics)
    {
        if (!File.Exists(analytics)) return null;
        foreach (var line in File.ReadLines(analytics))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.TryGetProperty("name", out var name) && name.GetString() is { } n && n.EndsWith("Clear", StringComparison.Ordinal)
                && root.TryGetProperty("seconds", out var sec)) return sec.GetDouble();
        }
        return null;
    }

    static int NowLevel(string saveFile)
    {
        if (!File.Exists(saveFile)) return 0;
        using var store = new Cutwater.Engine.SqliteStore(saveFile, new Cutwater.Engine.MemoryLog());
        return store.GetInt("NowLevel", 0);
    }

    internal static IEnumerable<int> Stages(string content) => LevelPlayBench.Stages(content);

    static string Fresh(string dataRoot) => Directory.CreateDirectory(Path.Combine(dataRoot, "run-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>
    /// Use the builds already in dist/ (the suite's --published): they were made beforehand, away from the cores the
    /// measured processes run on.
    /// </summary>
    public static bool Prebuilt { get; set; }

    // The release build (dist/cutwater-linux-x64) and the bare program (dist/bare-window), published the same way.
    static bool Publish(string root, string dataRoot)
    {
        string bareDir = Path.Combine(root, "dist", "bare-window");
        if (!Prebuilt)
        {
            if (RunProcess("bash", [Path.Combine(root, "tools", "publish.sh")], out _, root) == null) return false;
            RunProcess("dotnet", ["publish", Path.Combine(root, "bench", "Cutwater.BareWindow"), "-c", "Release", "-r", "linux-x64", "--self-contained",
                "-p:CutwaterNative=true", "-o", bareDir, "-v", "quiet", "-nologo"], out _, root);
        }
        // The parts find the bare program under the data folder.
        if (!File.Exists(Path.Combine(bareDir, "bare-window"))) return false;
        var bare = Directory.CreateDirectory(Path.Combine(dataRoot, "bare")).FullName;
        foreach (var f in Directory.GetFiles(bareDir)) File.Copy(f, Path.Combine(bare, Path.GetFileName(f)), true);
        File.SetUnixFileMode(Path.Combine(bare, "bare-window"), File.GetUnixFileMode(Path.Combine(bareDir, "bare-window")));
        return File.Exists(Path.Combine(root, "dist", "cutwater-linux-x64", "cutwater"));
    }

    /// <summary>Runs to the end; returns stdout. <paramref name="peakMb"/>: the highest resident set seen (MB).</summary>
    static string RunProcess(string file, IEnumerable<string> args, out double peakMb, string? cwd = null)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = cwd ?? Environment.CurrentDirectory };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        double peak = 0;
        while (!p.WaitForExit(20))
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                    if (line.StartsWith("VmHWM:")) peak = Math.Max(peak, double.Parse(line[6..].Trim().Split(' ')[0]) / 1024);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        peakMb = peak;
        return stdout.Result;
    }
}
