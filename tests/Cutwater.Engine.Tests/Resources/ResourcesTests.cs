/*
 * Checks loading through a host's resource store: caching, loading aside on a worker, links, and
 * the answers for absent, refused and malformed content. The constructor builds a temporary tree
 * with a content root and a folder outside it, and Make opens a host on that root with a log the
 * test can inspect. A load aside returns a fork holding what was loaded, which has no effect on
 * the host's store until Adopt takes it over. Load logs a problem and returns null, while
 * LoadOrThrow throws; absent content is null from both.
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
        // This link and the folder link below lead out of the root and must be refused; the two
        // after them stay inside and must work.
        File.CreateSymbolicLink(Path.Combine(_root, "Texts", "Escape.txt"), Path.Combine(_outside, "Secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "Out"), _outside);
        // The target is relative, so it is resolved from the folder of the link, here Texts.
        File.CreateSymbolicLink(Path.Combine(_root, "Texts", "Alias.txt"), "Hello.txt");
        Directory.CreateSymbolicLink(Path.Combine(_root, "Shortcut"), Path.Combine("Texts", "Deep"));
    }

    public void Dispose() => _dir.Delete(true);

    Host Make(out MemoryLog log) => TestHost.Make(out log, _root);

    /// <summary>
    /// Writes a template whose root object uses the mesh Old and whose child B uses New. Tests can
    /// then load one of the meshes themselves and see how a fork that needs both is merged.
    /// </summary>
    void WriteTwoMeshTemplate()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Meshes"));
        const string tri = "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n";
        File.WriteAllText(Path.Combine(_root, "Meshes", "Old.obj"), tri);
        File.WriteAllText(Path.Combine(_root, "Meshes", "New.obj"), tri);
        File.WriteAllText(Path.Combine(_root, "Prefabs", "Two.json"), """
            { "name": "Two", "components": [ { "type": "MeshFilter", "mesh": "Meshes/Old" } ],
              "children": [ { "name": "B", "components": [ { "type": "MeshFilter", "mesh": "Meshes/New" } ] } ] }
            """);
    }

    [Fact]
    public void ALoadAsideIsParsedOnAWorkerAndAdoptedAsIfLoadedHereReusingWhatWasThere()
    {
        WriteTwoMeshTemplate();
        var h = Make(out var log);
        // Loaded before the fork starts and before the handler is attached, so Old is already in
        // the store and its own load is not counted among the announcements.
        var old = h.Resources.Load<Mesh>("Meshes/Old");
        var announced = new List<object>();
        h.Resources.ResourceLoaded += announced.Add;

        var fork = h.LoadAside<Template>("Prefabs/Two").GetAwaiter().GetResult();
        // Nothing reaches this store, nor is announced, before it is taken over.
        Assert.DoesNotContain(h.Resources.Loaded<Template>(), t => t.File.EndsWith("Two.json", StringComparison.Ordinal));
        Assert.Empty(announced);

        // Adoption makes the fork's results visible and announces them in one go.
        Assert.True(h.Resources.Adopt(fork));
        var two = Assert.Single(h.Resources.Loaded<Template>(), t => t.File.EndsWith("Two.json", StringComparison.Ordinal));
        Assert.Same(two, h.Resources.Load<Template>("Prefabs/Two"));
        var fresh = h.Resources.Load<Mesh>("Meshes/New");
        Assert.NotNull(fresh);
        // The mesh that was already here is the one the template holds: no second copy of it.
        Assert.Same(old, h.Resources.Load<Mesh>("Meshes/Old"));
        // The template and New are announced; Old was here before and is not announced again.
        Assert.Equal(2, announced.Count);
        Assert.Contains(two, announced);
        Assert.Contains(fresh!, announced);
        // Instantiating shows that the template's references point at the store's meshes: Old as
        // loaded first, New as adopted.
        var o = h.Instantiate(two);
        Assert.Same(old, o.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(fresh, o.FindChild("B")!.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ALoadAsideBuildsTheShapesItsObjectsWillShowAndTheyShareThem()
    {
        // A size no other test uses, so the shape is not built yet.
        var size = new System.Numerics.Vector3(1.25f, 3.5f, 0.75f);
        const string sz = "[1.25, 3.5, 0.75]";
        File.WriteAllText(Path.Combine(_root, "Prefabs", "Shapes.json"), $$"""
            { "name": "Shapes", "components": [ { "type": "MeshFilter", "primitive": "sphere", "primitiveSize": {{sz}} } ],
              "children": [ { "name": "Twin", "components": [ { "type": "MeshFilter", "primitive": "sphere", "primitiveSize": {{sz}} } ] },
                            { "name": "Odd", "components": [ { "type": "MeshFilter", "primitive": "no such shape" } ] } ] }
            """);
        var h = Make(out var log);
        // Shared shapes are not kept per host, so this would fail if another test had built the
        // same sphere.
        Assert.False(Primitives.TryGetShared("sphere", size, out _));

        var fork = h.LoadAside<Template>("Prefabs/Shapes").GetAwaiter().GetResult();
        // The shape exists before Adopt is called, so building it is part of the work done aside
        // and not left to the first Instantiate.
        Assert.True(Primitives.TryGetShared("sphere", size, out var built));
        Assert.True(h.Resources.Adopt(fork));

        var o = h.Instantiate(h.Resources.Load<Template>("Prefabs/Shapes")!);
        var filter = o.GetComponent<MeshFilter>()!;
        Assert.Same(built, filter.SharedMesh);
        Assert.Same(built, o.FindChild("Twin")!.GetComponent<MeshFilter>()!.SharedMesh);
        // An object that edits its mesh edits a copy of its own.
        int version = built!.Version;
        var normals = built.Normals.ToArray();
        // Reading Mesh gives the filter a copy of its own, while SharedMesh above returned the
        // shared object.
        var own = filter.Mesh!;
        Assert.NotSame(built, own);
        own.RecalculateFlatNormals();
        Assert.Equal(version, built.Version);
        Assert.Equal(normals, built.Normals);
        Assert.Same(built, Primitives.Shared("sphere", size));
        // The unknown shape was named when the template loaded, and is drawn as the placeholder.
        Assert.Contains("object 'Odd', field 'MeshFilter.primitive'", Assert.Single(log.Errors));
        Assert.Equal(Primitives.Placeholder, o.FindChild("Odd")!.GetComponent<MeshFilter>()!.primitive);
    }

    [Fact]
    public void ALoadAsideOvertakenByALoadHereIsNotAdopted()
    {
        WriteTwoMeshTemplate();
        var h = Make(out _);
        var fork = h.LoadAside<Template>("Prefabs/Two").GetAwaiter().GetResult();
        // New is loaded here after the fork has loaded its own. Adopting would leave two copies of
        // one mesh in use, so the whole fork is turned down: Adopt returns false, the template
        // does not appear, and the mesh loaded here stays.
        var mine = h.Resources.Load<Mesh>("Meshes/New");

        Assert.False(h.Resources.Adopt(fork));
        Assert.DoesNotContain(h.Resources.Loaded<Template>(), t => t.File.EndsWith("Two.json", StringComparison.Ordinal));
        Assert.Same(mine, h.Resources.Load<Mesh>("Meshes/New"));
    }

    [Fact]
    public void ABrokenLoadAsideFaultsItsTaskAndReportsNothing()
    {
        var h = Make(out var log);
        var task = h.LoadAside<Template>("Prefabs/Broken");
        // The failure travels in the task, and the log stays empty, so reporting it is left to
        // whoever awaits the load.
        Assert.Throws<ContentException>(() => task.GetAwaiter().GetResult());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void LoadsByPathWithoutExtensionAndCaches()
    {
        var h = Make(out var log);
        var a = h.Resources.Load<TextAsset>("Texts/Hello");
        Assert.Equal("hello", a!.Text);
        // Same object, not just equal text: the second load comes from the cache.
        Assert.Same(a, h.Resources.Load<TextAsset>("Texts/Hello"));
        Assert.Equal("a,b", h.Resources.Load<TextAsset>("Texts/Deep/Table")!.Text);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AbsentIsNullWithoutError()
    {
        var h = Make(out var log);
        Assert.Null(h.Resources.Load<TextAsset>("Texts/Nothing"));
        // LoadOrThrow throws for refused or malformed content, but absence is an ordinary answer,
        // even when the folder is missing too.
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

    /// <summary>
    /// Paths to refuse: climbing out with "..", spellings that are not plain ("." parts, doubled
    /// slashes, backslashes, empty), links that lead outside, and absolute paths. "Texts/./Hello"
    /// and "Texts//Hello" would reach a file inside the root, yet are refused for their form. The
    /// drive letter is refused on Unix as well.
    /// </summary>
    public static TheoryData<string> Refused()
    {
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
        // Counted before LoadOrThrow runs, so the one entry belongs to Load.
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
        // The two failed loads before must not turn the file into an absent one: LoadOrThrow still
        // throws, and its File is relative to the content root.
        var e = Assert.Throws<ContentException>(() => h.Resources.LoadOrThrow<Template>("Prefabs/Broken"));
        Assert.Equal(Path.Combine("Prefabs", "Broken.json"), e.File);
    }
}
