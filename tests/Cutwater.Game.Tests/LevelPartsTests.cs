using System.Diagnostics;
using Cutwater.Engine;

namespace Cutwater.Game.Tests;

/// <summary>
/// The level files written as part placements build, object for object and value for value, the trees their
/// earlier inline forms built: the ten levels as they were converted, against the inline files they replaced,
/// both read from the repository's history so later edits to either leave this check standing.
/// </summary>
public sealed class LevelPartsTests
{
    // The last commit with the inline levels, and the one that converted them.
    const string InlineCommit = "0668471";
    const string ConvertedCommit = "66e1d24";

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void EachConvertedLevelBuildsTheTreeOfItsInlineForm(int stage)
    {
        using var content = new TempDir();
        var repo = Path.GetDirectoryName(TestContent.Root)!;
        // A copy of the sources without their history (an unpacked archive) has nothing to compare.
        Skip.IfNot(Run(repo, $"cat-file -e {InlineCommit}^{{commit}} && git cat-file -e {ConvertedCommit}^{{commit}}").ExitCode == 0,
            "the repository's history is not here");
        Git(repo, $"archive {ConvertedCommit} content | tar -x -C {content.Path} --strip-components=1");
        var old = Path.Combine(content.Path, "Prefab", "Inline");
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, $"Stage{stage}.json"), Git(repo, $"show {InlineCommit}:content/Prefab/Level/Stage{stage}.json"));

        var log = new MemoryLog();
        var host = new Host(new HostOptions { ContentRoot = content.Path, Log = log });
        GameTypes.Register(host.Templates.Registry);
        var placed = host.Resources.LoadOrThrow<Template>($"Prefab/Level/Stage{stage}")!;
        var inline = host.Resources.LoadOrThrow<Template>($"Prefab/Inline/Stage{stage}")!;

        Assert.Equal(inline.Describe(), placed.Describe());
        Assert.NotEmpty(placed.Parts);
    }

    /// <summary>A level is a list of what it places, short enough to read in one screen.</summary>
    [Theory]
    [MemberData(nameof(TestContent.Levels), MemberType = typeof(TestContent))]
    public void EveryLevelFileIsAtMostFourKilobytes(int stage)
    {
        // The line naming the schema is for the editor, not part of what a person reads.
        var length = File.ReadAllLines(TestContent.LevelFile(TestContent.Root, stage))
            .Where(l => !l.TrimStart().StartsWith("\"$schema\"", StringComparison.Ordinal)).Sum(l => l.Length + 1);
        Assert.True(length <= 4096, $"Stage{stage}.json is {length} bytes; move what repeats into a part under Prefab/Parts");
    }

    static string Git(string repo, string command)
    {
        var (code, output, error) = Run(repo, command);
        Assert.True(code == 0, $"git {command}: {error}");
        return output;
    }

    static (int ExitCode, string Output, string Error) Run(string repo, string command)
    {
        var psi = new ProcessStartInfo("bash", ["-c", "git " + command]) { WorkingDirectory = repo, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result, error);
    }
}
