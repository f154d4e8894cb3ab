using System.Diagnostics;
using Cutwater.Desktop;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Bench;

/// <summary>
/// Headless frames of the mechanism levels. "in play": the level's shipped replay from the first frame until the
/// level is decided, each frame timed (one-off work such as a cut, a shot or the door falls in here). "waiting":
/// the level left alone during play (the hint pulsing, the turret watching, the lava rising) after it has
/// settled, timed frame by frame and counted for bytes allocated per frame.
/// Usage: dotnet run -c Release --project bench/Cutwater.Bench -- mechanisms [stage ...]
/// </summary>
static class MechanismLevelBench
{
    const float Dt = 1f / 60;

    public static int Run(string[] args)
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        var stages = args.Length > 0 ? args.Select(int.Parse).ToArray() : [6, 7, 8, 9, 10];
        // Warm-up: every level once, both ways, so the measured runs meet compiled code.
        foreach (var s in stages) { Play(content, s, replay: true, out _, out _); Wait(content, s, 600, out _, out _); }
        Console.WriteLine("| level | phase | frames | frames/s | min µs | median µs | p99 µs | max µs | bytes/frame | result |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var s in stages)
        {
            var result = Play(content, s, replay: true, out var play, out long playBytes);
            Line(s, "in play", play, playBytes, result);
            var waitResult = Wait(content, s, 5000, out var wait, out long waitBytes);
            Line(s, "waiting", wait, waitBytes, waitResult);
        }
        return 0;
    }

    static void Line(int stage, string phase, List<double> us, long bytes, string result)
    {
        var st = Stats.Of(us);
        double fps = 1e6 / (us.Sum() / Math.Max(1, us.Count));
        Console.WriteLine($"| {stage} | {phase} | {us.Count} | {fps:F0} | {st.Min:F1} | {st.Median:F1} | {st.P99:F1} | {st.Max:F1} | {(double)bytes / Math.Max(1, us.Count):F1} | {result} |");
    }

    static Host NewLevel(string content, int stage)
    {
        var host = new Host(new HostOptions { ContentRoot = content, Log = new MemoryLog(), Store = new MemoryStore() });
        Cutwater.Game.GameTypes.Register(host.Templates.Registry);
        new GameSession().Attach(host);
        GlobalDataScript.StageNum = stage;
        if (!host.LoadSceneNow("GameMain")) throw new InvalidOperationException("no GameMain scene");
        return host;
    }

    static string Play(string content, int stage, bool replay, out List<double> us, out long bytes)
    {
        var host = NewLevel(content, stage);
        var file = Path.Combine(content, "Replays", $"Stage{stage}.json");
        var r = ScriptedPointer.ParseReplayFile(File.ReadAllText(file), file);
        if (r.Seed is int seed) GameSession.Of(host).Random = new Random(seed);
        if (replay) host.Input.Source = new ScriptedPointer(r.Events);
        us = new List<double>(4096);
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60 * 40; i++)
        {
            sw.Restart();
            host.Frame(Dt);
            sw.Stop();
            us.Add(sw.Elapsed.TotalMicroseconds);
            if (GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY) break;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return GlobalDataScript.GameMode.ToString();
    }

    static string Wait(string content, int stage, int frames, out List<double> us, out long bytes)
    {
        var host = NewLevel(content, stage);
        // Settle: the level starts, pieces rest, every list reaches its size.
        for (int i = 0; i < 120; i++) host.Frame(Dt);
        us = new List<double>(frames);
        var sw = new Stopwatch();
        bytes = 0;
        // Frames that end the level (lava at the ceiling) are one-off work, not waiting: they are left out.
        for (int i = 0; i < frames && GameMainScript.status == GameMainScript.GAME_STATUS.PLAY; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Frame(Dt);
            sw.Stop();
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (GameMainScript.status != GameMainScript.GAME_STATUS.PLAY) break;
            us.Add(sw.Elapsed.TotalMicroseconds);
            bytes += after - before;
            if (after != before && Environment.GetEnvironmentVariable("BENCH_SHOW_ALLOC") == "1") Console.WriteLine($"  stage {stage} frame {i}: {after - before} bytes");
        }
        return us.Count < frames ? $"{GameMainScript.status} after {us.Count} frames" : GameMainScript.status.ToString();
    }
}
