using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// One run of the game on one host: the services the game reaches the engine through (store, log, platform,
/// analytics, random numbers, text resources) and the game's whole mutable <see cref="State"/>.
/// It is made fresh with the host it is attached to and lives in that host's module list, so a new run
/// starts from nothing without a list of things to forget.
/// </summary>
/// <remarks>
/// The game's static names (<c>GlobalDataScript.StageNum</c>, <c>GameMainScript.status</c>,
/// <c>LavaScript.instance</c>, <c>LanguageScript</c> ...) are views of <see cref="Current"/>: the session
/// attached last in this flow of control. Each test, and each thread or task, has its own, so game tests
/// run side by side.
/// </remarks>
public sealed class GameSession : IHostModule
{
    static readonly AsyncLocal<GameSession?> Ambient = new();

    /// <summary>
    /// The session the static views read: the one attached (or set) last in this flow of control. Reading it
    /// before any session is attached throws: a forgotten attach would otherwise play an unsaved game.
    /// </summary>
    public static GameSession Current
    {
        get => Ambient.Value ?? throw new InvalidOperationException(
            "no game session is attached in this flow of control: attach one to the host (new GameSession().Attach(host)) first.");
        set => Ambient.Value = value;
    }

    /// <summary>No session is current any more (the end of a run, or of a test).</summary>
    public static void Detach() => Ambient.Value = null;

    public GameSession() => State = new GameState(this);

    public IKeyValueStore Store { get; set; } = new MemoryStore();
    public ILog Log { get; set; } = new ConsoleLog();
    public IPlatform? Platform { get; set; }
    public IAnalyticsSink Analytics { get; set; } = new NullAnalyticsSink();
    public Random Random { get; set; } = new();
    /// <summary>Reads a text resource by resource path ("Framework/CSV/Language"); null when it is absent.</summary>
    public Func<string, string?> ReadText { get; set; } = NoText;

    /// <summary>
    /// Opens the level editor on a level (the testers' panel offers it); null where the game runs without one
    /// (headless, a phone). Set by the window's host when it can edit.
    /// </summary>
    public Action<int>? OpenLevelEditor { get; set; }

    /// <summary>The host this session is attached to; null until <see cref="Attach"/>.</summary>
    public Host? Host { get; private set; }

    /// <summary>Everything the game changes while it runs.</summary>
    public GameState State { get; private set; }

    static string? NoText(string path) => null;

    /// <summary>
    /// The session attached to <paramref name="host"/>: the one way game code reaches the store, log, platform,
    /// analytics, random numbers and texts. Throws when none is attached.
    /// </summary>
    public static GameSession Of(Host host) => host.GetModule<GameSession>()
        ?? throw new InvalidOperationException("no game session is attached to this host: attach one (new GameSession().Attach(host)) before its scene runs.");

    /// <summary>
    /// Takes every service from <paramref name="host"/>, joins its modules (replacing a session attached
    /// there before) and becomes <see cref="Current"/>.
    /// </summary>
    public GameSession Attach(Host host)
    {
        if (Host != host)
        {
            if (host.GetModule<GameSession>() is { } previous && previous != this) host.RemoveModule(previous);
            Host?.RemoveModule(this);
            Host = host;
            host.AddModule(this);
        }
        Store = host.Store;
        Log = host.Log;
        Platform = host.Platform;
        Analytics = host.Analytics;
        ReadText = path => host.Resources.Load<TextAsset>(path)?.Text;
        Current = this;
        State.Settings.Apply(host);
        return this;
    }

    /// <summary>Forgets the game's state but keeps the services: a restart against the same store.</summary>
    public void Restart()
    {
        State = new GameState(this);
        _parts.Clear();
    }

    readonly Dictionary<Type, object> _parts = [];

    /// <summary>
    /// The state a part of the game keeps for itself in this session (the running level's status, its lava, its
    /// sound board, the analytics manager), made on first use and forgotten with the rest on <see cref="Restart"/>.
    /// The session names none of them, so the services depend on no gameplay code.
    /// </summary>
    public T Part<T>() where T : class, new()
    {
        if (_parts.TryGetValue(typeof(T), out var part)) return (T)part;
        var made = new T();
        _parts.Add(typeof(T), made);
        return made;
    }

    internal SaveBanner SaveBanner { get; } = new();

    /// <summary>The bar that says progress cannot be saved, while it is on screen; null otherwise.</summary>
    public SceneObject? SaveProblemBanner => SaveBanner.Shown;

    void IHostModule.BeforeUpdate() => SaveBanner.Update(this);
}

/// <summary>
/// The game's mutable data for one session: what outlives a level (progress, coins, the reward mailbox),
/// the loaded texts, the settings and the result latch. The static classes of the game are views of the
/// current session's instance; the running level's objects are parts of the session (<see cref="GameSession.Part{T}"/>).
/// </summary>
public sealed class GameState
{
    internal GameState(GameSession session)
    {
        Global = new GlobalData(session);
        Language = new LanguageTexts(session);
        Settings = new SettingsData(session);
    }

    /// <summary>The player's settings, read from the save on first use.</summary>
    public SettingsData Settings { get; }

    internal GlobalData Global { get; }

    /// <summary>The skins and which is worn; their owned flags are saved with the progress.</summary>
    internal SkinCatalogue Skins => Global.Skins;

    /// <summary>The testers' switches (debug panel, skip buttons, one more try, video recording); never saved.</summary>
    internal DebugFlags Debug { get; } = new();

    /// <summary>Where the game goes next: the ended level's result mode, the scene to return to, the reward mailbox.</summary>
    internal Routing Routing { get; } = new();

    /// <summary>The result mode of the level that just ended (<see cref="GlobalDataScript.GameMode"/>).</summary>
    public GlobalDataScript.E_GAME_MODE GameMode => Routing.GameMode;
    internal LanguageTexts Language { get; }

    /// <summary>The running level's ending has been settled by a result button.</summary>
    internal bool ResultSettled;
    /// <summary>The rating prompt has been shown in this session.</summary>
    internal bool ReviewShown;
    /// <summary>A level below the current one played again from the level select (0: the current level is played).</summary>
    internal int ReplayLevel;
    /// <summary>Game time at which the shown level started, for its best time.</summary>
    internal double LevelStartedAt;
    /// <summary>Game time at which the shown level was won or lost (negative while it plays), for its best time.</summary>
    internal double LevelEndedAt = -1;
    /// <summary>The title opens on the level select (back from a level played again).</summary>
    internal bool OpenLevelsOnTitle;
    /// <summary>The walker is held and the HUD shows the stuck nudge.</summary>
    internal bool StuckNudge;
}

/// <summary>The testers' switches of one session: off at every start, never saved.</summary>
internal sealed class DebugFlags
{
    public bool Panel;
    public bool GameSkip;
    public bool FailedSkip;
    public bool OneMore;
    public bool VideoRecording;
}
