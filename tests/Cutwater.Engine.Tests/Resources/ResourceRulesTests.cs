/*
 * Builds a content folder full of awkward entries and checks how ResourceStore scans and loads
 * from it. The constructor lays out two good files beside links that dangle, loop or lead outside,
 * an oversized file, a FIFO and a folder link back to the root. Store opens that folder with a
 * small size limit, and Bounded puts a time limit on calls that could block. xUnit runs the
 * constructor and Dispose around each test case, so each one has its own tree.
 */
using System.Diagnostics;

namespace Cutwater.Engine.Tests;

/// <summary>
/// Files in content that are not plain files of a sane size inside the root: every read of content, the
/// folder scans included, refuses them in one logged line and never hangs, runs out of memory or reads outside.
/// </summary>
public sealed class ResourceRulesTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("cutwater-rules");
    readonly string _root;

    public ResourceRulesTests()
    {
        _root = Path.Combine(_dir.FullName, "content");
        Directory.CreateDirectory(Path.Combine(_root, "Framework", "CSV"));
        Directory.CreateDirectory(Path.Combine(_root, "Texts"));
        File.WriteAllText(Path.Combine(_root, "Texts", "Good.json"), "{\"text\": \"good\"}");
        File.WriteAllText(Path.Combine(_root, "Framework", "CSV", "Other.csv"), "a,b");
        File.CreateSymbolicLink(Path.Combine(_root, "Texts", "Dangling.json"), Path.Combine(_dir.FullName, "gone.json"));
        File.CreateSymbolicLink(Path.Combine(_root, "Texts", "Zero.json"), "/dev/zero");
        // The link names itself, so resolving it never reaches a file.
        File.CreateSymbolicLink(Path.Combine(_root, "Texts", "Loop.json"), "Loop.json");
        File.CreateSymbolicLink(Path.Combine(_root, "Framework", "CSV", "Language.csv"), "/etc/passwd");
        // 5002 bytes, over the 4096 that Store allows, so no huge file is needed to meet the
        // limit.
        File.WriteAllText(Path.Combine(_root, "Texts", "Big.json"), "[" + new string(' ', 5000) + "]");
        Directory.CreateSymbolicLink(Path.Combine(_root, "Texts", "Again"), _root);
        Mkfifo(Path.Combine(_root, "Texts", "Fifo.json"));
    }

    /// <summary>
    /// The recursive delete removes symbolic links themselves and does not follow them, so the link
    /// to the root and those to system files do no harm.
    /// </summary>
    public void Dispose() => _dir.Delete(true);

    ResourceStore Store(MemoryLog log) => new(_root, log) { MaxFileBytes = 4096 };

    [Fact]
    public void AScanListsOnlyThePlainFilesAndSaysWhyOnceForEachOther()
    {
        var log = new MemoryLog();
        var store = Store(log);
        var json = Bounded(() => store.Files("", "*.json", recursive: true));
        Assert.Equal([Path.Combine(_root, "Texts", "Good.json")], json);
        var csv = store.Files("Framework/CSV", "*.csv", recursive: false);
        Assert.Equal([Path.Combine(_root, "Framework", "CSV", "Other.csv")], csv);

        string[] refused = ["Big.json", "Dangling.json", "Fifo.json", "Loop.json", "Zero.json", "Language.csv"];
        // Two scans have run by now, and each refused name must have exactly one entry. The link
        // "Again" is not among the names, because a folder link inside the root is no error.
        foreach (var name in refused) Assert.Single(log.Errors, e => e.Contains(name));
        // The folder link back to the root is walked once, not for ever, and adds nothing twice.
        store.Files("", "*.json", recursive: true);
        // Scanning once more adds no entries: the store remembers what it has already reported.
        Assert.Equal(refused.Length, log.Errors.Count);
    }

    /// <summary>
    /// Paths are given without extension, as the loader supplies it. Zero leads to a device but is
    /// reported as outside the root, so where the link leads is judged before what kind of file it
    /// is.
    /// </summary>
    [Theory]
    [InlineData("Texts/Fifo", "not a regular file")]
    [InlineData("Texts/Zero", "outside the content root")]
    [InlineData("Texts/Big", "more than the 4096")]
    [InlineData("Framework/CSV/Language", "outside the content root")]
    public void LoadingARefusedFileIsAContentErrorNamingIt(string path, string why)
    {
        var log = new MemoryLog();
        var store = Store(log);
        // A store built directly, without a host, is given its text loader here.
        store.RegisterLoader<TextAsset>([".json", ".csv"], (file, res) => new TextAsset(res, store.ReadText(file)));
        Assert.Null(Bounded(() => store.Load<TextAsset>(path)));
        var line = Assert.Single(log.Errors);
        Assert.Contains(Path.GetFileName(path), line);
        Assert.Contains(why, line);
    }

    [Fact]
    public void ReadingAFileThatGrewPastTheBoundIsRefused()
    {
        var store = Store(new MemoryLog());
        // Locate accepts the file while it is 16 bytes long; it then grows to 5000. The size must
        // therefore be checked again at the read, not just when the file is found.
        var file = store.Locate("Texts/Good", ".json")!;
        File.WriteAllText(file, new string('x', 5000));
        var e = Assert.Throws<ContentException>(() => store.ReadBytes(file));
        Assert.Contains("Good.json", e.Message);
    }

    // A FIFO read would hang the test for ever; fail it instead.
    static T Bounded<T>(Func<T> f)
    {
        // On a timeout the worker stays blocked and is left behind. An exception thrown by f comes
        // out of Wait wrapped in an AggregateException.
        var t = Task.Run(f);
        Assert.True(t.Wait(TimeSpan.FromSeconds(20)), "the read did not return");
        return t.Result;
    }

    /// <summary>
    /// Calls the system's mkfifo tool and checks its exit code, so that a failure shows up here and
    /// not as a missing refusal in a test.
    /// </summary>
    static void Mkfifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
