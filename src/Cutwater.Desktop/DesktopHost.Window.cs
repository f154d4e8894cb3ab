using Cutwater.Engine;
using Raylib_cs;

namespace Cutwater.Desktop;

public sealed partial class DesktopHost
{
    /// <summary>The window's drawing, while one is open.</summary>
    internal FrameRenderer? Renderer { get; private set; }
    internal FontCache? Fonts { get; private set; }

    Task<PreparedFont>? _fontPrep;
    WindowPlacement? _placement;

    /// <summary>
    /// The window's way in: the window and its GL context come up on this thread while the host is built (and its
    /// warm-up started) on a worker, since the two take about as long and neither needs the other before the
    /// first frame. The game's state is made this thread's own before the loop starts.
    /// </summary>
    public static int OpenAndRun(DesktopOptions o, IDesktopGame? game, ILog? log, TextWriter stdout, TextWriter? stderr = null)
    {
        CheckDisplay(o);
        var building = Task.Run(() =>
        {
            var built = Create(o, game, log);
            // The first screen's pictures are decoded while the window opens. A screenshot loads every picture, one
            // at a time, before it draws: none are held decoded there.
            var (sw, sh) = GameWindow.ScreenSize;
            var ahead = o.ScreenshotFile != null ? null
                : PicturesAhead.Start(built.Host, FrameRenderer.ScreenScale(built.Host.Options.ScreenWidth, built.Host.Options.ScreenHeight, sw, sh));
            return (App: built, Warm: built.Game.Warm(built.Host, built.Options), Ahead: ahead);
        });
        DesktopHost? app = null;
        PicturesAhead? ahead = null;
        int code;
        try
        {
            GameWindow window;
            try { window = GameWindow.Open(vsync: o.VSync, hidden: o.ScreenshotFile != null); }
            catch (InvalidOperationException e) { throw new StartupException(1, e.Message); }
            using (window)
            {
                Task? warm;
                (app, warm, ahead) = building.GetAwaiter().GetResult();
                app.Game.Enter(app.Host);
                code = app.RunOpenWindow(stdout, warm, ahead);
            }
        }
        finally
        {
            // What no renderer took (it failed before) is freed; a renderer takes all of it.
            ahead?.Dispose();
            if (app != null) app.Dispose();
            // A host whose window failed to open still closes its save and lets the data folder go; the window's
            // failure is the one reported.
            else if (((IAsyncResult)building).AsyncWaitHandle.WaitOne() && building.IsCompletedSuccessfully)
            {
                building.Result.Ahead?.Dispose();
                building.Result.App.Dispose();
            }
        }
        return app!.Settle(code, stderr ?? Console.Error);
    }

    /// <summary>Long enough for a warm-up to finish on a normal machine; a slow one starts without it.</summary>
    static readonly TimeSpan WarmWait = TimeSpan.FromMilliseconds(400);

    static void WaitForWarm(Task? warm)
    {
        if (warm == null) return;
        try { warm.Wait(WarmWait); }
        catch (AggregateException) { }
    }

    /// <summary>Creates the renderer for an open window and wires the canvas passes.</summary>
    /// <param name="ahead">Pictures decoded while the window opened (see <see cref="PicturesAhead"/>).</param>
    internal FrameRenderer AttachRenderer(PicturesAhead? ahead = null)
    {
        // Screenshots are taken at the design size; a window is drawn at the size it shows.
        Renderer = new FrameRenderer(Host, fitWindow: Options.ScreenshotFile == null);
        if (ahead != null) Renderer.Textures.TakeAhead(ahead);
        Fonts = new FontCache(Host.Resources, Host.Log, _fontPrep);
        _fontPrep = null;
        Host.Ui.Measurer = new FontMeasurer(Fonts);
        // The default font's atlas is built now, at start-up, not inside the first frame that lays out a text.
        Fonts.Get(null);
        Renderer.World.Particles = Game.Particles(Host) ?? new EmitterParticles();
        Renderer.Textures.Watch(Host.Resources);
        Renderer.CanvasPasses.Add(new SlashTrailPass(Host.ScreenSize.Y));
        Renderer.CanvasPasses.Add(new UiRenderer(Fonts, Renderer));
        if (Options.Debug) Renderer.CanvasPasses.Add(new DebugPanel(this));
        if (Watcher != null) Renderer.CanvasPasses.Add(new ContentProblemsPanel(Watcher));
        if (LevelEditor != null) Renderer.CanvasPasses.Add(LevelEditor);
        return Renderer;
    }

    internal void DetachRenderer()
    {
        Host.Ui.Measurer = DefaultTextMeasurer.Instance;
        Fonts?.Dispose();
        Renderer?.Dispose();
        Fonts = null;
        Renderer = null;
    }

    const double UploadBudgetMs = 4;
    const double MinUploadMs = 0.5;
    /// <summary>The frame's update and uploads together aim to stay under this, leaving room for the picture.</summary>
    const double UploadFrameMs = 10;

    /// <summary>
    /// One drawn frame: fonts caught up, canvas rendered, shown in the window. While pictures a new scene brought are
    /// still decoding on their workers (or waiting their turn to upload) the last canvas stays up instead, a few
    /// frames at most, so no frame waits on them; false then.
    /// </summary>
    /// <param name="spentMs">What the frame has taken so far (its update): the uploads get what is left of the frame.</param>
    /// <param name="skipUnchanged">Draw nothing when the picture would be the one shown already (see <see cref="PictureHash"/>).</param>
    /// <param name="holdWorld">Also draw nothing when only the world behind the UI changed.</param>
    internal bool Draw(double spentMs = 0, bool skipUnchanged = false, bool holdWorld = false)
    {
        var textures = Renderer!.Textures;
        // Uploads are spread over frames too: a screen of forty pictures, or a new level's meshes, at once would be
        // a long frame of its own. A frame that already built a level leaves them less.
        double budget = Math.Clamp(UploadFrameMs - spentMs, MinUploadMs, UploadBudgetMs);
        textures.UploadReady(budget);
        var frame = CanvasFrame.Waiting;
        if (!textures.Pending)
        {
            Fonts?.RebuildDirty();
            frame = Renderer.TryRenderCanvas(budget, skipUnchanged, holdWorld);
        }
        Renderer.Present();
        LastFrame = frame;
        return frame != CanvasFrame.Waiting;
    }

    /// <summary>What the last drawn frame did with the canvas.</summary>
    internal CanvasFrame LastFrame { get; private set; }

    /// <summary>Frames per second of a window that has lost focus: enough to show the pause panel and answer.</summary>
    const int PausedFrameRate = 10;

    /// <summary>
    /// A still picture is drawn again this often all the same: what no hash sees (a window uncovered on a desktop
    /// that keeps no copy of it) is put right within this time.
    /// </summary>
    static readonly TimeSpan StillRedraw = TimeSpan.FromMilliseconds(500);

    /// <summary>How often the world behind a screen that waits for the player is drawn.</summary>
    static readonly TimeSpan WaitingWorldRedraw = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// The game's part of one pass of the window loop. It runs while the window is out of focus too: pausing
    /// opens the pause panel (game time stops there), and without frames the panel would never be laid out and
    /// drawn, the window left showing the level with its HUD gone. The loop only slows down meanwhile.
    /// </summary>
    internal void LoopFrame(float dt)
    {
        // The editor reads the keys first: while it edits the game hears none of them, and in a play-test not the
        // Esc that ends it.
        bool editorKeys = LevelEditor?.BeforeFrame() ?? false;
        if (MousePointer.ReadKeys(Host.Input) && Host.Window != null) Host.Window.Fullscreen = !Host.Window.Fullscreen;
        if (editorKeys) Host.Input.ClearKeys();
        _placement?.Tick(dt);
        ApplyContentChanges();
        Host.Frame(dt);
        Host.Audio.Backend.Update();
    }

    int RunWindow(TextWriter stdout)
    {
        // The warm-up runs while the window and its GL context come up; the first frame waits for it a little.
        var warm = Game.Warm(Host, Options);
        using var window = GameWindow.Open(vsync: Options.VSync, hidden: Options.ScreenshotFile != null);
        return RunOpenWindow(stdout, warm);
    }

    /// <summary>The window loop, in the window that is open.</summary>
    int RunOpenWindow(TextWriter stdout, Task? warm, PicturesAhead? ahead = null)
    {
        bool screenshot = Options.ScreenshotFile != null;
        // Scripted runs step fixed frames so they play exactly as headless ones do.
        bool fixedStep = screenshot || Replay != null || Options.Frames != null;
        Host.ScreenSize = new(Host.Options.ScreenWidth, Host.Options.ScreenHeight);
        // A measured run is uncapped, so a frame's time is its own work and never the wait for the next one.
        bool uncapped = screenshot || Options.FrameStats;
        // The loop paces itself (the limiter sleeps; raylib's own wait ends in a busy loop).
        Raylib.SetTargetFPS(0);
        var limiter = uncapped ? null : new FrameLimiter();
        var renderer = AttachRenderer(ahead);
        // A screenshot is drawn off-screen at the canvas size: the player's window does not come into it.
        if (!screenshot)
        {
            _placement = new WindowPlacement(Host.Store, Host.Log);
            _placement.Restore();
            Host.Window = _placement;
        }
        NativeHeap.ReleaseStartup();
        // While the warm-up finishes: the scene is drawn once where nobody sees it (the shaders compile, the level's
        // meshes and the pictures the first screen shows go to the GPU), all before the first frame. The other
        // pictures the scene holds (panels not open yet) follow a frame at a time after it; a screenshot, drawn
        // a few frames in, takes them all first.
        if (screenshot) renderer.Textures.Preload(Host.Resources.Loaded<Texture>());
        renderer.Prewarm();
        if (!screenshot) renderer.Textures.PreloadLater(Host.Resources.Loaded<Texture>());
        WaitForWarm(warm);
        NativeHeap.ReleaseStartup();
        RecordingPointer? recording = null;
        int? recordedLevel = Game.Level(Host);
        using var raw = Replay == null ? RawClicks.Open() : null;
        if (Replay == null)
        {
            IPointerSource mouse = new MousePointer(() => renderer.CurrentLetterbox, raw);
            if (Options.RecordFile != null) mouse = recording = new RecordingPointer(mouse);
            Host.Input.Source = mouse;
        }
        LevelEditor?.Attach();
        using var recordFile = recording == null ? null : new RecordingFile(Options.RecordFile!, recording, recordedLevel, Options.Seed);
        // Every signal that ends a session and lets code run ends a recording as closing the window does, so what
        // was played is written; a kill that runs nothing leaves the last periodic copy.
        var signals = new List<System.Runtime.InteropServices.PosixSignalRegistration>();
        if (recording != null)
            foreach (var signal in (ReadOnlySpan<System.Runtime.InteropServices.PosixSignal>)[
                System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM,
                System.Runtime.InteropServices.PosixSignal.SIGHUP, System.Runtime.InteropServices.PosixSignal.SIGQUIT])
                signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, c => { c.Cancel = true; Host.Quit(); }));
        // The display gone, the window library ends the process from inside its event poll: the recording is
        // written there, last.
        if (recordFile != null) GameWindow.ConnectionLost = () => recordFile.Finish(stdout, Host.Log);
        try
        {
            int limit = Options.Frames ?? (screenshot ? DesktopOptions.DefaultFrames : int.MaxValue);
            var times = Options.FrameStats ? new List<double>(4096) : null;
            var allocated = Options.FrameStats ? new List<long>(4096) : null;
            var clock = new System.Diagnostics.Stopwatch();
            // Between the starts of two passes: the frame's length in game time.
            var sincePass = System.Diagnostics.Stopwatch.StartNew();
            var sinceDrawn = System.Diagnostics.Stopwatch.StartNew();
            float fixedDt = 1f / Math.Max(1, Host.Time.TargetFrameRate);
            bool focused = Raylib.IsWindowFocused();
            bool drawn = true;
            for (int frame = 0; frame < limit; frame++)
            {
                // The editor with unsaved changes asks first; its answer quits or carries on.
                if (Raylib.WindowShouldClose() && LevelEditor?.HoldClose() != true || Host.QuitRequested) break;
                if (!fixedStep)
                {
                    bool f = Raylib.IsWindowFocused();
                    if (f != focused) { focused = f; Host.SetPaused(!f); }
                }
                float dt = fixedStep ? fixedDt : Math.Clamp((float)sincePass.Elapsed.TotalSeconds, 0f, 0.1f);
                sincePass.Restart();
                long before = times != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                clock.Restart();
                recordFile?.Tick();
                LoopFrame(dt);
                // A player's window draws only what changed, and a still picture now and then; measured and
                // scripted runs draw every frame.
                bool skip = limiter != null && sinceDrawn.Elapsed < StillRedraw;
                bool holdWorld = skip && sinceDrawn.Elapsed < WaitingWorldRedraw && Game.Waiting(Host);
                drawn = Draw(clock.Elapsed.TotalMilliseconds, skip, holdWorld);
                if (LastFrame == CanvasFrame.Drawn) sinceDrawn.Restart();
                // What the player waits for: the game's work and the picture, both.
                times?.Add(clock.Elapsed.TotalMilliseconds);
                allocated?.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                // The last frame, or one that asked to quit, is not followed by a wait: nothing is drawn after it.
                if (frame + 1 < limit && !Host.QuitRequested)
                    limiter?.Wait(Host.Paused ? Math.Min(PausedFrameRate, Host.Time.TargetFrameRate) : Host.Time.TargetFrameRate);
            }
            if (times != null) ReportFrames(times, allocated!, stdout);
            // A screenshot shows the last frame whole, even one that was waiting for its pictures.
            if (!drawn)
            {
                renderer.Textures.FinishDecoding();
                Fonts?.RebuildDirty();
                renderer.RenderCanvas();
            }
            // Closing is the last pause the game sees: it saves what it must.
            Host.SetPaused(true);
            if (screenshot && renderer.SaveScreenshot(Options.ScreenshotFile!) is { } why)
                throw new StartupException(1, $"--screenshot: could not write '{Options.ScreenshotFile}': {why}");
        }
        finally
        {
            GameWindow.ConnectionLost = null;
            _placement?.Save();
            Host.Window = null;
            _placement = null;
            foreach (var r in signals) r.Dispose();
            DetachRenderer();
            recordFile?.Finish(stdout, null);
        }
        if (Replay != null) stdout.WriteLine($"result: {Result}");
        return 0;
    }
}

/// <summary>
/// The --record file while the window runs: written beside and moved over once a second (off the frame), so a kill
/// that runs no code leaves a whole replay of all but the last second; and once more, whole, when the session ends.
/// </summary>
sealed class RecordingFile(string path, RecordingPointer recording, int? level, int? seed) : IDisposable
{
    const long EveryMs = 1000;
    long _due = Environment.TickCount64 + EveryMs;
    Task? _writing;
    bool _finished;
    readonly Lock _gate = new();

    /// <summary>Each frame: a copy of the replay so far goes to a worker once a second, unless the last is still writing.</summary>
    public void Tick()
    {
        long now = Environment.TickCount64;
        if (now < _due) return;
        _due = now + EveryMs;
        if (_writing is { IsCompleted: false }) return;
        var replay = recording.ToReplay(level, seed);
        _writing = Task.Run(() =>
        {
            lock (_gate)
            {
                if (_finished) return;
                try { Write(ScriptedPointer.Format(replay)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        });
    }

    /// <summary>The whole recording, once; a failure ends the run with one line (or reaches <paramref name="log"/> where nothing can be thrown).</summary>
    public void Finish(TextWriter stdout, ILog? log)
    {
        lock (_gate)
        {
            if (_finished) return;
            _finished = true;
            try
            {
                Write(ScriptedPointer.Format(recording.ToReplay(level, seed)));
                stdout.WriteLine($"recorded {recording.Events.Count} events to {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (log != null) { log.Error($"--record: could not write '{path}': {e.Message}"); return; }
                throw new StartupException(1, $"--record: could not write '{path}': {e.Message}");
            }
        }
    }

    // Written beside and moved over, so a kill never leaves half a replay.
    void Write(string text)
    {
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, path, true);
    }

    public void Dispose()
    {
        lock (_gate) _finished = true;
    }
}

/// <summary>With --watch: the files that no longer read, one "file:line: problem" each, along the bottom of the canvas.</summary>
sealed class ContentProblemsPanel(ContentWatcher watcher) : ICanvasPass
{
    const int Size = 30, Pad = 12, MaxLines = 8;

    public void Draw(Host host)
    {
        var problems = watcher.Problems;
        if (problems.Count == 0) return;
        int width = (int)host.ScreenSize.X, height = (int)host.ScreenSize.Y;
        // Long lines are broken to the canvas width, so the whole message can be read; again only when they change.
        if (_version != watcher.ProblemsVersion || _width != width)
        {
            _version = watcher.ProblemsVersion;
            _width = width;
            _lines.Clear();
            foreach (var p in problems) Wrap(p, width - 2 * Pad);
        }
        int n = Math.Min(_lines.Count, MaxLines);
        int top = height - n * (Size + 6) - 2 * Pad;
        Raylib.DrawRectangle(0, top, width, height - top, new Raylib_cs.Color(120, 0, 0, 220));
        for (int i = 0; i < n; i++) Raylib.DrawText(_lines[i], Pad, top + Pad + i * (Size + 6), Size, Raylib_cs.Color.White);
    }

    public void Hash(Host host, ref PictureHash hash)
    {
        hash.Add(watcher.Problems.Count);
        hash.Add(watcher.ProblemsVersion);
        hash.Add(host.ScreenSize);
    }

    readonly List<string> _lines = new();
    int _version = -1, _width;

    void Wrap(string text, int width)
    {
        int start = 0;
        while (start < text.Length)
        {
            int end = text.Length;
            while (end > start + 1 && Raylib.MeasureText(text[start..end], Size) > width)
            {
                int space = text.LastIndexOf(' ', end - 1, end - start - 1);
                end = space > start ? space : end - 1;
            }
            _lines.Add(text[start..end]);
            start = end < text.Length && text[end] == ' ' ? end + 1 : end;
        }
    }
}

/// <summary>Frame rate, frame number, object count and pointer, top-left of the canvas.</summary>
sealed class DebugPanel(DesktopHost app) : ICanvasPass
{
    public void Draw(Host host)
    {
        Raylib.DrawRectangle(0, 0, 520, 150, new Raylib_cs.Color(0, 0, 0, 160));
        var p = host.Input.PointerPosition;
        Line(host, 10, $"fps {Raylib.GetFPS()}  frame {host.Time.FrameCount}");
        Line(host, 55, $"scene {SceneOf(host, app.SceneName)}  roots {host.Scene.Roots.Count}");
        Line(host, 100, $"pointer {p.X:0} {p.Y:0} {(host.Input.PointerHeld ? "down" : "up")}");
    }

    /// <summary>The scene shown now (a reward screen or the collection after the game scene); a template started by --scene has none.</summary>
    internal static string SceneOf(Host host, string started) => host.Scene.Name.Length > 0 ? host.Scene.Name : started;

    void Line(Host host, int y, string text) => Raylib.DrawText(text, 10, y, 36, Raylib_cs.Color.White);
}
