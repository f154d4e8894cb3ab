using System.Numerics;

namespace Cutwater.Engine;

public sealed partial class HostOptions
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
public sealed partial class Host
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
        Resources.RegisterLoader<Template>([".json"], (file, res) => Templates.Parse(Resources.ReadText(file), Resources.Relative(file)));
        Resources.RegisterLoader<TextAsset>([".csv", ".txt", ".json"], (file, res) => new TextAsset(res, Resources.ReadText(file)));
        Resources.RegisterLoader<Texture>([".png"], (file, res) => new Texture(res, file));
        Resources.RegisterLoader<AudioClip>([".wav", ".ogg"], (file, res) => new AudioClip(res, file));
        Resources.RegisterLoader<FontAsset>([".ttf", ".otf"], (file, res) => new FontAsset(res, file));
        Resources.RegisterLoader<Mesh>([".obj"], (file, res) => ObjFormat.Read(Resources.ReadText(file), Resources.Relative(file)));
        // A changed picture, sound or font keeps its object; its decoder reads the file again once it passes the checks.
        Resources.RefreshInPlace<Texture>((t, file) => MediaChecks.Png(Resources.ReadBytes(file)));
        Resources.RefreshInPlace<AudioClip>((c, file) => Path.GetExtension(file).Equals(".ogg", StringComparison.OrdinalIgnoreCase)
            ? MediaChecks.Ogg(Resources.ReadBytes(file)) : MediaChecks.Wav(Resources.ReadBytes(file)));
        Resources.RefreshInPlace<FontAsset>((f, file) => MediaChecks.TrueType(Resources.ReadBytes(file)));
    }

    public HostOptions Options { get; }
    public Scene Scene { get; } = new();
    public Time Time { get; } = new();
    public InputState Input { get; } = new();
    public ILog Log { get; }
    public IKeyValueStore Store { get; }
    public IPlatform Platform { get; }
    /// <summary>The window, for the settings that change it (fullscreen); null with none (headless, tests).</summary>
    public IWindowControl? Window { get; set; }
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
}
