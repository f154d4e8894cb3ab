using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Testing;

/// <summary>
/// Builds a game host for a test over real content: the game's types registered, a fresh game session
/// attached to it, a memory store or a real save file, a language, and the scene or level to start on.
/// Everything has a default, so <c>new TestGameBuilder().Build()</c> is the game scene on the repository's content.
/// </summary>
sealed class TestGameBuilder
{
    string? _content;
    IKeyValueStore? _store;
    string? _saveFile;
    string? _language;
    IPlatform? _platform;
    IAudioBackend? _audio;
    MemoryLog? _log;
    int _width = 1080, _height = 1920;
    int? _seed = 1;
    string? _scene;
    int? _stage;
    readonly List<Action> _before = new();

    /// <summary>Content folder (default: the repository's content/).</summary>
    public TestGameBuilder Content(string root) { _content = root; return this; }
    /// <summary>The key-value store the game saves into (default: a fresh memory store).</summary>
    public TestGameBuilder Store(IKeyValueStore store) { _store = store; _saveFile = null; return this; }
    /// <summary>A real SQLite save at <paramref name="path"/>, opened now and closed with the game.</summary>
    public TestGameBuilder SaveFile(string path) { _saveFile = path; _store = null; return this; }
    /// <summary>The player's language ("ja", "en" ...); default: the platform's own.</summary>
    public TestGameBuilder Language(string language) { _language = language; return this; }
    /// <summary>A platform of the test's own (a system language that is not a --lang, say).</summary>
    public TestGameBuilder Platform(IPlatform platform) { _platform = platform; return this; }
    public TestGameBuilder Audio(IAudioBackend audio) { _audio = audio; return this; }
    public TestGameBuilder Log(MemoryLog log) { _log = log; return this; }
    public TestGameBuilder Screen(int width, int height) { _width = width; _height = height; return this; }
    /// <summary>Seed of the game's random numbers; null leaves them unseeded.</summary>
    public TestGameBuilder Seed(int? seed) { _seed = seed; return this; }
    /// <summary>The scene loaded at once ("Scenes/NAME"); none when neither this nor <see cref="Level"/> is given.</summary>
    public TestGameBuilder Scene(string name) { _scene = name; return this; }
    /// <summary>The game scene, starting on stage <paramref name="stage"/>.</summary>
    public TestGameBuilder Level(int stage) { _stage = stage; _scene ??= "GameMain"; return this; }
    /// <summary>Runs after the session is attached and before the scene loads (stored values to start from).</summary>
    public TestGameBuilder Before(Action setup) { _before.Add(setup); return this; }

    public TestGame Build()
    {
        var log = _log ?? new MemoryLog();
        SqliteStore? owned = _saveFile != null ? new SqliteStore(_saveFile, new MemoryLog()) : null;
        var store = owned ?? _store ?? new MemoryStore();
        var analytics = new MemoryAnalyticsSink();
        var host = new Host(new HostOptions
        {
            ContentRoot = _content ?? TestContent.Root,
            Log = log,
            Store = store,
            Analytics = analytics,
            Audio = _audio,
            Platform = _platform ?? (_language != null ? new SystemPlatform(log, _language) : null),
            ScreenWidth = _width,
            ScreenHeight = _height,
        });
        Cutwater.Game.GameTypes.Register(host.Templates.Registry);
        var session = new GameSession().Attach(host);
        if (_seed is int seed) session.Random = new Random(seed);
        var game = new TestGame(host, session, log, analytics, owned);
        foreach (var b in _before) b();
        if (_stage is int stage) GlobalDataScript.StageNum = stage;
        if (_scene != null) Assert.True(host.LoadSceneNow(_scene), $"scene {_scene}: " + string.Join("; ", log.Errors));
        return game;
    }
}

/// <summary>A game host built by <see cref="TestGameBuilder"/>, stepped at a fixed 60 frames a second.</summary>
sealed class TestGame : IDisposable
{
    public const float Dt = 1f / 60f;

    readonly SqliteStore? _ownedStore;

    internal TestGame(Host host, GameSession session, MemoryLog log, MemoryAnalyticsSink analytics, SqliteStore? ownedStore)
    {
        Host = host;
        Session = session;
        Log = log;
        Analytics = analytics;
        _ownedStore = ownedStore;
    }

    public Host Host { get; }
    public GameSession Session { get; }
    public IKeyValueStore Store => Host.Store;
    public MemoryLog Log { get; }
    public MemoryAnalyticsSink Analytics { get; }

    public void Frame() => Host.Frame(Dt);
    public void Frames(int n) { for (int i = 0; i < n; i++) Host.Frame(Dt); }
    public void Seconds(float s) => Frames((int)Math.Ceiling(s / Dt - 1e-6));

    public void Dispose() => _ownedStore?.Dispose();
}
