using Cutwater.Tools;

namespace Cutwater.Game.Tests;

/// <summary>The difficulty command over copies of the real levels: what it measures and what its check fails on.</summary>
public sealed class DifficultyToolTests
{
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(["difficulty", .. args], o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void TheCheckFailsOnALevelOneRandomStrokeClearsAndOnAReplayThatNoLongerClears()
    {
        // Level 3 becomes a copy of the first level (one stroke clears it), and level 4's replay is its own mistake.
        using var content = TestContent.Copy(root =>
        {
            TestContent.OnlyLevels(root, 1, 2, 3, 4);
            TestContent.CopyLevel(root, 3);
            File.WriteAllText(Path.Combine(root, "Replays", "Stage3.json"),
                File.ReadAllText(Path.Combine(root, "Replays", "Stage1.json")).Replace("\"level\": 1,", "\"level\": 3,"));
            File.Copy(Path.Combine(root, "Replays", "Mistakes", "Stage4.json"), Path.Combine(root, "Replays", "Stage4.json"), true);
        });
        using var outDir = new TempDir();

        var (code, stdout, stderr) = Run(content.Path, "--plays", "6", "--strokes", "60", "--singles", "6", "--check", "--out", outDir.Path);

        Assert.Equal(1, code);
        var problems = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, problems.Length);
        Assert.StartsWith("difficulty: level 3: one random stroke clears it in ", problems[0]);
        Assert.Equal("difficulty: level 4: its replay does not clear it", problems[1]);
        // The first level is as easy as the copy, but one stroke is what it teaches.
        Assert.DoesNotContain("level 1", stderr);
        Assert.Contains("played in", stdout);
        var table = File.ReadAllText(Path.Combine(outDir.Path, "difficulty.md"));
        Assert.Contains("| 4 | **fails** | fails |", table);
        Assert.Contains("| 2 | clears | fails |", table);
        var png = File.ReadAllBytes(Path.Combine(outDir.Path, "difficulty.png"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
    }

    [Fact]
    public void TheSameSeedMeasuresTheSameAndAnotherSeedPlaysOtherwise()
    {
        using var content = TestContent.Copy(root => TestContent.OnlyLevels(root, 6));
        DifficultyCommand.Options Options(int seed) => new(content.Path, Plays: 12, Strokes: 12, Singles: 12, Seed: seed, Jobs: 4);

        var first = DifficultyCommand.Measure(Options(1), [6]);
        var again = DifficultyCommand.Measure(Options(1), [6]);
        var other = DifficultyCommand.Measure(Options(2), [6]);

        Assert.Equal(first, again);
        Assert.NotEqual(first[0].MeanSecondsPerPlay, other[0].MeanSecondsPerPlay);
        // The slab is cut by aimed strokes, and the level has nothing to tap.
        Assert.True(first[0].ReplayClears);
        Assert.True(first[0].OneStrokeClears > 0);
        Assert.Equal(0, first[0].OneTapClears);
    }

    [Theory]
    [InlineData("--plays")]
    [InlineData("--levels")]
    public void AMissingValueIsOneLineAndExitTwo(string flag)
    {
        var (code, _, stderr) = Run(TestContent.Root, flag);
        Assert.Equal(2, code);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"difficulty: {flag} needs", stderr);
    }
}
