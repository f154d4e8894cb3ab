using System.Globalization;
using System.Text;
using Cutwater.Engine;
using Cutwater.Testing;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// Random play through the shipped program, headless: seeded strokes and taps anywhere on the canvas, on every
/// level of the content. Whatever the input, the run ends normally and the log holds no error.
/// </summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class RandomPlayFuzzTests
{
    const int SeedsPerLevel = 8;
    /// <summary>Seconds of input per run (the program plays a few seconds more to let it settle).</summary>
    const double Length = 16;

    static string Content => TestContent.Root;

    /// <summary>A replay of random input: strokes of every length and speed, taps, pauses.</summary>
    public static string RandomReplay(int level, int seed)
    {
        var rng = new Random(seed * 7919 + level);
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{ \"level\": {level}, \"seed\": {seed}, \"events\": [\n");
        double t = 0.1 + rng.NextDouble() * 0.5;
        bool first = true;
        void Add(double time, string type, double x, double y)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append(CultureInfo.InvariantCulture, $"  {{ \"t\": {time:0.####}, \"type\": \"{type}\", \"x\": {x:0.#}, \"y\": {y:0.#} }}");
        }
        while (t < Length)
        {
            double x = rng.NextDouble() * 1080, y = rng.NextDouble() * 1920;
            if (rng.Next(3) == 0)
            {
                // A tap: down, up a frame or two later.
                Add(t, "down", x, y);
                t += (1 + rng.Next(2)) / 60.0;
                Add(t, "up", x, y);
            }
            else
            {
                // A stroke: a straight or bending drag, sampled each frame, sometimes leaving the canvas.
                double angle = rng.NextDouble() * Math.PI * 2, turn = (rng.NextDouble() - 0.5) * 0.3;
                double step = 5 + rng.NextDouble() * 60;
                int frames = 2 + rng.Next(40);
                Add(t, "down", x, y);
                for (int i = 0; i < frames; i++)
                {
                    t += 1 / 60.0;
                    angle += turn;
                    x += Math.Cos(angle) * step;
                    y += Math.Sin(angle) * step;
                    Add(t, "move", x, y);
                }
                t += 1 / 60.0;
                Add(t, "up", x, y);
            }
            t += rng.NextDouble() < 0.3 ? rng.NextDouble() * 3 : rng.NextDouble() * 0.6;
        }
        Add(Length, "move", 540, 1700);
        sb.Append("\n] }\n");
        return sb.ToString();
    }

    public static TheoryData<int> Levels => TestContent.Levels;

    [Theory]
    [MemberData(nameof(Levels))]
    public void RandomStrokesAndTapsEndNormallyWithNoErrorLogged(int level)
    {
        var data = Directory.CreateTempSubdirectory("cutwater-fuzz-");
        try
        {
            for (int seed = 1; seed <= SeedsPerLevel; seed++)
            {
                var replay = Path.Combine(data.FullName, $"fuzz-{level}-{seed}.json");
                File.WriteAllText(replay, RandomReplay(level, seed));
                var saves = Path.Combine(data.FullName, $"save-{seed}");
                var o = new StringWriter();
                var e = new StringWriter();
                var log = new MemoryLog();
                int code = Program.Run(["--headless", "--replay", replay, "--data-dir", saves, "--content", Content], o, e, log, new GameStartup());
                string what = $"level {level} seed {seed}";
                Assert.True(code == 0, $"{what}: exit {code}: {e}");
                Assert.StartsWith("result: ", o.ToString().TrimEnd().Split('\n')[^1]);
                Assert.True(log.Errors.Count == 0, $"{what}: {string.Join("\n", log.Errors)}");
                var file = Path.Combine(saves, "cutwater.log");
                if (File.Exists(file))
                {
                    var errors = File.ReadAllLines(file).Where(l => l.Contains("[error]")).ToList();
                    Assert.True(errors.Count == 0, $"{what}: {string.Join("\n", errors)}");
                }
            }
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    // The winning replays of the lava levels with every event moved later, so the lever is pulled between about
    // seven and ten seconds in: the walker ends pressed against lava that hardened above its ledge, or drowned.
    // That once turned its body NaN inside the physics step and the next step killed the process.
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void ALateLeverReplayEndsNormally(int level)
    {
        var data = Directory.CreateTempSubdirectory("cutwater-late-");
        try
        {
            var text = File.ReadAllText(Path.Combine(Content, "Replays", $"Stage{level}.json"));
            for (double later = 6.4; later <= 9.8; later += 0.2)
            {
                var doc = System.Text.Json.Nodes.JsonNode.Parse(text)!;
                foreach (var ev in doc["events"]!.AsArray()) ev!["t"] = Math.Round((double)ev["t"]! + later, 4);
                var replay = Path.Combine(data.FullName, "late.json");
                File.WriteAllText(replay, doc.ToJsonString());
                var o = new StringWriter();
                var e = new StringWriter();
                var log = new MemoryLog();
                int code = Program.Run(["--headless", "--replay", replay, "--data-dir", Path.Combine(data.FullName, $"save{later:0.0}"), "--content", Content], o, e, log, new GameStartup());
                string what = $"Stage{level} {later:0.0} s later";
                Assert.True(code == 0, $"{what}: {e}");
                Assert.StartsWith("result: ", o.ToString().TrimEnd().Split('\n')[^1]);
                Assert.True(log.Errors.Count == 0, $"{what}: {string.Join("\n", log.Errors)}");
            }
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }
    }
}
