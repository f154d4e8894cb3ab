using System.Reflection;
using System.Text.Json;
using Cutwater.Engine;
using Cutwater.Game;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>Tests that touch the game's static stores run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "game statics";
}

static class TestContent
{
    /// <summary>The repository's content folder, found by walking up from the test binaries.</summary>
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(d.FullName, "Cutwater.slnx")) && Directory.Exists(c)) return c;
        }
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A throw-away copy of the real content, changed by <paramref name="edit"/> (its root is the argument).</summary>
    public static TempDir Copy(Action<string> edit)
    {
        var dir = new TempDir();
        CopyTree(Root, dir.Path);
        edit(dir.Path);
        return dir;
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, System.IO.Path.Combine(to, System.IO.Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, System.IO.Path.Combine(to, System.IO.Path.GetFileName(d)));
    }

    /// <summary>Every level the content folder ships (Prefab/Level/StageN.json), in order: a new level is covered the day it is added.</summary>
    public static TheoryData<int> Stages
    {
        get
        {
            var data = new TheoryData<int>();
            foreach (var n in StageNumbers()) data.Add(n);
            return data;
        }
    }

    public static List<int> StageNumbers()
    {
        var list = new List<int>();
        foreach (var f in Directory.GetFiles(System.IO.Path.Combine(Root, "Prefab", "Level"), "Stage*.json"))
            if (int.TryParse(System.IO.Path.GetFileNameWithoutExtension(f)["Stage".Length..], out var n)) list.Add(n);
        list.Sort();
        return list;
    }

    /// <summary>Deletes every level template but those of <paramref name="stages"/>.</summary>
    public static void OnlyLevels(string root, params int[] stages)
    {
        foreach (var f in Directory.GetFiles(System.IO.Path.Combine(root, "Prefab", "Level"), "Stage*.json"))
        {
            var n = System.IO.Path.GetFileNameWithoutExtension(f)["Stage".Length..];
            if (!int.TryParse(n, out var stage) || Array.IndexOf(stages, stage) < 0) File.Delete(f);
        }
    }

    public static string LevelFile(string root, int stage) => System.IO.Path.Combine(root, "Prefab", "Level", $"Stage{stage}.json");

    /// <summary>Writes Stage<paramref name="stage"/> as a copy of Stage1 under its own name.</summary>
    public static void CopyLevel(string root, int stage) =>
        File.WriteAllText(LevelFile(root, stage), File.ReadAllText(LevelFile(root, 1)).Replace("\"Stage1\"", $"\"Stage{stage}\""));
}

sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cutwater-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>Records every write, to tell a write that happened from one that did not.</summary>
sealed class RecordingStore : IKeyValueStore
{
    readonly MemoryStore _inner = new();
    public List<string> Writes { get; } = new();
    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) { Writes.Add($"{key}={value}"); _inner.SetInt(key, value); }
    public void SetString(string key, string value) { Writes.Add($"{key}={value}"); _inner.SetString(key, value); }
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public void DeleteAll() => _inner.DeleteAll();
    public void Flush() { }
}

/// <summary>A headless host on the game's content with the game's services wired to it.</summary>
sealed class GameRun : IDisposable
{
    public const float Dt = 1f / 60f;

    public GameRun(string? contentRoot = null, IKeyValueStore? store = null, int width = 1080, int height = 1920,
        int seed = 1, bool loadScene = true)
    {
        GameServices.Reset();
        Store = store ?? new MemoryStore();
        Host = new Host(new HostOptions
        {
            ContentRoot = contentRoot ?? TestContent.Root,
            Log = Log,
            Store = Store,
            Analytics = Analytics,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        GameTypes.Register(Host.Templates.Registry);
        GameServices.Use(Host);
        GameServices.Random = new Random(seed);
        if (loadScene) Assert.True(Host.LoadSceneNow("GameMain"));
    }

    public Host Host { get; }
    public IKeyValueStore Store { get; }
    public MemoryLog Log { get; } = new();
    public MemoryAnalyticsSink Analytics { get; } = new();

    /// <summary>
    /// Looked up in the current scene on each access, so after a scene reload it yields the new
    /// controller. Without the scene there may be none to find, and Level and Player then cannot be
    /// read.
    /// </summary>
    public StageLevelControllerScript Controller => Host.Scene.FindComponent<StageLevelControllerScript>()!;
    public SceneObject? Level => Controller.CurrentLevel;
    public SceneObject? Player => Level?.FindChild("Player");

    public void Frame() => Host.Frame(Dt);
    public void Frames(int n) { for (int i = 0; i < n; i++) Host.Frame(Dt); }

    public int EventCount(string name) => Analytics.Events.Count(e => e == name);

    /// <summary>
    /// Clears the statically held services so that the next test does not inherit this run's.
    /// </summary>
    public void Dispose() => GameServices.Reset();

    /// <summary>Delivers a trigger contact as the physics step would.</summary>
    public static void TriggerEnter(Behaviour target, Collider other) =>
        typeof(Behaviour).GetMethod("TriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(target, [other]);
}
