using System.Diagnostics;
using System.Text;

namespace Cutwater.Bench;

/// <summary>Min, median, 99th percentile and max of a set of samples (microseconds unless said otherwise).</summary>
readonly record struct Stats(double Min, double Median, double P99, double Max, int Samples)
{
    public static Stats Of(List<double> samples)
    {
        var s = samples.ToArray();
        Array.Sort(s);
        if (s.Length == 0) return default;
        double At(double q) => s[Math.Min(s.Length - 1, (int)Math.Ceiling(q * s.Length) - 1 < 0 ? 0 : (int)Math.Ceiling(q * s.Length) - 1)];
        return new Stats(s[0], s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2, At(0.99), s[^1], s.Length);
    }
}

/// <summary>One line of the results table.</summary>
sealed record Row(string Bench, string Case, string Side, Stats Stats, string Unit, string Note);

/// <summary>
/// Times two or more sides on the same work, alternating them sample by sample (ABBA order) in this process
/// after a warm-up, so drift in the machine falls on both sides alike.
/// </summary>
static class Harness
{
    public static readonly List<Row> Rows = new();

    public sealed record Side(string Name, Action Op);

    /// <summary>Each sample is one call of a side's op, in microseconds. Returns the stats in side order.</summary>
    public static Stats[] Alternate(string bench, string @case, int warmup, int samples, params Side[] sides)
    {
        var times = sides.Select(_ => new List<double>(samples)).ToArray();
        var allocated = new long[sides.Length];
        // Warm-up: the asked count and at least half a second, so tiered compilation has reached its final code.
        var warm = Stopwatch.StartNew();
        for (int w = 0; w < warmup || warm.ElapsedMilliseconds < 500; w++)
            foreach (var s in sides) s.Op();
        var sw = new Stopwatch();
        for (int n = 0; n < samples; n++)
        {
            for (int k = 0; k < sides.Length; k++)
            {
                int i = n % 2 == 0 ? k : sides.Length - 1 - k;
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                sides[i].Op();
                sw.Stop();
                allocated[i] += GC.GetAllocatedBytesForCurrentThread() - before;
                times[i].Add(sw.Elapsed.TotalMicroseconds);
            }
        }
        var stats = new Stats[sides.Length];
        for (int i = 0; i < sides.Length; i++)
        {
            stats[i] = Stats.Of(times[i]);
            Add(bench, @case, sides[i].Name, stats[i], "µs", $"{(double)allocated[i] / samples:0} B/op");
        }
        if (sides.Length == 2)
            Console.WriteLine($"    ratio {sides[1].Name}/{sides[0].Name}: median {stats[1].Median / stats[0].Median:0.00}x, min {stats[1].Min / stats[0].Min:0.00}x");
        return stats;
    }

    public static void Add(string bench, string @case, string side, Stats s, string unit, string note = "")
    {
        Rows.Add(new Row(bench, @case, side, s, unit, note));
        Console.WriteLine($"  {bench,-10} {@case,-34} {side,-22} min {s.Min,10:0.0} median {s.Median,10:0.0} p99 {s.P99,10:0.0} max {s.Max,10:0.0} {unit} {note}");
    }

    public static void Note(string bench, string @case, string text)
    {
        Rows.Add(new Row(bench, @case, "", default, "", text));
        Console.WriteLine($"  {bench,-10} {@case,-34} {text}");
    }

    public static string Markdown(string header)
    {
        var sb = new StringBuilder();
        sb.AppendLine(header);
        sb.AppendLine();
        sb.AppendLine("| bench | case | side | min | median | p99 | max | unit | note |");
        sb.AppendLine("|---|---|---|---:|---:|---:|---:|---|---|");
        foreach (var r in Rows)
        {
            if (r.Unit == "") { sb.AppendLine($"| {r.Bench} | {r.Case} | | | | | | | {r.Note} |"); continue; }
            sb.AppendLine($"| {r.Bench} | {r.Case} | {r.Side} | {r.Stats.Min:0.0} | {r.Stats.Median:0.0} | {r.Stats.P99:0.0} | {r.Stats.Max:0.0} | {r.Unit} | {r.Note} |");
        }
        return sb.ToString();
    }
}
