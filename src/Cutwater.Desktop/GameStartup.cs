using System.Reflection;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Desktop;

/// <summary>
/// The game as the desktop host runs it: the save store, log and analytics in the data folder, the game's
/// session (fresh with this object), the starting level and the result line of replays.
/// </summary>
public sealed class GameStartup : IDesktopGame, IDisposable
{
    /// <summary>The game's services and state for this run.</summary>
    public GameSession Session { get; } = new();

    public string Result(Host host) => Session.State.GameMode.ToString();

    public bool Waiting(Host host) => Session.State.GameMode is GlobalDataScript.E_GAME_MODE.CLEAR or GlobalDataScript.E_GAME_MODE.BONUS_CLEAR
        or GlobalDataScript.E_GAME_MODE.REVIEW_CLEAR or GlobalDataScript.E_GAME_MODE.FAILED;

    public int? Level(Host host) => GlobalDataScript.StageNum;

    public void ContentReloaded(Host host, ContentReload reload) => LiveContent.Apply(host, reload);

    public void ConfigureHost(HostOptions host, DesktopOptions options)
    {
        var h = host;
        var o = options;
        CheckLanguage(h, o);
        try { UseDataFolder(h, o); }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>A --lang the text table has no column for is a usage error naming the ones it has.</summary>
    static void CheckLanguage(HostOptions h, DesktopOptions o)
    {
        if (o.Language == null) return;
        var file = Path.Combine(h.ContentRoot, "Framework", "CSV", "Language.csv");
        string? csv;
        try { csv = File.Exists(file) ? File.ReadAllText(file) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { csv = null; }
        // An unreadable table is reported by the game when it loads; the language cannot be judged here.
        if (csv == null) return;
        var table = TextTable.Parse(csv, new MemoryLog());
        if (table.Languages.Count > 0 && table.ColumnOf(o.Language) < 0)
            throw new StartupException(2, $"--lang: the game has no '{o.Language}' texts; it has {string.Join(", ", table.Languages)}");
    }

    /// <summary>
    /// The second copy's refusal in the player's language from the text table, drawn with the game's font. The
    /// language is --lang's or the system's: the save that holds the player's own choice belongs to the copy
    /// that is running, and a second copy leaves it alone. Null when the table cannot be read.
    /// </summary>
    static PlayerNotice? SecondCopyNotice(HostOptions h, DesktopOptions o)
    {
        string? csv;
        try { csv = File.ReadAllText(Path.Combine(h.ContentRoot, "Framework", "CSV", "Language.csv")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var table = TextTable.Parse(csv, new MemoryLog());
        int column = table.ColumnOf(SystemPlatform.ResolveLanguage(o.Language, Environment.GetEnvironmentVariable));
        if (column < 0) column = table.ColumnOf(TextTable.Fallback);
        int message = table.RowOf(SECOND_COPY), closing = table.RowOf(SECOND_COPY_CLOSE);
        if (column < 0 || message < 0 || closing < 0) return null;
        var font = Path.Combine(h.ContentRoot, "Fonts", "GameFont.ttf");
        return new PlayerNotice(table.At(column, message), table.At(column, closing), File.Exists(font) ? font : null);
    }

    /// <summary>Text ids of the second copy's window.</summary>
    public const string SECOND_COPY = "SECOND_COPY", SECOND_COPY_CLOSE = "SECOND_COPY_CLOSE";

    void UseDataFolder(HostOptions h, DesktopOptions o)
    {
        // A replay (or a play-test in the editor) plays on a fresh save in memory: it must not move the player's own progress.
        if ((o.ReplayFile != null || o.Edit != null) && o.DataDir == null) return;
        var paths = DataPaths.Resolve(o.DataDir);
        var console = h.Log ?? new ConsoleLog();
        // A folder asked for by name must hold the save: running on without saving would pass a lost session off
        // as a success. Only the default folder falls back to an unsaved run, and says so in the log.
        bool named = o.DataDir != null;
        void Unusable(string why)
        {
            if (named) throw new StartupException(2, $"--data-dir: cannot use '{paths.Folder}' as the data folder: {why}");
            console.Error($"cannot use the data folder '{paths.Folder}': {why}; progress is not saved this session");
        }

        // What stands there, said plainly: the runtime reports a link to nothing as a file that "already exists".
        if (FileKind.Of(paths.Folder) is var standing and not (FileKind.Kind.Missing or FileKind.Kind.Folder))
        {
            Unusable($"it is {FileKind.Describe(standing) ?? "a file"}, not a folder");
            return;
        }
        try { Directory.CreateDirectory(paths.Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Unusable(e.Message);
            return;
        }

        // Before the log or the save is touched, so a second copy leaves the first one's files alone.
        _lock = DataFolderLock.TryAcquire(paths.Folder, out bool inUse, out var lockProblem);
        if (inUse)
            throw new StartupException(2, $"the data folder '{paths.Folder}' is in use by another copy of the game; close it or pass another --data-dir")
            {
                ForThePlayer = true,
                Notice = SecondCopyNotice(h, o),
            };
        if (_lock == null)
        {
            Unusable(lockProblem!);
            return;
        }

        // SQLite would block on a FIFO and quietly fail on a device or folder: refuse them by name. It opens the
        // files beside the save too (a journal left behind is read to roll it back), so those are looked at as well.
        string? saveKind = null, badFile = paths.StoreFile;
        foreach (var f in (ReadOnlySpan<string>)[paths.StoreFile, paths.StoreFile + "-journal", paths.StoreFile + "-wal", paths.StoreFile + "-shm"])
            if (FileKind.NotARegularFile(f) is { } kind) { saveKind = kind; badFile = f; break; }
        if (saveKind != null && named) Unusable($"'{badFile}' is {saveKind}, not a save file");

        var log = new FileLog(paths.LogFile);
        if (saveKind != null) log.Error($"the save '{badFile}' is {saveKind}, not a save file; progress is not saved this session");
        h.Log = log;
        h.Platform = new SystemPlatform(log, o.Language);
        if (saveKind == null)
        {
            // Held back until the store is known to be usable, so a refused folder stays a one-line error; from then
            // on every store error reaches the log file and stderr, whichever folder this is.
            var opening = new HeldLog();
            var store = new SqliteStore(paths.StoreFile, opening);
            if (!store.CheckWritable(out var storeProblem))
            {
                store.Dispose();
                if (named)
                {
                    log.Dispose();
                    Unusable($"the save '{paths.StoreFile}' cannot be written: {storeProblem}");
                }
                opening.Release(log);
                log.Error($"the save '{paths.StoreFile}' cannot be written ({storeProblem}); progress is not saved this session");
            }
            else
            {
                opening.Release(log);
                h.Store = store;
            }
        }
        var session = AnalyticsSession.New(GameVersion);
        IAnalyticsSink file = new JsonLinesAnalyticsSink(paths.AnalyticsFile, log, null, session);
        // A studio's collector, when OTEL_EXPORTER_OTLP_ENDPOINT names one; without it no network is touched.
        var collector = OtlpAnalyticsSink.FromEnvironment(log, session, AnalyticsVariables);
        h.Analytics = collector == null ? file : new AnalyticsFanout(file, collector);
    }

    /// <summary>Lets the data folder go for another copy of the game.</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }

    DataFolderLock? _lock;

    /// <summary>Keeps its lines until <see cref="Release"/>, then hands them and every later one to the log given there.</summary>
    sealed class HeldLog : ILog
    {
        readonly Lock _gate = new();
        readonly List<(bool Error, string Message)> _held = new();
        ILog? _target;

        public void Info(string message) => Write(false, message);
        public void Error(string message) => Write(true, message);

        void Write(bool error, string message)
        {
            ILog? target;
            lock (_gate)
            {
                target = _target;
                if (target == null) { _held.Add((error, message)); return; }
            }
            if (error) target.Error(message);
            else target.Info(message);
        }

        public void Release(FileLog target)
        {
            lock (_gate)
            {
                foreach (var (error, message) in _held)
                    if (error) target.Error(message);
                    else target.Info(message);
                _held.Clear();
                _target = target;
            }
        }
    }

    /// <summary>The OTEL_* settings for the analytics exporter; null reads the process environment (tests pass their own).</summary>
    public IReadOnlyDictionary<string, string?>? AnalyticsVariables { get; init; }

    /// <summary>The game's version as built ("1.0.0", with the commit when the build knows it).</summary>
    public static string GameVersion { get; } =
        typeof(GlobalDataScript).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GlobalDataScript).Assembly.GetName().Version?.ToString() ?? "0";

    public void Enter(Host host) => GameSession.Current = Session;

    public void Start(Host host, DesktopOptions options)
    {
        var o = options;
        Session.Attach(host);
        if (o.Seed is int seed) Session.Random = new Random(seed);
        // The level becomes the current one (and is saved as such), so the HUD and the next level follow it.
        if (o.Level is int level) GlobalDataScript.NowLevel = level;
        // Testers' switch: the collection screen offers its debug panel for this run.
        if (o.Debug) GlobalDataScript.DebugFlg = true;
        if (o.Panel != null) host.AddModule(new PanelOpener(host, o.Panel));
    }

    /// <summary>The save file the last warm-up played on (deleted when it ends).</summary>
    internal string? WarmSaveFile { get; private set; }

    /// <summary>
    /// Plays the starting level's recorded solution on a throwaway host (its own session, a save file of its own in
    /// the temporary folder, deleted after, no sound, no log file) for a few seconds, then banks the level as NEXT
    /// does: the first real frame then builds the level, the first cut splits a mesh, and the first NEXT banks,
    /// without a burst of first-time work. Whatever goes wrong here only loses the warm-up.
    /// </summary>
    public Task? Warm(Host host, DesktopOptions options)
    {
        var o = options;
        string content = host.Options.ContentRoot;
        int level = GlobalDataScript.StageNum;
        string file = Path.Combine(Path.GetTempPath(), $"cutwater-warm-{Environment.ProcessId}-{Guid.NewGuid():N}.db");
        WarmSaveFile = file;
        // The task's own flow: the session set inside it is not the one the real game's statics read.
        return Task.Run(() =>
        {
            Host? warm = null;
            SqliteStore? store = null;
            try
            {
                PhysicsWorld.PrepareCode();
                // A save of its own in the temporary folder, so the bank after the level runs the real store's code
                // (and the database library's) once before the player's first NEXT does.
                store = new SqliteStore(file, new MemoryLog());
                warm = new Host(new HostOptions { ContentRoot = content, Log = new MemoryLog(), Store = store });
                Cutwater.Game.GameTypes.Register(warm.Templates.Registry);
                new GameSession().Attach(warm);
                GlobalDataScript.NowLevel = level;
                // Read under the store's rules: a FIFO or a link to a device in content must not stall or flood it.
                if (warm.Resources.Locate($"Replays/Stage{level}", ".json") is { } replay)
                    warm.Input.Source = new ScriptedPointer(ScriptedPointer.ParseReplay(warm.Resources.ReadText(replay), replay));
                if (!warm.LoadSceneNow("GameMain")) return;
                for (int i = 0; i < 60 * 4 && !warm.QuitRequested; i++) warm.Frame(1f / 60);
                GlobalDataScript.ClearStage();
            }
            catch (Exception)
            {
                // A warm-up that fails leaves the game as it would be without one.
            }
            // The physics engine's buffers are native: a dropped world keeps them for good.
            finally
            {
                warm?.Physics.Dispose();
                store?.Dispose();
                foreach (var f in new[] { file, file + "-wal", file + "-shm" })
                {
                    try { File.Delete(f); }
                    catch (Exception) { }
                }
            }
        });
    }

    /// <summary>
    /// Cuts a block on a throwaway host (a session of its own, nothing read, nothing saved), so the code a run's first
    /// cut would compile inside its frame is compiled before the first one: the slicer's and the colliders' generic
    /// code over the game's own structs is not in the precompiled image. For runs with no window, which have no
    /// warm-up. Whatever goes wrong only loses the priming.
    /// </summary>
    public void Prime(Host host) => PrimeCut(host);

    /// <summary>The priming's cut; true when the block was cut.</summary>
    internal static bool PrimeCut(Host host)
    {
        string content = host.Options.ContentRoot;
        // Its own flow, as the warm-up's: the session set inside is not the one the real game's statics read.
        return Task.Run(() =>
        {
            Host? prime = null;
            try
            {
                prime = new Host(new HostOptions { ContentRoot = content, Log = new MemoryLog() });
                new GameSession().Attach(prime);
                var block = prime.CreateObject("block");
                block.AddComponent<MeshFilter>().Mesh = Primitives.Box(new System.Numerics.Vector3(1, 2, 1));
                block.AddComponent<MeshRenderer>();
                var cut = block.AddComponent<MeshCutScript>();
                // A block takes cuts a moment after it starts.
                for (int i = 0; i < 20; i++) prime.Frame(1f / 60);
                cut.Cut(new System.Numerics.Plane(System.Numerics.Vector3.Normalize(new(1, 0.2f, 0)), 0));
                bool done = cut.Piece1 is { ActiveInHierarchy: true } && cut.Piece2 is { ActiveInHierarchy: true };
                for (int i = 0; i < 10; i++) prime.Frame(1f / 60);
                return done;
            }
            catch (Exception)
            {
                return false;
            }
            // The physics engine's buffers are native: a dropped world keeps them for good.
            finally { prime?.Physics.Dispose(); }
        }).GetAwaiter().GetResult();
    }

    /// <summary>Opens the asked-for screen a few frames in, once the scene's behaviours have started.</summary>
    sealed class PanelOpener(Host host, string panel) : IHostModule
    {
        const int AtFrame = 3;
        bool _done;

        public void BeforeUpdate()
        {
            if (_done || host.Time.FrameCount < AtFrame) return;
            _done = true;
            switch (panel)
            {
                case "pause":
                    if (host.Scene.FindComponent<PauseMenuScript>() is { } menu) menu.Open();
                    else host.Log.Error("--panel pause: the scene has no pause menu");
                    break;
                case "clear": GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.CLEAR; break;
                case "bonus": GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.BONUS_CLEAR; break;
                case "failed": GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.FAILED; break;
                case "review": GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.REVIEW_CLEAR; break;
                case "levels" or "settings":
                    if (host.Scene.FindComponent<TitleScript>() is { } title)
                    {
                        if (panel == "levels") title.OnClickLevels();
                        else title.OnClickSettings();
                    }
                    else host.Log.Error($"--panel {panel}: the scene has no title screen");
                    break;
            }
        }
    }
}
