/*
 * Reads a JSON Lines event log and turns it into a per-level funnel, printed as text and
 * optionally drawn as a PNG. Run checks the arguments, resolves the log's path and passes an open
 * reader to Summarize, which has TryRead judge one line at a time and tallies the good ones by
 * level. The resulting ProgressionSummary is the only thing Table and DrawChart work from, so both
 * show the same counts. Usage and chart-writing errors go through Fail with exit code 2, while
 * malformed lines are listed on stderr and leave the exit code at 0.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Cutwater.Tools;

/// <summary>One level's line of the funnel.</summary>
public sealed record LevelFunnel(int Level, int Starts, int Clears, int Failures, double? MedianSecondsToClear)
{
    /// <summary>Failures over ended plays (clears and failures); null when the level never ended.</summary>
    public double? FailureRate => Clears + Failures == 0 ? null : (double)Failures / (Clears + Failures);
}

/// <summary>What a log held: the funnel by level, and the lines that could not be read.</summary>
public sealed record ProgressionSummary(IReadOnlyList<LevelFunnel> Levels, IReadOnlyList<(int Line, string Why)> Malformed, int Records, int Other);

/// <summary>
/// `report DATA_DIR_OR_FILE --out report.png`: reads the analytics lines (analytics.jsonl) and prints a per-level
/// funnel (starts, clears, failures, failure rate, median time to clear) as a table, and draws it as a chart.
/// A line that cannot be read is counted and named by its number; it never stops the report.
/// </summary>
public static class ReportCommand
{
    public const string Usage = "report DATA_DIR_OR_FILE --out report.png";
    const string AnalyticsFile = "analytics.jsonl";
    /// <summary>Records without a level (written before records carried one) are shown under this number, as "?".</summary>
    public const int UnknownLevel = 0;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? input = null, output = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out")
            {
                // The value is taken as it stands, even if it looks like another option. If --out
                // is repeated, the last one wins.
                if (i + 1 >= args.Length) return Fail(stderr, "--out needs a file name");
                output = args[++i];
            }
            else if (input == null) input = args[i];
            else return Fail(stderr, $"unexpected argument '{args[i]}'");
        }
        if (input == null) return Fail(stderr, "no data folder or file given");
        // A folder stands for the analytics file inside it. The existence check below then covers
        // both a mistyped path and a folder without a log.
        string file = Directory.Exists(input) ? Path.Combine(input, AnalyticsFile) : input;
        if (!File.Exists(file)) return Fail(stderr, $"no analytics file at '{file}'");

        ProgressionSummary summary;
        // The braceless using closes the log before any output starts, so the chart is drawn with
        // the file already released.
        using (var reader = new StreamReader(file, Encoding.UTF8))
            summary = Summarize(reader);

        // The table goes out before the chart is tried, so a chart that cannot be written still
        // leaves the user the figures, although the exit code is then 2.
        stdout.Write(Table(summary));
        foreach (var (line, why) in summary.Malformed) stderr.WriteLine($"report: {file}: line {line}: {why}");
        if (output != null)
        {
            try
            {
                // GetFullPath gives a bare name such as "report.png" the current directory as its
                // parent. An empty name makes it throw ArgumentException, which is why that type
                // is caught below.
                var dir = Path.GetDirectoryName(Path.GetFullPath(output));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                DrawChart(summary, output, Path.GetFileName(file));
                stdout.WriteLine($"chart: {output}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return Fail(stderr, $"cannot write '{output}': {e.Message}");
            }
        }
        return 0;
    }

    static int Fail(TextWriter stderr, string why)
    {
        stderr.WriteLine($"report: {why}; usage: {Usage}");
        return 2;
    }

    /// <summary>Reads every line; what cannot be read is kept as (line number, reason).</summary>
    public static ProgressionSummary Summarize(TextReader reader)
    {
        // Sorted keys give rows and bars in ascending level order, with UnknownLevel (0) first.
        var levels = new SortedDictionary<int, (int Starts, int Clears, int Failures, List<double> ClearSeconds)>();
        var malformed = new List<(int, string)>();
        int number = 0, records = 0, other = 0;
        for (string? line; (line = reader.ReadLine()) != null;)
        {
            // Counted before the blank-line test, so reported numbers match the lines in the file
            // even though blank ones are skipped silently.
            number++;
            if (string.IsNullOrWhiteSpace(line)) continue;
            if (!TryRead(line, out var name, out var level, out var seconds, out var why))
            {
                malformed.Add((number, why));
                continue;
            }
            // Counts every readable record, including the other events, so records equals starts +
            // clears + failures + other.
            records++;
            if (!levels.TryGetValue(level, out var f)) f = (0, 0, 0, new List<double>());
            switch (name)
            {
                case "Start": f.Starts++; break;
                // A clear without seconds still counts as a clear but adds nothing to the median.
                case "Clear": f.Clears++; if (seconds is double s) f.ClearSeconds.Add(s); break;
                case "Failed": f.Failures++; break;
                // This continue moves on to the next line and skips the store below, so a level
                // seen only in other events gets no row.
                default: other++; continue;
            }
            // The tuple is a value copy, so the raised counts are lost unless it is stored back.
            levels[level] = f;
        }
        var funnel = levels.Select(kv => new LevelFunnel(kv.Key, kv.Value.Starts, kv.Value.Clears, kv.Value.Failures, Median(kv.Value.ClearSeconds))).ToList();
        return new ProgressionSummary(funnel, malformed, records, other);
    }

    static bool TryRead(string line, out string name, out int level, out double? seconds, out string why)
    {
        // A record with no "level" property keeps UnknownLevel and is still valid. The same goes
        // for "seconds", which stays null.
        name = ""; level = UnknownLevel; seconds = null; why = "";
        JsonDocument doc;
        // Only the first sentence of the parser's message is kept, which drops the position
        // details after it.
        try { doc = JsonDocument.Parse(line); }
        catch (JsonException e) { why = $"not JSON ({e.Message.Split('.')[0]})"; return false; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            if (!root.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) { why = "no \"name\" text"; return false; }
            name = n.GetString()!;
            if (root.TryGetProperty("level", out var l))
            {
                // The kind is tested first because TryGetInt32 throws on a value that is not a
                // number. Rejecting anything below 1 keeps 0 free for UnknownLevel. An explicit
                // null is malformed, unlike a missing property.
                if (l.ValueKind != JsonValueKind.Number || !l.TryGetInt32(out level) || level < 1) { why = "\"level\" is not a whole number of 1 or more"; return false; }
            }
            if (root.TryGetProperty("seconds", out var s))
            {
                // The finite test rejects numbers too large for a double, such as 1e999, which
                // would otherwise put infinity into the median.
                if (s.ValueKind != JsonValueKind.Number || !double.IsFinite(s.GetDouble()) || s.GetDouble() < 0) { why = "\"seconds\" is not a number of 0 or more"; return false; }
                seconds = s.GetDouble();
            }
            return true;
        }
    }

    static double? Median(List<double> values)
    {
        // Null means no timed clear, which the table shows as "-" rather than 0.
        if (values.Count == 0) return null;
        // Sorts the caller's list in place. For 8, 2, 6, 4 it becomes 2, 4, 6, 8, m is 2, and the
        // result is (4 + 6) / 2 = 5.
        values.Sort();
        int m = values.Count / 2;
        return values.Count % 2 == 1 ? values[m] : (values[m - 1] + values[m]) / 2;
    }

    static string LevelName(int level) => level == UnknownLevel ? "?" : level.ToString(CultureInfo.InvariantCulture);

    public static string Table(ProgressionSummary summary)
    {
        // The PadLeft widths (5, 8, 8, 10, 14, 19) match the header's column widths including
        // their leading spaces, so a changed heading needs its width changed too. The invariant
        // culture keeps the decimal point the same on every machine.
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine("level  starts  clears  failures  failure rate  median s to clear");
        foreach (var f in summary.Levels)
        {
            sb.Append(LevelName(f.Level).PadLeft(5))
              .Append(f.Starts.ToString(inv).PadLeft(8))
              .Append(f.Clears.ToString(inv).PadLeft(8))
              .Append(f.Failures.ToString(inv).PadLeft(10))
              .Append((f.FailureRate is double r ? (r * 100).ToString("0.0", inv) + "%" : "-").PadLeft(14))
              .Append((f.MedianSecondsToClear is double m ? m.ToString("0.0", inv) : "-").PadLeft(19))
              .AppendLine();
        }
        int starts = summary.Levels.Sum(f => f.Starts), clears = summary.Levels.Sum(f => f.Clears), fails = summary.Levels.Sum(f => f.Failures);
        // The total rate pools all ended plays instead of averaging the level rates: 1 failure in
        // 2 plays and 0 in 8 give 1 / 10 = 10.0%, not 25%.
        sb.Append("total").Append(starts.ToString(inv).PadLeft(8)).Append(clears.ToString(inv).PadLeft(8)).Append(fails.ToString(inv).PadLeft(10))
          .Append((clears + fails == 0 ? "-" : (100.0 * fails / (clears + fails)).ToString("0.0", inv) + "%").PadLeft(14)).AppendLine();
        sb.Append(inv, $"records: {summary.Records}, other events: {summary.Other}, malformed lines: {summary.Malformed.Count}").AppendLine();
        return sb.ToString();
    }

    /// <summary>Bars of starts, clears and failures per level, with the failure rate over them on the right axis.</summary>
    public static void DrawChart(ProgressionSummary summary, string path, string source)
    {
        var plot = new ScottPlot.Plot();
        var colors = new[] { ScottPlot.Color.FromHex("#4C72B0"), ScottPlot.Color.FromHex("#55A868"), ScottPlot.Color.FromHex("#C44E52") };
        string[] series = ["starts", "clears", "failures"];
        var bars = new List<ScottPlot.Bar>();
        var ticks = new List<ScottPlot.Tick>();
        var ratesX = new List<double>();
        var ratesY = new List<double>();
        for (int i = 0; i < summary.Levels.Count; i++)
        {
            var f = summary.Levels[i];
            // Each level takes four units: bars at 0, 1 and 2, then a gap at 3, with the next
            // level starting at 4. The tick and the rate point sit at group + 1, under and over
            // the middle bar.
            double group = i * 4;
            int[] values = [f.Starts, f.Clears, f.Failures];
            for (int k = 0; k < 3; k++)
                bars.Add(new ScottPlot.Bar { Position = group + k, Value = values[k], FillColor = colors[k], Size = 0.9 });
            ticks.Add(new ScottPlot.Tick(group + 1, "level " + LevelName(f.Level)));
            // A level with no ended play gets no point, so the line joins its neighbours directly
            // instead of dropping to 0%.
            if (f.FailureRate is double r) { ratesX.Add(group + 1); ratesY.Add(r * 100); }
        }
        plot.Add.Bars(bars);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        // Whole counts, with head room above the tallest bar for the legend.
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        // Max throws on an empty sequence, so a log with no levels falls back to 1 and still
        // yields an empty chart. A tallest bar of 10 puts the top of the axis at 13.
        int tallest = summary.Levels.Count == 0 ? 1 : summary.Levels.Max(f => Math.Max(f.Starts, Math.Max(f.Clears, f.Failures)));
        plot.Axes.SetLimitsY(0, Math.Max(1, tallest) * 1.3, plot.Axes.Left);
        if (ratesX.Count > 0)
        {
            var rate = plot.Add.Scatter(ratesX.ToArray(), ratesY.ToArray());
            rate.Color = ScottPlot.Color.FromHex("#333333");
            rate.LineWidth = 2;
            rate.MarkerSize = 8;
            // Percentages need their own axis, fixed at 0 to 100, or they would be read against
            // the event counts on the left.
            rate.Axes.YAxis = plot.Axes.Right;
            rate.LegendText = "failure rate (%)";
            plot.Axes.Right.Label.Text = "failure rate (%)";
            plot.Axes.SetLimitsY(0, 100, plot.Axes.Right);
        }
        // All bars were added as one plottable, so the three series get their legend entries by
        // hand, using the same colour order as the bars.
        for (int k = 0; k < 3; k++)
            plot.Legend.ManualItems.Add(new ScottPlot.LegendItem { LabelText = series[k], FillColor = colors[k] });
        plot.ShowLegend(ScottPlot.Alignment.UpperRight);
        plot.Title($"Level funnel ({source}: {summary.Records} records)");
        plot.Axes.Left.Label.Text = "events";
        plot.SavePng(path, 1200, 700);
    }
}
