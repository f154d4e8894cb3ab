using System.Numerics;

namespace Cutwater.Engine;

public sealed class HostOptions
{
    /// <summary>Folder that holds content; resource paths are relative to it.</summary>
    public string ContentRoot { get; set; } = "content";
    /// <summary>Canvas size in pixels; the window letterboxes it, headless runs use it as the screen.</summary>
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public ILog? Log { get; set; }
    public IKeyValueStore? Store { get; set; }
    public IPlatform? Platform { get; set; }
    public IAnalyticsSink? Analytics { get; set; }
    public IAudioBackend? Audio { get; set; }
    /// <summary>Most physics steps run to catch up in one frame; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;
}

/// <summary>
/// The engine's root: owns the scene, clock, input, modules and the frame loop.
/// One frame: read input → modules' BeginFrame → starts → physics steps (FixedUpdate, step, contacts)
/// → modules' BeforeUpdate → starts → Update → delayed calls → routines → modules' LateFrame
/// → destruction of objects marked this frame → pending scene load.
/// </summary>
public sealed class Host
{
    readonly List<Behaviour?> _updates = new();
    readonly List<Behaviour?> _fixedUpdates = new();
    readonly List<Behaviour> _all = new();
    readonly List<Behaviour> _startQueue = new();
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<(SceneObject obj, double at)> _delayedDestroys = new();
    readonly List<IHostModule> _modules = new();
    int _nullSlots;
    double _accumulator;
    string? _pendingScene;

    public Host(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Log = Options.Log ?? new ConsoleLog();
        Store = Options.Store ?? new MemoryStore();
        Platform = Options.Platform ?? new SystemPlatform(Log);
        Analytics = Options.Analytics ?? new NullAnalyticsSink();
        Resources = new ResourceStore(Options.ContentRoot, Log);
        Templates = new TemplateLoader(this);
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        ScreenSize = new Vector2(Options.ScreenWidth, Options.ScreenHeight);

        Tweens = AddModule(new Tweener(this));
        Physics = AddModule(new PhysicsWorld(this));
        Particles = AddModule(new ParticleManager(this));
        Animation = AddModule(new AnimationManager(this));
        Ui = AddModule(new UiManager(this));
        Audio = AddModule(new AudioManager(this, Options.Audio ?? new SilentAudioBackend()));
        EngineTypes.Register(Templates.Registry);
        RegisterLoaders();
    }

    void RegisterLoaders()
    {
        Resources.RegisterLoader<Template>([".json"], (file, res) => Templates.Parse(File.ReadAllText(file), Resources.Relative(file)));
        Resources.RegisterLoader<TextAsset>([".csv", ".txt", ".json"], (file, res) => new TextAsset(res, File.ReadAllText(file)));
        Resources.RegisterLoader<Texture>([".png"], (file, res) => new Texture(res, file));
        Resources.RegisterLoader<AudioClip>([".wav", ".ogg"], (file, res) => new AudioClip(res, file));
        Resources.RegisterLoader<FontAsset>([".ttf", ".otf"], (file, res) => new FontAsset(res, file));
        Resources.RegisterLoader<Mesh>([".obj"], (file, res) => ObjFormat.Read(File.ReadAllText(file), Resources.Relative(file)));
    }

    public HostOptions Options { get; }
    public Scene Scene { get; } = new();
    public Time Time { get; } = new();
    public InputState Input { get; } = new();
    public ILog Log { get; }
    public IKeyValueStore Store { get; }
    public IPlatform Platform { get; }
    public IAnalyticsSink Analytics { get; }
    public ResourceStore Resources { get; }
    public TemplateLoader Templates { get; }
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public Tweener Tweens { get; }
    public PhysicsWorld Physics { get; }
    public ParticleManager Particles { get; }
    public AnimationManager Animation { get; }
    public UiManager Ui { get; }
    public AudioManager Audio { get; }
    /// <summary>Screen size in pixels as the game sees it (the design canvas).</summary>
    public Vector2 ScreenSize { get; set; }
    /// <summary>Set by whoever draws: the camera the world is seen through.</summary>
    public Camera? MainCamera => Camera.Main(this);
    public bool Paused { get; private set; }
    /// <summary>The game asked to end; whoever runs the loop stops after this frame and closes as for a closed window.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public T AddModule<T>(T module) where T : IHostModule
    {
        _modules.Add(module);
        return module;
    }

    /// <summary>The first added module of type <typeparamref name="T"/>; null when there is none.</summary>
    public T? GetModule<T>() where T : class, IHostModule
    {
        for (int i = 0; i < _modules.Count; i++)
            if (_modules[i] is T m) return m;
        return null;
    }

    /// <summary>Takes a module out of the frame; false when it was not added.</summary>
    public bool RemoveModule(IHostModule module) => _modules.Remove(module);

    // ---- objects ------------------------------------------------------------------

    /// <summary>Creates an empty live object at the scene root (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent != null) parent.AttachChildRaw(o);
        else Scene.AddRoot(o);
        o.IsLive = true;
        o.RefreshActive();
        return o;
    }

    /// <summary>Creates a detached, not-yet-live object (template building).</summary>
    internal SceneObject CreateDetached(string name) => new(this, name);

    /// <summary>Instantiates a template under <paramref name="parent"/> (or at the root), keeping its own placement as local.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null) => Templates.Instantiate(template, parent);

    /// <summary>Loads and instantiates the template at a resource path; null when absent.</summary>
    public SceneObject? Instantiate(string resourcePath, SceneObject? parent = null)
    {
        var t = Resources.Load<Template>(resourcePath);
        return t == null ? null : Instantiate(t, parent);
    }

    /// <summary>Brings a fully built detached tree to life: attach to parent, run Created/OnEnable, queue starts.</summary>
    internal void GoLive(SceneObject root, SceneObject? parent)
    {
        if (parent != null) parent.AttachChildRaw(root);
        else Scene.AddRoot(root);
        MarkLive(root);
        // Activity is settled first so Created already sees the object as active and can find its neighbours;
        // then every component is created, then the active ones are enabled.
        root.SettleActiveSilently();
        ActivateTree(root);
        EnableTree(root);
    }

    /// <summary>A scene's top objects go live together, so each one's Created can see all the others.</summary>
    internal void GoLive(List<SceneObject> roots)
    {
        foreach (var r in roots) { Scene.AddRoot(r); MarkLive(r); r.SettleActiveSilently(); }
        foreach (var r in roots) ActivateTree(r);
        foreach (var r in roots) EnableTree(r);
    }

    static void MarkLive(SceneObject o)
    {
        o.IsLive = true;
        foreach (var c in o.ChildList) MarkLive(c);
    }

    void ActivateTree(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].Attached();
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++) ActivateTree(ch[i]);
    }

    static void EnableTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].Enabled && !comps[i].IsDestroyed) comps[i].ActiveStateChanged(true);
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++) EnableTree(ch[i]);
    }


    internal void ActivateComponent(Component c)
    {
        c.Attached();
        if (c.IsActiveAndEnabled) c.ActiveStateChanged(true);
    }

    public void KeepAcrossLoads(SceneObject o)
    {
        if (o.Parent != null) o.SetParent(null);
        o.KeepAcrossLoads = true;
    }

    /// <summary>Marks the object (and its children) for destruction at the end of this frame, or after a delay.</summary>
    public void Destroy(SceneObject? o, float delay = 0f)
    {
        if (o == null || o.IsDestroyed || o.PendingDestroy) return;
        if (delay > 0f) { _delayedDestroys.Add((o, Time.Now + delay)); return; }
        o.PendingDestroy = true;
        _destroyQueue.Add(o);
    }

    /// <summary>Destroys now: lifecycle calls happen before this returns.</summary>
    public void DestroyImmediate(SceneObject o)
    {
        if (o.IsDestroyed) return;
        bool wasActive = o.ActiveInHierarchy;
        DestroyTree(o, wasActive);
        o.DetachFromParentRaw();
        Scene.RemoveRoot(o);
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsActiveAndEnabled) c.ActiveStateChanged(false);
        c.IsDestroyed = true;
        c.Detached();
        c.Object.RemoveComponentRaw(c);
    }

    void DestroyTree(SceneObject o, bool active)
    {
        // Children first, so a parent's Destroyed sees its children already gone.
        var ch = o.ChildList;
        for (int i = ch.Count - 1; i >= 0; i--)
        {
            // A handler may have destroyed siblings at once, taking them out of the list.
            if (i >= ch.Count) { i = ch.Count; continue; }
            if (!ch[i].IsDestroyed) DestroyTree(ch[i], active && ch[i].ActiveSelf);
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (active && c.Enabled) c.ActiveStateChanged(false);
            c.IsDestroyed = true;
            c.Detached();
        }
        o.MarkDestroyed();
    }

    // ---- behaviour bookkeeping ------------------------------------------------------

    internal void RegisterBehaviour(Behaviour b)
    {
        _all.Add(b);
        var t = b.GetType();
        if (Overrides.Has(t, nameof(Behaviour.Update))) { b.UpdateSlot = _updates.Count; _updates.Add(b); }
        if (Overrides.Has(t, nameof(Behaviour.FixedUpdate))) { b.FixedSlot = _fixedUpdates.Count; _fixedUpdates.Add(b); }
    }

    internal void UnregisterBehaviour(Behaviour b)
    {
        _all.Remove(b);
        if (b.UpdateSlot >= 0) { _updates[b.UpdateSlot] = null; b.UpdateSlot = -1; _nullSlots++; }
        if (b.FixedSlot >= 0) { _fixedUpdates[b.FixedSlot] = null; b.FixedSlot = -1; _nullSlots++; }
    }

    internal void QueueStart(Behaviour b)
    {
        if (b.StartQueued || b.Started || b.IsDestroyed) return;
        b.StartQueued = true;
        _startQueue.Add(b);
    }

    void RunStarts()
    {
        // Starts may instantiate more objects; those join the queue and start in this pass too.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            if (b.Started || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            try { b.Start(); }
            catch (Exception e) { CallbackFailed(b, "Start", e); }
        }
        _startQueue.Clear();
    }

    // ---- frame loop -----------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt)
    {
        if (!(dt > 0)) dt = 0;
        dt *= Time.Scale;
        Time.FrameCount++;
        Time.DeltaTime = dt;
        Input.BeginFrame(Time.Now, Time.FrameCount);
        for (int i = 0; i < _modules.Count; i++)
        {
            try { _modules[i].BeginFrame(); }
            catch (Exception e) { ModuleFailed(i, "BeginFrame", e); }
        }
        RunStarts();

        _accumulator += dt;
        int steps = 0;
        while (_accumulator >= Time.FixedStep - 1e-7 && steps < Options.MaxFixedStepsPerFrame)
        {
            _accumulator -= Time.FixedStep;
            steps++;
            FixedStepOnce();
        }
        if (steps == Options.MaxFixedStepsPerFrame && _accumulator > Time.FixedStep) _accumulator = 0;

        Time.DeltaTime = dt;
        for (int i = 0; i < _modules.Count; i++)
        {
            try { _modules[i].BeforeUpdate(); }
            catch (Exception e) { ModuleFailed(i, "BeforeUpdate", e); }
        }
        RunStarts();
        int n = _updates.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _updates[i];
            if (b == null || !b.Started || !b.Enabled || !b.Object.ActiveInHierarchy) continue;
            try { b.Update(); }
            catch (Exception e) { CallbackFailed(b, "Update", e); }
        }
        Scheduler.Step();
        Routines.Step();
        for (int i = 0; i < _modules.Count; i++)
        {
            try { _modules[i].LateFrame(dt); }
            catch (Exception e) { ModuleFailed(i, "LateFrame", e); }
        }

        EndOfFrame();
        Time.Now += dt;
    }

    void FixedStepOnce()
    {
        Time.InFixedStep = true;
        Time.DeltaTime = Time.FixedStep;
        Time.FixedStepCount++;
        int n = _fixedUpdates.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _fixedUpdates[i];
            if (b == null || !b.Started || !b.Enabled || !b.Object.ActiveInHierarchy) continue;
            try { b.FixedUpdate(); }
            catch (Exception e) { CallbackFailed(b, "FixedUpdate", e); }
        }
        for (int i = 0; i < _modules.Count; i++)
        {
            try { _modules[i].FixedStep(Time.FixedStep); }
            catch (Exception e) { ModuleFailed(i, "FixedStep", e); }
        }
        Time.InFixedStep = false;
    }

    // A module's fault costs its part of this frame, never the process.
    void ModuleFailed(int index, string phase, Exception e) =>
        Log.Error($"{_modules[index].GetType().Name}.{phase} failed in scene '{Scene.Name}': {e}");

    void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (o, at) = _delayedDestroys[i];
                if (o.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
                if (at <= Time.Now + Time.DeltaTime + 1e-9) { _delayedDestroys.RemoveAt(i); Destroy(o); }
            }
        }
        // Destruction may mark more objects (a Destroyed handler destroying another); drain until empty.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (!o.IsDestroyed) DestroyImmediate(o);
        }
        _destroyQueue.Clear();
        if (_nullSlots > 256) Compact();
        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(name);
        }
    }

    void Compact()
    {
        Compact(_updates, static (b, i) => b.UpdateSlot = i);
        Compact(_fixedUpdates, static (b, i) => b.FixedSlot = i);
        _nullSlots = 0;
    }

    static void Compact(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            list[w] = b;
            setSlot(b, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Runs <paramref name="frames"/> frames of the target frame rate's length (headless driver).</summary>
    public void RunFrames(int frames)
    {
        float dt = 1f / Math.Max(1, Time.TargetFrameRate);
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)Math.Ceiling(seconds * Math.Max(1, Time.TargetFrameRate) - 1e-6));

    /// <summary>Runs frames until the condition holds or the limit passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        float dt = 1f / Math.Max(1, Time.TargetFrameRate);
        int max = (int)Math.Ceiling(maxSeconds / dt);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Frame(dt);
        }
        return condition();
    }

    // ---- scenes -----------------------------------------------------------------------

    /// <summary>Replaces the scene at the end of this frame with "Scenes/<paramref name="name"/>".</summary>
    public void LoadScene(string name) => _pendingScene = name;

    /// <summary>Replaces the scene at once (used at start-up and by the end-of-frame pass).</summary>
    public bool LoadSceneNow(string name)
    {
        ClearScene();
        Scene.Name = name;
        Time.SceneLoadedAt = Time.Now;
        var t = Resources.Load<Template>("Scenes/" + name);
        if (t == null)
        {
            Log.Error($"scene '{name}' not found (Scenes/{name}.json under {Resources.Root})");
            return false;
        }
        try { Templates.InstantiateScene(t); }
        catch (Exception e)
        {
            // What was built stays (the game may still show a part of it); the fault is reported, not thrown.
            Log.Error($"scene '{name}' failed to load: {e}");
            return false;
        }
        return true;
    }

    void ClearScene()
    {
        var roots = new List<SceneObject>(Scene.Roots);
        foreach (var r in roots)
            if (!r.KeepAcrossLoads) DestroyImmediate(r);
        Scheduler.Step();
        foreach (var m in _modules) m.SceneCleared();
    }

    // ---- app pause --------------------------------------------------------------------

    /// <summary>The app lost (true) or regained (false) the foreground.</summary>
    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        foreach (var b in _all.ToArray())
        {
            if (b.IsDestroyed) continue;
            try { b.AppPause(paused); }
            catch (Exception e) { CallbackFailed(b, "AppPause", e); }
        }
    }

    internal int BehaviourCount => _all.Count;

    /// <summary>
    /// The one guard around behaviour callbacks: a handler that throws is logged with its type, the moment and
    /// its object, and the frame goes on. Callers keep their own try, so nothing is allocated on the way in.
    /// </summary>
    internal void CallbackFailed(Component who, string moment, Exception e) =>
        Log.Error($"{who.GetType().Name}.{moment} on '{who.Object.Path}' failed: {e}");
}

/// <summary>Caches which lifecycle methods a behaviour type overrides, so idle behaviours cost nothing per frame.</summary>
static class Overrides
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), bool> Cache = new();

    public static bool Has(Type t, string method) => Cache.GetOrAdd((t, method), static k =>
    {
        var m = k.Item1.GetMethod(k.Item2, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Behaviour);
    });
}
