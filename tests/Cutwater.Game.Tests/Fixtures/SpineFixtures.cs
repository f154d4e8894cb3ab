/*
 * Gives tests a store that keeps a list of what was set, and a running game to step by hand. A
 * RecordingStore handed to GameRun is passed on to the game builder, so a test can run frames and
 * then read Writes and Flushes. GameRun builds its game once, in the constructor, looks up level
 * and player in the live scene on each read, and replaces the static GameSession.Current when
 * disposed.
 */
using System.Text.Json;
using Cutwater.Engine;
using Cutwater.Game;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>Records every write, to tell a write that happened from one that did not.</summary>
sealed class RecordingStore : IKeyValueStore
{
    readonly MemoryStore _inner = new();
    /// <summary>
    /// Holds "key=value" entries in call order, added before the inner store is set; setting the
    /// same value twice gives two entries.
    /// </summary>
    public List<string> Writes { get; } = new();
    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) { Writes.Add($"{key}={value}"); _inner.SetInt(key, value); }
    public long GetLong(string key, long defaultValue = 0) => _inner.GetLong(key, defaultValue);
    public void SetLong(string key, long value) { Writes.Add($"{key}={value}"); _inner.SetLong(key, value); }
    public void SetString(string key, string value) { Writes.Add($"{key}={value}"); _inner.SetString(key, value); }
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public void DeleteAll() => _inner.DeleteAll();
    public int Flushes { get; private set; }
    public void Flush() => Flushes++;
    public StoreBatch Batch() => _inner.Batch();
}

/// <summary>A headless host on the game's content with a fresh game session attached (see <see cref="TestGameBuilder"/>).</summary>
sealed class GameRun : IDisposable
{
    public const float Dt = TestGame.Dt;

    readonly TestGame _game;

    public GameRun(string? contentRoot = null, IKeyValueStore? store = null, int width = 1080, int height = 1920,
        int seed = 1, bool loadScene = true, string? language = null)
    {
        // Log is already set here, because property initializers run before the constructor body.
        // Arguments left null are not passed on, so the builder's own choice stands for them.
        var b = new TestGameBuilder().Log(Log).Screen(width, height).Seed(seed);
        if (language != null) b.Language(language);
        if (contentRoot != null) b.Content(contentRoot);
        if (store != null) b.Store(store);
        if (loadScene) b.Scene("GameMain");
        _game = b.Build();
    }

    public Host Host => _game.Host;
    public IKeyValueStore Store => _game.Store;
    public MemoryLog Log { get; } = new();
    public MemoryAnalyticsSink Analytics => _game.Analytics;

    /// <summary>
    /// Searched anew on each read, so it follows a scene change. Without a loaded scene holding the
    /// controller, Level and Player throw rather than return null.
    /// </summary>
    public StageLevelControllerScript Controller => Host.Scene.FindComponent<StageLevelControllerScript>()!;
    public SceneObject? Level => Controller.CurrentLevel;
    public SceneObject? Player => Level?.FindChild("Player");

    public void Frame() => Host.Frame(Dt);
    public void Frames(int n) { for (int i = 0; i < n; i++) Host.Frame(Dt); }

    public int EventCount(string name) => Analytics.Events.Count(e => e == name);

    /// <summary>
    /// The session is static and would otherwise carry over into the next test.
    /// </summary>
    public void Dispose() => GameSession.Current = new GameSession();

    /// <summary>Delivers a trigger contact as the physics step would.</summary>
    public static void TriggerEnter(Behaviour target, Collider other) =>
        target.Host.Physics.SendTriggerEnter(target, other);
}
