namespace Cutwater.Game.Tests;

/// <summary>
/// Each test project mirrors the folders of what it tests, so the tests of a folder are found beside its name: a
/// test of one folder's code sits in that folder, a test of the whole program (every level, all the content) at the
/// project's root, shared helpers in Fixtures. The game's tests also hold the content tools' tests, under tools.
/// </summary>
public sealed class TestFolderTests
{
    const string Fixtures = "Fixtures";

    // Test project -> (folder inside it, source folder it mirrors).
    static readonly (string Tests, (string Under, string Source)[] Mirrors)[] Projects =
    [
        ("tests/Cutwater.Engine.Tests", [("", "src/Cutwater.Engine")]),
        ("tests/Cutwater.Game.Tests", [("tools", "tools/Cutwater.Tools"), ("", "src/Cutwater.Game")]),
        ("tests/Cutwater.Desktop.Tests", [("", "src/Cutwater.Desktop")]),
    ];

    [Fact]
    public void EveryTestFileSitsInAFolderItsSourceAlsoHas()
    {
        var root = ChildProcess.RepoRoot();
        var stray = new List<string>();
        foreach (var (tests, mirrors) in Projects)
        {
            var dir = Path.Combine(root, tests);
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                var folder = Path.GetRelativePath(dir, Path.GetDirectoryName(file)!).Replace('\\', '/');
                if (folder == ".") folder = "";
                if (folder.Split('/')[0] is "bin" or "obj") continue;
                if (!Mirrored(root, folder, mirrors)) stray.Add($"{tests}/{folder}/{Path.GetFileName(file)}");
            }
        }
        Assert.True(stray.Count == 0, "these test files sit in a folder no source folder matches (move them, or into " +
            Fixtures + " if they are shared helpers):\n" + string.Join("\n", stray.Order()));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("Physics", true)]
    [InlineData("Fixtures", true)]
    [InlineData("Fixtures/Windows", true)]
    [InlineData("Physic", false)]
    [InlineData("Misc", false)]
    [InlineData("Physics/Deep", false)]
    public void AFolderCountsAsMirroredOnlyWhenTheSourceHasIt(string folder, bool mirrored)
    {
        var dir = Directory.CreateTempSubdirectory("cutwater-mirror-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "src", "Physics"));
            Assert.Equal(mirrored, Mirrored(dir.FullName, folder, [("", "src")]));
        }
        finally { dir.Delete(true); }
    }

    static bool Mirrored(string root, string folder, (string Under, string Source)[] mirrors)
    {
        if (folder == Fixtures || folder.StartsWith(Fixtures + "/", StringComparison.Ordinal)) return true;
        foreach (var (under, source) in mirrors)
        {
            if (under.Length > 0 && folder != under && !folder.StartsWith(under + "/", StringComparison.Ordinal)) continue;
            var rest = under.Length == 0 ? folder : folder[under.Length..].TrimStart('/');
            return Directory.Exists(Path.Combine(root, source, rest));
        }
        return false;
    }
}
