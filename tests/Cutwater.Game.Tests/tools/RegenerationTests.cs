using Cutwater.Tools;

namespace Cutwater.Game.Tests;

/// <summary>
/// The generated content is what its generators make: each one is run over a copy of the content folder,
/// and afterwards the copy must be byte for byte the committed tree, so a generator and its output cannot
/// drift apart. Nothing is listed here: whatever a generator writes is compared, new files included.
/// </summary>
public sealed class RegenerationTests
{
    [Theory]
    [InlineData("skins", "skins {0}")]
    [InlineData("graphics", "graphics {0}")]
    [InlineData("sounds", "sounds {0}/Sounds")]
    public void RegeneratingGivesTheCommittedFiles(string generator, string commands)
    {
        using var copy = TestContent.Copy(_ => { });
        var before = Snapshot(copy.Path);
        foreach (var command in commands.Split('|'))
        {
            var e = new StringWriter();
            var args = string.Format(command, copy.Path).Split(' ');
            Assert.True(Program.Run(args, new StringWriter(), e) == 0, $"{generator}: {e}");
        }

        // The copy matched the committed tree, so every difference now is the generator's doing.
        var after = Snapshot(copy.Path);
        Assert.Contains(after, f => !before.TryGetValue(f.Key, out var old) || old != f.Value);
        var drift = new List<string>();
        foreach (var file in after.Keys)
        {
            var committed = Path.Combine(TestContent.Root, file);
            if (!File.Exists(committed)) drift.Add(file + " (not committed)");
            else if (!File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(copy.Path, file)))) drift.Add(file);
        }
        Assert.True(drift.Count == 0, $"'{generator}' writes what is not committed; run it over content/ and commit: " + string.Join(", ", drift));
    }

    static Dictionary<string, (DateTime Time, long Length)> Snapshot(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(root, f),
            f => (File.GetLastWriteTimeUtc(f), new FileInfo(f).Length));
}
