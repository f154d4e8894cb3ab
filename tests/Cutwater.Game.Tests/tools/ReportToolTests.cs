/*
 * Feeds the report command with analytics lines, in one test written by the game's own sink from
 * levels really played and in the others by hand. The command's exit code, table, error lines and
 * picture are checked, and ReportCommand.Summarize reads the same kind of input directly, so
 * figures can be compared as numbers. Broken lines are reported but leave the exit code at 0; a
 * bad command line gives 2.
 */
using Cutwater.Engine;
using Cutwater.Tools;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>The analytics report over logs the game wrote and over logs with broken lines.</summary>
public sealed class ReportToolTests
{
    /// <summary>
    /// Pairs each stage with a move that must lose it. The totals expected below, 10 starts and 20
    /// records, rest on these five entries.
    /// </summary>
    static readonly (int Stage, LevelPlayTests.Mistake Mistake)[] WrongMoves =
    [
        (1, LevelPlayTests.Mistake.CutTheBridge),
        (2, LevelPlayTests.Mistake.CutTheShelf),
        (3, LevelPlayTests.Mistake.SwipeTheLeverUp),
        (4, LevelPlayTests.Mistake.SwipeThePipeUp),
        (5, LevelPlayTests.Mistake.PourBeforeTheWireBurns),
    ];

    [Fact]
    public void TheReportOfAScriptedRunOfEveryLevelCountsWhatWasPlayed()
    {
        using var dir = new TempDir();
        var recorded = new List<ProgressionRecord>();
        foreach (var (stage, mistake) in WrongMoves)
        {
            // Each level won by its replay and lost by a typical mistake, each from a fresh start of the game scene.
            recorded.AddRange(Play(stage, s => s.PlayReplayFile(stage)));
            recorded.AddRange(Play(stage, s => s.Play(LevelPlayTests.WrongMove(s, mistake))));
        }
        // Through the game's own writer, as the data folder gets them.
        string file = Path.Combine(dir.Path, DataPaths.AnalyticsFileName);
        // The sink is disposed at the end of this statement, before the report opens the file.
        using (var sink = new JsonLinesAnalyticsSink(file, new MemoryLog(), null, new AnalyticsSession("run", "test")))
            foreach (var r in recorded) sink.ProgressionComplete(r);

        var png = Path.Combine(dir.Path, "out", "report.png");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Cutwater.Tools.Program.Run(["report", dir.Path, "--out", png], stdout, stderr));

        Assert.Equal("", stderr.ToString());
        using (var reader = new StreamReader(file))
        {
            var summary = ReportCommand.Summarize(reader);
            Assert.Equal(Enumerable.Range(1, 5), summary.Levels.Select(f => f.Level));
            foreach (var f in summary.Levels)
            {
                // Two plays of each level, one won and one lost: 2 starts, 1 clear, 1 failure and
                // a rate of 1 / 2 = 0.5.
                Assert.Equal((2, 1, 1, 0.5), (f.Starts, f.Clears, f.Failures, f.FailureRate));
                var clear = recorded.Single(r => r.Name == "Clear" && r.Level == f.Level);
                // With a single clear the median is that clear's own time, compared to three
                // decimals.
                Assert.Equal(Math.Round(clear.Seconds, 3), f.MedianSecondsToClear!.Value, 3);
            }
            Assert.Empty(summary.Malformed);
            // Five levels, two plays each, and two records per play, the start and the end, make
            // 20.
            Assert.Equal(20, summary.Records);
        }
        var table = stdout.ToString().Split('\n');
        // Row 0 is the heading and rows 1 to 5 are the levels, so row 3 is level 3 and row 6 the
        // total.
        Assert.StartsWith("level  starts  clears  failures  failure rate", table[0]);
        Assert.Matches(@"^\s+3\s+2\s+1\s+1\s+50\.0%\s+\d+\.\d$", table[3].TrimEnd('\r'));
        Assert.Matches(@"^total\s+10\s+5\s+5\s+50\.0%", table[6]);
        var bytes = File.ReadAllBytes(png);
        Assert.True(bytes.Length > 10_000);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
    }

    /// <summary>
    /// Plays one level from a fresh session with the given input and returns what it recorded.
    /// ToList copies the records before the session is disposed.
    /// </summary>
    static List<ProgressionRecord> Play(int stage, Action<LevelSession> script)
    {
        using var s = new LevelSession(stage, asLevel: true);
        script(s);
        s.PlayOut(40f);
        s.Seconds(4f);
        return ((MemoryAnalyticsSink)s.Host.Analytics).Records.ToList();
    }

    [Fact]
    public void BrokenLinesAreCountedWithTheirNumbersAndNeverStopTheReport()
    {
        using var dir = new TempDir();
        string file = Path.Combine(dir.Path, "events.jsonl");
        // Each entry's place, counted from 1, is the line number expected in the errors, so adding
        // or moving one shifts the numbers asserted below.
        File.WriteAllLines(file,
        [
            """{"time":"2026-01-01T00:00:00.000Z","status":"complete","name":"Start","level":2,"stage":2,"skin":"ItemObj1","seconds":0}""",
            "not json at all",
            "",
            """{"name":"Clear","level":2,"seconds":10}""",
            """["Clear", 2]""",
            """{"level":2,"seconds":4}""",
            """{"name":"Clear","level":"two","seconds":4}""",
            """{"name":"Clear","level":-1,"seconds":4}""",
            """{"name":"Clear","level":2,"seconds":-3}""",
            """{"name":"Failed","level":2,"seconds":7}""",
            """{"name":"LevelSkip","level":2}""",
            // Written before records carried a level: kept, under an unknown level.
            """{"time":"2024-05-06T07:08:09Z","status":"complete","name":"Clear"}""",
            // A run killed in the middle of a write leaves half a line.
            """{"name":"Clear","level":2,"sec""",
        ]);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        Assert.Equal(0, Cutwater.Tools.Program.Run(["report", file, "--out", Path.Combine(dir.Path, "r.png")], stdout, stderr));

        var errors = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal([2, 5, 6, 7, 8, 9, 13], errors.Select(l => int.Parse(System.Text.RegularExpressions.Regex.Match(l, @"line (\d+):").Groups[1].Value)));
        Assert.All(errors, l => Assert.StartsWith($"report: {file}: line ", l));
        Assert.Contains("\"name\"", errors[2]);
        Assert.Contains("\"level\"", errors[3]);
        Assert.Contains("\"seconds\"", errors[5]);
        Assert.Contains("malformed lines: 7", stdout.ToString());
        using var reader = new StreamReader(file);
        var summary = ReportCommand.Summarize(reader);
        var two = summary.Levels.Single(f => f.Level == 2);
        Assert.Equal((1, 1, 1, 10.0), (two.Starts, two.Clears, two.Failures, two.MedianSecondsToClear));
        var unknown = summary.Levels.Single(f => f.Level == ReportCommand.UnknownLevel);
        Assert.Equal(1, unknown.Clears);
        // LevelSkip is well formed but is no start, clear or failure, so it is counted apart.
        Assert.Equal(1, summary.Other);
        // The clear without a level gets a row of its own, marked with a question mark.
        Assert.Matches(@"(?m)^\s+\?\s+0\s+1\s+0", stdout.ToString());
        Assert.True(File.Exists(Path.Combine(dir.Path, "r.png")));
    }

    /// <summary>
    /// The cases are a missing path, a path that does not exist and an option without its value.
    /// </summary>
    [Theory]
    [InlineData(new string[] { "report" }, "no data folder or file")]
    [InlineData(new string[] { "report", "/nonexistent/cutwater" }, "no analytics file at '/nonexistent/cutwater'")]
    [InlineData(new string[] { "report", ".", "--out" }, "--out needs a file name")]
    public void ABadCommandLineIsOneLineAndExitTwo(string[] args, string message)
    {
        var stderr = new StringWriter();
        Assert.Equal(2, Cutwater.Tools.Program.Run(args, new StringWriter(), stderr));
        // Assert.Single returns the one element, so this checks both that there is one line and
        // what it says.
        Assert.Contains(message, Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void TheMedianOfAnEvenCountIsTheMeanOfTheMiddleTwo()
    {
        // Sorted, the times are 1, 3, 5 and 9, and (3 + 5) / 2 = 4. They are given out of order,
        // so taking the middle two as they come, 1 and 5, would give 3 and fail.
        var lines = string.Join('\n', new[] { 9.0, 1.0, 5.0, 3.0 }.Select(s => $$"""{"name":"Clear","level":1,"seconds":{{s}}}"""));
        var summary = ReportCommand.Summarize(new StringReader(lines));
        Assert.Equal(4.0, summary.Levels.Single().MedianSecondsToClear);
    }
}
