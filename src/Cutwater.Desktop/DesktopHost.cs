using Cutwater.Engine;

namespace Cutwater.Desktop;

/// <summary>A start-up failure with the exit code it deserves (2: bad command line value, 1: anything else).</summary>
public sealed class StartupException(int exitCode, string message) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
    /// <summary>A player who started the game from a menu has no terminal to read this on: it is shown in a window too.</summary>
    public bool ForThePlayer { get; init; }
    /// <summary>What that window says, in the player's words; without it, the message above.</summary>
    public PlayerNotice? Notice { get; init; }
}

/// <summary>A refusal told to the player in their language: the message, how the window closes, and the font to draw both with (null: the built-in one).</summary>
public sealed record PlayerNotice(string Message, string Closing, string? FontFile);

/// <summary>
/// Builds the engine host for the command line's options and runs it, in a window or headless.
/// The game plugs in as one <see cref="IDesktopGame"/> handed to <see cref="Create"/>.
/// </summary>
public sealed partial class DesktopHost : IDisposable
{
    /// <summary>Seconds the loop keeps running after a replay's last event, so its consequences play out.</summary>
    public const float ReplayTailSeconds = 3f;

    readonly RaylibAudioBackend? _audio;

    DesktopHost(DesktopOptions options, IDesktopGame game, Host host, ScriptedPointer? replay, RaylibAudioBackend? audio, string contentRoot)
    {
        Options = options;
        Game = game;
        Host = host;
        Replay = replay;
        _audio = audio;
        ContentRoot = contentRoot;
    }

    public DesktopOptions Options { get; }
    /// <summary>The game plugged in; a do-nothing one when none was given.</summary>
    public IDesktopGame Game { get; }
    public Host Host { get; }
    public ScriptedPointer? Replay { get; }
    public string ContentRoot { get; }
    public string SceneName { get; private set; } = "";
    /// <summary>What watches the content folder, with --watch.</summary>
    public ContentWatcher? Watcher { get; private set; }
    /// <summary>The level editor, with --edit.</summary>
    public Editor.LevelEditor? LevelEditor { get; private set; }

    /// <summary>Builds the host, registers the game's types, starts <paramref name="game"/> and loads the scene.</summary>
    public static DesktopHost Create(DesktopOptions o, IDesktopGame? game = null, ILog? log = null)
    {
        log ??= new ConsoleLog();
        game ??= new NoGame();
        CheckDisplay(o);
        string content;
        if (o.ContentDir != null)
        {
            if (!Directory.Exists(o.ContentDir)) throw new StartupException(2, $"--content: folder '{o.ContentDir}' does not exist");
            content = Path.GetFullPath(o.ContentDir);
        }
        else content = ContentLocator.Find() ?? throw new StartupException(1, "no 'content' folder found above the program or the current folder; pass --content DIR");

        ScriptedPointer? replay = null;
        if (o.ReplayFile != null)
        {
            // A device, a FIFO or an endless file would hang or exhaust the run; so would an event far in the future.
            var bytes = RegularFile.ReadBounded(o.ReplayFile, ScriptedPointer.MaxReplayBytes, out var why)
                ?? throw new StartupException(2, $"--replay: file '{o.ReplayFile}' {why}");
            Replay file;
            try { file = ScriptedPointer.ParseReplayFile(System.Text.Encoding.UTF8.GetString(bytes), o.ReplayFile); }
            catch (ContentException e) { throw new StartupException(2, $"--replay: {e.Message}"); }
            replay = new ScriptedPointer(file.Events);
            // The replay names its level and seed; a --level given by hand still wins.
            o = o with { Level = o.Level ?? file.Level, Seed = file.Seed };
        }
        else if (o.RecordFile != null) o = o with { Seed = Environment.TickCount & int.MaxValue };

        var hostOptions = new HostOptions
        {
            ContentRoot = content,
            Log = log,
            Platform = new SystemPlatform(log, o.Language),
        };
        if (o.Canvas is var (cw, ch)) (hostOptions.ScreenWidth, hostOptions.ScreenHeight) = (cw, ch);
        game.ConfigureHost(hostOptions, o);
        // The device is opened once the game's log exists, so its one line reaches the log file too.
        if (!o.Headless) NativeLog.Target = hostOptions.Log;
        // The default font's glyphs are drawn on a worker meanwhile (its library's warnings reach the log); the
        // window only uploads them.
        var fontPrep = o.Headless ? null : FontCache.Prepare(content, hostOptions.Log ?? log);
        var audio = !o.Headless && o.ScreenshotFile == null ? new RaylibAudioBackend(hostOptions.Log ?? log) : null;
        hostOptions.Audio = audio != null && audio.Available ? audio : null;
        var host = new Host(hostOptions);
        if (audio != null) audio.Resources = host.Resources;
        Cutwater.Game.GameTypes.Register(host.Templates.Registry);
        if (replay != null) host.Input.Source = replay;
        // The editor opens its level as the game's current one, a new level at the first free number.
        int? editStage = o.Edit == null ? null : o.Edit == "new" ? Editor.LevelFile.FirstFree(content) : int.Parse(o.Edit, System.Globalization.CultureInfo.InvariantCulture);
        if (editStage is int es) o = o with { Level = es };
        var app = new DesktopHost(o, game, host, replay, audio, content) { _fontPrep = fontPrep };
        game.Start(host, o);
        if (editStage is int stage) app.LevelEditor = Editor.LevelEditor.Prepare(app, stage);
        // With --debug the testers' panel opens the editor; a run that edits already has it.
        else if (o.Debug && !o.Headless && replay == null && o.RecordFile == null) Vantrel.GameSession.Current.OpenLevelEditor = app.OpenLevelEditor;
        app.LoadStartScene();
        if (o.Watch) app.Watcher = new ContentWatcher(host.Resources, host.Log);
        return app;
    }

    /// <summary>
    /// Opens the editor on level <paramref name="stage"/> from inside the running game (the debug panel): the level
    /// becomes the current one and the game scene is built from the editor's document, as --edit does at start.
    /// A level that does not read is said in the log, and the game goes on.
    /// </summary>
    internal void OpenLevelEditor(int stage)
    {
        if (LevelEditor != null) return;
        Vantrel.GlobalDataScript.NowLevel = stage;
        try { LevelEditor = Editor.LevelEditor.Prepare(this, stage); }
        catch (StartupException e)
        {
            Host.Log.Error(e.Message);
            return;
        }
        Renderer?.CanvasPasses.Add(LevelEditor);
        LevelEditor.Attach();
        LoadScene(DesktopOptions.DefaultScene);
    }

    /// <summary>Without a display the window library would abort the process; say so in one line instead.</summary>
    static void CheckDisplay(DesktopOptions o)
    {
        if (!o.Headless && GameWindow.WindowProblem() is { } problem) throw new StartupException(1, problem);
    }

    void LoadStartScene()
    {
        if (Options.Scene != null) { LoadScene(Options.Scene); return; }
        // A run that names a level, plays or records one, or opens one of its panels goes straight into play.
        bool play = Options.Level != null || Replay != null || Options.RecordFile != null
            || Options.Panel != null && !DesktopOptions.IsTitlePanel(Options.Panel);
        if (!play && Exists("Scenes/" + DesktopOptions.TitleScene)) { LoadScene(DesktopOptions.TitleScene); return; }
        LoadScene(Exists("Scenes/" + DesktopOptions.DefaultScene) ? DesktopOptions.DefaultScene : DesktopOptions.FallbackScene);
    }

    bool Exists(string path)
    {
        try { return Host.Resources.Locate(path, ".json") != null; }
        catch (ContentException) { return false; }
    }

    /// <summary>
    /// Loads "Scenes/NAME" as the scene; failing that, NAME as a resource path (the demo lives outside Scenes/),
    /// whose objects then hang under one root named after it.
    /// </summary>
    public void LoadScene(string name)
    {
        try
        {
            if (Exists("Scenes/" + name))
            {
                Host.Resources.LoadOrThrow<Template>("Scenes/" + name);
                if (!Host.LoadSceneNow(name)) throw new StartupException(1, $"scene '{name}' could not be loaded");
            }
            else if (Exists(name))
            {
                var t = Host.Resources.LoadOrThrow<Template>(name)!;
                Host.Instantiate(t);
            }
            else throw new StartupException(2, $"--scene: no scene '{name}' (looked for Scenes/{name}.json and {name}.json under {ContentRoot})");
        }
        catch (ContentException e) { throw new StartupException(1, $"scene '{name}': {e.Message}"); }
        // The level is built now, while starting, rather than in the first frame.
        Host.StartScene();
        SceneName = name;
    }

    public string Result => Game.Result(Host);

    /// <summary>One frame of a run with no window: what was saved is read again first (with --watch).</summary>
    internal void StepFrame(float dt)
    {
        ApplyContentChanges();
        Host.Frame(dt);
    }

    /// <summary>With --watch, once a frame before it runs: what was saved is read again and shown.</summary>
    internal void ApplyContentChanges()
    {
        var reload = Watcher?.Apply();
        if (reload == null) return;
        foreach (var c in reload.Changed)
        {
            if (c.Value is Texture t) Renderer?.Textures.Refresh(t);
            else if (c.Value is AudioClip clip) _audio?.Forget(clip);
        }
        if (reload.Changed.Count > 0) Game.ContentReloaded(Host, reload);
    }

    /// <summary>Runs until done; returns the exit code.</summary>
    public int Run(TextWriter stdout) => Options.Headless ? RunHeadless(stdout) : RunWindow(stdout);

    /// <summary>No window at all: fixed frames of the target rate, as tests and replays run.</summary>
    public int RunHeadless(TextWriter stdout)
    {
        float dt = 1f / Math.Max(1, Host.Time.TargetFrameRate);
        // No window to open meanwhile, so no warm-up: the code the first frames would compile is compiled first.
        PhysicsWorld.PrepareCode();
        Game.Prime(Host);
        var times = Options.FrameStats ? new List<double>(4096) : null;
        var allocated = Options.FrameStats ? new List<long>(4096) : null;
        var clock = new System.Diagnostics.Stopwatch();
        void Frame()
        {
            if (times == null) { StepFrame(dt); return; }
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            StepFrame(dt);
            times.Add(clock.Elapsed.TotalMilliseconds);
            allocated!.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        if (Watcher != null && Replay == null)
        {
            // Watching, the game runs in real time for the person editing beside it, until stopped or --frames.
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            long limit = Options.Frames ?? long.MaxValue;
            for (long i = 0; i < limit && !Host.QuitRequested; i++)
            {
                Frame();
                var due = TimeSpan.FromSeconds((i + 1) * (double)dt) - System.Diagnostics.Stopwatch.GetElapsedTime(start);
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }
        else if (Options.Frames is int n || Replay == null)
        {
            for (int i = 0; i < Options.FrameCount; i++) Frame();
        }
        else
        {
            // A replay runs to its end plus a tail; the bound guards against a source that never finishes.
            int limit = (int)Math.Min(int.MaxValue, Math.Ceiling((Replay.Duration + ReplayTailSeconds + 1) / dt) + 1);
            double? doneAt = null;
            for (int i = 0; i < limit && !Host.QuitRequested; i++)
            {
                Frame();
                if (Replay.Finished) doneAt ??= Host.Time.Now;
                if (doneAt != null && Host.Time.Now - doneAt >= ReplayTailSeconds) break;
            }
        }
        if (times != null) ReportFrames(times, allocated!, stdout);
        if (Replay != null) stdout.WriteLine($"result: {Result}");
        return 0;
    }

    /// <summary>The frame-stats line, and every frame's time into the --frame-times file when one is asked for.</summary>
    void ReportFrames(List<double> times, List<long> allocated, TextWriter stdout)
    {
        stdout.WriteLine(FrameStatsLine(times));
        stdout.WriteLine(AllocationLine(allocated));
        if (Options.FrameTimesFile is not { } path) return;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder(times.Count * 8);
        foreach (var t in times) sb.Append(t.ToString("0.000", c)).Append('\n');
        try
        {
            // Written beside and moved over, so a reader never sees half a list.
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, sb.ToString());
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException(1, $"--frame-times: could not write '{path}': {e.Message}");
        }
    }

    /// <summary>"frames: N, median …, p99 …, worst … ms (frame K), over 16.6 ms: C" for a list of frame times.</summary>
    public static string FrameStatsLine(List<double> times)
    {
        if (times.Count == 0) return "frames: 0";
        int worstAt = 0;
        for (int i = 1; i < times.Count; i++) if (times[i] > times[worstAt]) worstAt = i;
        var sorted = times.ToArray();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2], p99 = sorted[Math.Max(0, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        var overAt = new List<int>();
        for (int i = 0; i < times.Count; i++) if (times[i] > 1000.0 / 60) overAt.Add(i);
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var which = overAt.Count == 0 ? "" : $" (frame {string.Join(", ", overAt.Take(8))}{(overAt.Count > 8 ? ", ..." : "")})";
        return string.Create(c, $"frames: {times.Count}, median {median:0.000} ms, p99 {p99:0.000} ms, worst {times[worstAt]:0.000} ms (frame {worstAt}), over 16.6 ms: {overAt.Count}{which}");
    }

    /// <summary>
    /// "allocated: K of N frames, B bytes in all, most M B (frame F)": what the frames allocated on the game's
    /// thread; a steady frame allocates nothing, so K counts the frames that did one-off work.
    /// </summary>
    public static string AllocationLine(List<long> bytes)
    {
        int count = 0, mostAt = 0;
        long total = 0;
        for (int i = 0; i < bytes.Count; i++)
        {
            if (bytes[i] == 0) continue;
            count++;
            total += bytes[i];
            if (bytes[i] > bytes[mostAt]) mostAt = i;
        }
        if (count == 0) return $"allocated: 0 of {bytes.Count} frames";
        return $"allocated: {count} of {bytes.Count} frames, {total} B in all, most {bytes[mostAt]} B (frame {mostAt})";
    }

    // The game's component types are registered for every run, so even without the game they find a session:
    // on this host's own store, as the game's would be.
    sealed class NoGame : IDesktopGame
    {
        readonly Vantrel.GameSession _session = new();
        public void Start(Host host, DesktopOptions options) => _session.Attach(host);
        public void Enter(Host host) => Vantrel.GameSession.Current = _session;
    }

    /// <summary>Set by <see cref="Dispose"/>: why progress of this session could not be saved, when some could not.</summary>
    public StoreFault? UnsavedAtEnd { get; private set; }

    /// <summary>
    /// The exit code of a session that ran to <paramref name="code"/>: one that leaves progress it could not save says
    /// so in one line and exits <see cref="DesktopOptions.ExitUnsaved"/> (unless it failed otherwise already).
    /// </summary>
    public int Settle(int code, TextWriter stderr)
    {
        Dispose();
        if (UnsavedAtEnd is not { } fault) return code;
        stderr.WriteLine("cutwater: " + UnsavedLine(fault));
        return code == 0 ? DesktopOptions.ExitUnsaved : code;
    }

    string UnsavedLine(StoreFault fault) =>
        $"progress of this session could not be saved to '{(Host.Store as SqliteStore)?.FilePath}' ({(fault.DiskFull ? "the disk is full" : fault.Message)}); it is lost";

    bool _disposed;

    /// <summary>
    /// Closes everything on this machine first (the save flushed and closed, the analytics file and the log closed,
    /// the data folder let go), so a copy started a moment later finds it free; only then waits, briefly, for a
    /// collector across the network.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A font packed for a window that never came.
        if (_fontPrep is { IsCompletedSuccessfully: true } prepared) prepared.Result.Packed?.Dispose();
        Watcher?.Dispose();
        _audio?.Dispose();
        var (local, remote) = SplitAnalytics(Host.Analytics);
        var sending = remote.Count == 0 ? null : Task.Run(() => { foreach (var r in remote) r.Dispose(); });
        foreach (var l in local) l.Dispose();
        // Every set is committed already; this retries what a failed write left and checkpoints.
        Host.Store.Flush();
        UnsavedAtEnd = Host.Store.Fault;
        if (UnsavedAtEnd is { } fault && Host.Log is FileLog file) file.FileOnly("error", UnsavedLine(fault));
        (Host.Store as IDisposable)?.Dispose();
        if (NativeLog.Target == Host.Log) NativeLog.Target = null;
        (Host.Log as IDisposable)?.Dispose();
        // The data folder stays taken until everything in it is closed.
        (Game as IDisposable)?.Dispose();
        // The collector's own flush is bounded; this only keeps the process from ending in the middle of it.
        try { sending?.Wait(NetworkBudget); } catch (AggregateException) { }
    }

    static readonly TimeSpan NetworkBudget = TimeSpan.FromSeconds(1.5);

    // The sinks that write on this machine, and those that send across the network.
    static (List<IDisposable> Local, List<IDisposable> Remote) SplitAnalytics(IAnalyticsSink sink)
    {
        var local = new List<IDisposable>();
        var remote = new List<IDisposable>();
        void Add(IAnalyticsSink s)
        {
            if (s is AnalyticsFanout fan) { foreach (var inner in fan.Sinks) Add(inner); return; }
            if (s is not IDisposable d) return;
            (s is OtlpAnalyticsSink ? remote : local).Add(d);
        }
        Add(sink);
        return (local, remote);
    }
}
