/*
 * Checks how resources are loaded by extensionless path from a content root, against real files in
 * a temp folder. The constructor builds the root, a sibling folder beyond it, a broken JSON file
 * and symbolic links pointing both ways; Dispose deletes the whole tree. Make starts a host on
 * that root with a fresh MemoryLog, so each test's error counts are its own. The tests tell three
 * outcomes apart: absent content is a quiet null, while refused paths and malformed files are
 * logged by Load and thrown by LoadOrThrow.
 */
namespace Cutwater.Engine.Tests;

public sealed class ResourcesTests : IDisposable
{
    readonly DirectoryInfo _dir;
    readonly string _root;
    readonly string _outside;

    public ResourcesTests()
    {
        _dir = Directory.CreateTempSubdirectory("cutwater-res");
        _root = Path.Combine(_dir.FullName, "content");
        _outside = Path.Combine(_dir.FullName, "outside");
        Directory.CreateDirectory(Path.Combine(_root, "Texts", "Deep"));
        Directory.CreateDirectory(Path.Combine(_root, "Prefabs"));
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_root, "Texts", "Hello.txt"), "hello");
        File.WriteAllText(Path.Combine(_root, "Texts", "Deep", "Table.csv"), "a,b");
        File.WriteAllText(Path.Combine(_outside, "Secret.txt"), "secret");
        File.WriteAllText(Path.Combine(_root, "Prefabs", "Broken.json"), "{ nope");
        File.CreateSymbolicLink(Path.Combine(_root, "Texts", "Escape.txt"), Path.Combine(_outside, "Secret.txt"));
        // A linked directory has to be caught as well as a linked file: "Out/Secret" has no odd
        // segment and leaves the root only once the link is resolved.
        Directory.CreateSymbolicLink(Path.Combine(_root, "Out"), _outside);
        // A relative target is resolved from the link's own directory, so this one means
        // Texts/Hello.txt.
        File.CreateSymbolicLink(Path.Combine(_root, "Texts", "Alias.txt"), "Hello.txt");
        Directory.CreateSymbolicLink(Path.Combine(_root, "Shortcut"), Path.Combine("Texts", "Deep"));
    }

    public void Dispose() => _dir.Delete(true);

    Host Make(out MemoryLog log) => TestHost.Make(out log, _root);

    [Fact]
    public void LoadsByPathWithoutExtensionAndCaches()
    {
        var h = Make(out var log);
        var a = h.Resources.Load<TextAsset>("Texts/Hello");
        Assert.Equal("hello", a!.Text);
        Assert.Same(a, h.Resources.Load<TextAsset>("Texts/Hello"));
        Assert.Equal("a,b", h.Resources.Load<TextAsset>("Texts/Deep/Table")!.Text);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AbsentIsNullWithoutError()
    {
        var h = Make(out var log);
        Assert.Null(h.Resources.Load<TextAsset>("Texts/Nothing"));
        // Even LoadOrThrow gives null for absent content; it throws only for a refused path or a
        // file that can't be read as its type.
        Assert.Null(h.Resources.LoadOrThrow<TextAsset>("Nowhere/Nothing"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void SymlinksInsideTheRootAreFine()
    {
        var h = Make(out var log);
        Assert.Equal("hello", h.Resources.Load<TextAsset>("Texts/Alias")!.Text);
        Assert.Equal("a,b", h.Resources.Load<TextAsset>("Shortcut/Table")!.Text);
        Assert.Empty(log.Errors);
    }

    public static TheoryData<string> Refused()
    {
        // Some entries, such as "Texts/./Hello" and "Texts//Hello", would still end inside the
        // root if normalised; they are refused for their form.
        var d = new TheoryData<string> { "../outside/Secret", "Texts/../../outside/Secret", "Texts/./Hello", "Texts//Hello", "Texts\\Hello", "", "Texts/Escape", "Out/Secret" };
        d.Add(Path.Combine(Path.GetTempPath(), "x"));
        d.Add("/etc/hostname");
        d.Add("C:/Windows/win");
        return d;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void PathsLeavingTheRootAreRefusedAndLogged(string path)
    {
        var h = Make(out var log);
        Assert.Null(h.Resources.Load<TextAsset>(path));
        // Counted before LoadOrThrow runs, so the single error is the one Load wrote.
        Assert.Single(log.Errors);
        Assert.Throws<ContentException>(() => h.Resources.LoadOrThrow<TextAsset>(path));
    }

    [Fact]
    public void MalformedContentIsLoggedWithItsFile()
    {
        var h = Make(out var log);
        Assert.Null(h.Resources.Load<Template>("Prefabs/Broken"));
        Assert.Null(h.Resources.Load<Template>("Prefabs/Broken"));
        // Said once however often it is asked for.
        Assert.Single(log.Errors, e => e.Contains("Broken.json") && e.Contains("malformed JSON"));
        var e = Assert.Throws<ContentException>(() => h.Resources.LoadOrThrow<Template>("Prefabs/Broken"));
        // The exception names the file relative to the root and with its extension, though the
        // caller gave none.
        Assert.Equal(Path.Combine("Prefabs", "Broken.json"), e.File);
    }
}
