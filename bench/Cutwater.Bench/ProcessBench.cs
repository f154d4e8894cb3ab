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
        // Memory: a shown window for 5 s (stage 1 in play for the game), peak resident set.
        var mGame = new List<double>(); var mBare = new List<double>();
        for (int i = 0; i < Math.Max(2, runs / 2); i++)
        {
            foreach (bool game in i % 2 == 0 ? new[] { true, false } : new[] { false, true })
            {
                double peak;
                if (game) RunProcess(release, ["--frames", "300", "--level", "1", "--data-dir", Fresh(dataRoot)], out peak);
                else RunProcess(bare, ["hold", "300"], out peak);
                (game ? mGame : mBare).Add(peak);
            }
        }
        Harness.Add("memory", "peak RSS, window shown 300 frames", "bare raylib", Stats.Of(mBare), "MB");
        Harness.Add("memory", "peak RSS, window shown 300 frames", "release game (stage 1)", Stats.Of(mGame), "MB",
            $"median ratio {Stats.Of(mGame).Median / Stats.Of(mBare).Median:0.00}x");
        Idle(release, bare, dataRoot);
    }

    public static void RunStartupAndIdle(string root, string dataRoot, int runs, bool startup, bool idle)
    {
        string release = Path.Combine(root, "dist", "cutwater-linux-x64", "cutwater");
        string bare = Path.Combine(dataRoot, "bare", "bare-window");
        if (!Publish(root, dataRoot)) { Harness.Note("startup", "release build", "tools/publish.sh failed: no figures"); return; }
        if (!Cutwater.Desktop.GameWindow.DisplayAvailable) { Harness.Note("startup", "window", "no display: skipped (run under xvfb-run)"); return; }
        if (startup) Startup(release, bare, Path.Combine(root, "content"), dataRoot, runs);
        if (idle) Idle(release, bare, dataRoot);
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

    static bool Publish(string root, string dataRoot)
    {
        var log = new List<string>();
        bool ok = RunProcess("bash", [Path.Combine(root, "tools", "publish.sh")], out _, root) != null;
        RunProcess("dotnet", ["publish", Path.Combine(root, "bench", "Cutwater.BareWindow"), "-c", "Release", "-r", "linux-x64", "--self-contained",
            "-p:CutwaterNative=true", "-o", Path.Combine(dataRoot, "bare"), "-v", "quiet", "-nologo"], out _, root);
        return ok && File.Exists(Path.Combine(root, "dist", "cutwater-linux-x64", "cutwater")) && File.Exists(Path.Combine(dataRoot, "bare", "bare-window"));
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
