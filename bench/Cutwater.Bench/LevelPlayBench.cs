using System.Diagnostics;
using System.Text.Json.Nodes;
using Cutwater.Desktop;
using Cutwater.Engine;

namespace Cutwater.Bench;

/// <summary>
/// Every level played from its replay through the desktop host, headless, on a temporary data folder:
/// a first play in this process (warm-up, not reported), then a second play timed frame by frame (the frame
/// that builds the level is its first), then the finished level left running ("settled": the result screen up,
/// nothing left to happen). Also stage 2 with its objects copied side by side until the level has about 10,000
/// objects.
/// </summary>
static class LevelPlayBench
{
    public static void Run(string dataRoot, int settledFrames)
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        foreach (int stage in Stages(content))
        {
            Play(content, dataRoot, stage, null, out _); // warm-up
            var frames = Play(content, dataRoot, stage, settledFrames, out var settled);
            // The level is built while loading, before the first frame: both are shown, so no work hides between them.
            Harness.Add("levels", $"stage {stage}: loading (host, scene, level built; warm process)", "game", Stats.Of([settled.LoadMs * 1000]), "µs");
            Harness.Add("levels", $"stage {stage}: first frame of a new host (warm process)", "game", Stats.Of([frames[0] * 1000]), "µs");
            Harness.Add("levels", $"stage {stage}: level-build frame (retry, warm)", "game", Rebuilds(content, dataRoot, stage, 30), "µs");
            Harness.Add("levels", $"stage {stage}: replay in play (warm)", "game", Stats.Of(frames.Select(f => f * 1000).ToList()), "µs", $"{frames.Count} frames");
            Harness.Add("levels", $"stage {stage}: settled", "game", settled.Stats, "µs", $"{settled.Bytes:0.0} B/frame, result {settled.Result}");
        }
        Copies(content, dataRoot);
    }

    /// <summary>The levels that ship a replay, in order.</summary>
    internal static IEnumerable<int> Stages(string content) =>
        Directory.GetFiles(Path.Combine(content, "Replays"), "Stage*.json")
            .Select(f => int.TryParse(Path.GetFileNameWithoutExtension(f)[5..], out var n) ? n : -1)
            .Where(n => n > 0).Order();

    sealed record Settled(Stats Stats, double Bytes, string Result, double LoadMs);

    static DesktopHost Open(string content, string dataRoot, int stage, string? replay, out GameStartup game)
    {
        var data = Directory.CreateDirectory(Path.Combine(dataRoot, "level-" + Guid.NewGuid().ToString("N"))).FullName;
        var args = new List<string> { "--headless", "--level", stage.ToString(), "--data-dir", data, "--content", content };
        if (replay != null) { args.Add("--replay"); args.Add(replay); }
        var o = DesktopOptions.Parse(args, out var error) ?? throw new InvalidOperationException(error);
        game = new GameStartup();
        return DesktopHost.Create(o, game, new MemoryLog());
    }

    /// <summary>Frame times in ms of a replay's play; with <paramref name="settle"/>, then that many settled frames.</summary>
    static List<double> Play(string content, string dataRoot, int stage, int? settle, out Settled settled)
    {
        var replay = Path.Combine(content, "Replays", $"Stage{stage}.json");
        var load = Stopwatch.StartNew();
        var app = Open(content, dataRoot, stage, replay, out var game);
        double loadMs = load.Elapsed.TotalMilliseconds;
        try
        {
            var times = new List<double>(2048);
            var sw = new Stopwatch();
            float dt = 1f / 60;
            double? doneAt = null;
            for (int i = 0; i < 60 * 60; i++)
            {
                sw.Restart();
                app.Host.Frame(dt);
                times.Add(sw.Elapsed.TotalMilliseconds);
                if (app.Replay!.Finished) doneAt ??= app.Host.Time.Now;
                if (doneAt != null && app.Host.Time.Now - doneAt >= DesktopHost.ReplayTailSeconds) break;
            }
            settled = new Settled(default, 0, app.Result, loadMs);
            if (settle is int n)
            {
                var st = new List<double>(n);
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < n; i++)
                {
                    sw.Restart();
                    app.Host.Frame(dt);
                    st.Add(sw.Elapsed.TotalMicroseconds);
                }
                settled = new Settled(Stats.Of(st), (double)(GC.GetAllocatedBytesForCurrentThread() - before) / n, app.Result, loadMs);
            }
            return times;
        }
        finally
        {
            app.Dispose();
            game.Dispose();
        }
    }

    /// <summary>The frame that rebuilds the level after a retry, in one running game, <paramref name="n"/> times.</summary>
    static Stats Rebuilds(string content, string dataRoot, int stage, int n)
    {
        var app = Open(content, dataRoot, stage, null, out var game);
        try
        {
            var times = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < 60; i++) app.Host.Frame(1f / 60);
            for (int k = 0; k < n + 3; k++)
            {
                Vantrel.GlobalDataScript.GameMode = Vantrel.GlobalDataScript.E_GAME_MODE.NEXT;
                sw.Restart();
                app.Host.Frame(1f / 60);
                if (k >= 3) times.Add(sw.Elapsed.TotalMicroseconds);
                for (int i = 0; i < 30; i++) app.Host.Frame(1f / 60);
            }
            return Stats.Of(times);
        }
        finally
        {
            app.Dispose();
            game.Dispose();
        }
    }

    /// <summary>Stage 2 and 499 copies of its objects (the level's own script left out) side by side.</summary>
    static void Copies(string content, string dataRoot)
    {
        var app = Open(content, dataRoot, 2, null, out var game);
        try
        {
            var host = app.Host;
            host.Frame(1f / 60);
            var node = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "Prefab", "Level", "Stage2.json")))!.AsObject();
            node["name"] = "Stage2Objects";
            node.Remove("components");
            // Calls into the level's own script have nothing to reach in the copies.
            StripEvents(node);
            var template = host.Templates.Parse(node.ToJsonString(), "Stage2Objects.json");
            for (int k = 1; k < 500; k++)
            {
                var copy = host.Instantiate(template);
                copy.Transform.Position = new System.Numerics.Vector3(40f * (k % 25), -40f * (k / 25) - 40f, 0);
            }
            for (int i = 0; i < 120; i++) host.Frame(1f / 60);
            int objects = Count(host.Scene.Roots);
            var times = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < 300; i++)
            {
                sw.Restart();
                host.Frame(1f / 60);
                times.Add(sw.Elapsed.TotalMicroseconds);
            }
            Harness.Add("levels", $"stage 2 x500: {objects} objects, {host.Physics.Colliders.Count} colliders, {host.Particles.Emitters.Count} emitters", "game", Stats.Of(times), "µs", "frame");
        }
        finally
        {
            app.Dispose();
            game.Dispose();
        }
    }

    static void StripEvents(JsonNode? n)
    {
        if (n is JsonObject o)
        {
            foreach (var key in o.Select(kv => kv.Key).ToList())
            {
                if (o[key] is JsonArray a && a.Count > 0 && a[0] is JsonObject e && e.ContainsKey("method") && e.ContainsKey("target")) o.Remove(key);
                else StripEvents(o[key]);
            }
        }
        else if (n is JsonArray arr) foreach (var x in arr) StripEvents(x);
    }

    static int Count(IReadOnlyList<SceneObject> objects)
    {
        int n = 0;
        foreach (var o in objects) n += 1 + Count(o.Children);
        return n;
    }
}
