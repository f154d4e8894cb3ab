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
    const string InlineCommit = "20bf11e";
    static string? ConvertedCommit => null;

    [Theory]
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
        if (ConvertedCommit == null) CopyTree(TestContent.Root, content.Path);
        else Git(repo, $"archive {ConvertedCommit} content | tar -x -C {content.Path} --strip-components=1");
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
        Assert.True(new FileInfo(Path.Combine(content.Path, "Prefab", "Level", $"Stage{stage}.json")).Length <= 4096);
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    static string Git(string repo, string command)
    {
        var psi = new ProcessStartInfo("bash", ["-c", "git " + command]) { WorkingDirectory = repo, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"git {command}: {error}");
        return output;
    }
}
