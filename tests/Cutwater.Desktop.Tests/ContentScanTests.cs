using System.Diagnostics;
using Cutwater.Engine;

namespace Cutwater.Desktop.Tests;

/// <summary>The font atlas's scan of content texts reads only what the resource store allows.</summary>
public sealed class ContentScanTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("cutwater-scan");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void LinksOutOfTheRootDanglingLinksAndFifosAreLeftOutNotRead()
    {
        var root = Path.Combine(_dir.FullName, "content");
        var csv = Path.Combine(root, "Framework", "CSV");
        Directory.CreateDirectory(csv);
        File.WriteAllText(Path.Combine(root, "Label.json"), "{\"text\": \"\u00e9t\u00e9\"}");
        // A file outside with a character no content has: if it were read, the atlas would ask for it.
        var outside = Path.Combine(_dir.FullName, "secret.csv");
        File.WriteAllText(outside, "\u0416");
        File.CreateSymbolicLink(Path.Combine(csv, "Language.csv"), outside);
        File.CreateSymbolicLink(Path.Combine(root, "Gone.json"), Path.Combine(_dir.FullName, "missing.json"));
        File.CreateSymbolicLink(Path.Combine(root, "Zero.json"), "/dev/zero");
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", [Path.Combine(root, "Pipe.json")]) { UseShellExecute = false })!) p.WaitForExit();

        var log = new MemoryLog();
        var scan = Task.Run(() => ContentText.Codepoints(new ResourceStore(root, log)));
        // The scan runs as a task so that blocking on the FIFO or reading /dev/zero without end
        // becomes a failed assertion after two minutes, not a hung test run.
        Assert.True(scan.Wait(TimeSpan.FromMinutes(2)), "the scan did not return");
        var cps = scan.Result;

        // 0xE9 is the é of Label.json, so the scan did read the good file; 0x416 stands only in
        // the file outside the root.
        Assert.Contains(0xE9, cps);
        Assert.DoesNotContain(0x416, cps);
        Assert.Equal(4, log.Errors.Count);
        foreach (var name in new[] { "Language.csv", "Gone.json", "Zero.json", "Pipe.json" }) Assert.Single(log.Errors, e => e.Contains(name));
    }

    [Fact]
    public void ALinkToNothingIsSaidTheSameWayWhetherItIsLoadedOrScanned()
    {
        var root = Path.Combine(_dir.FullName, "content");
        Directory.CreateDirectory(root);
        // Its target would be inside the root, were it there.
        File.CreateSymbolicLink(Path.Combine(root, "Gone.json"), Path.Combine(root, "Removed", "Gone.json"));
        // Headless: a load by its path.
        var loaded = Assert.Throws<ContentException>(() => new ResourceStore(root, new MemoryLog()).Locate("Gone", ".json"));
        // The window: the font's scan of every content file.
        var log = new MemoryLog();
        ContentText.Codepoints(new ResourceStore(root, log));
        const string Said = "is a symbolic link to nothing, not a regular file; refused";
        Assert.Contains(Said, loaded.Message);
        Assert.Contains(Said, Assert.Single(log.Errors));
    }
}
