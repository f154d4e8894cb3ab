using System.Numerics;
using Cutwater.Desktop;
using Cutwater.Engine;
using EColor = Cutwater.Engine.Color;

namespace Cutwater.Desktop.Tests;

/// <summary>Builds small scenes in code and renders them through the real renderer.</summary>
sealed class SceneKit : IDisposable
{
    public static readonly EColor Sky = new(0.2f, 0.4f, 0.6f);

    readonly FrameRenderer _renderer;

    public SceneKit(string? contentRoot = null, bool fitWindow = false)
        : this(new Host(new HostOptions { ContentRoot = contentRoot ?? Directory.CreateTempSubdirectory("cutwater-desktop-").FullName, Log = new MemoryLog() }), fitWindow)
    {
    }

    /// <summary>Draws <paramref name="host"/> (a game built by <see cref="TestGameBuilder"/>, say); its log must be a memory log.</summary>
    /// <param name="fitWindow">Draw the canvas at the size the window shows it, as the game's window does.</param>
    public SceneKit(Host host, bool fitWindow = false)
    {
        Host = host;
        ContentRoot = host.Resources.Root;
        Log = (MemoryLog)host.Log;
        _renderer = new FrameRenderer(Host, fitWindow);
        Fonts = new FontCache(ContentRoot, Log);
    }

    /// <summary>The real game over the repository's content in <paramref name="language"/>, drawn with its UI.</summary>
    public static SceneKit Game(string language, bool fitWindow = false, string? scene = null, int? seed = null)
    {
        var builder = new TestGameBuilder().Seed(seed).Content(TestContent.Root).Language(language);
        if (scene != null) builder.Scene(scene);
        return new SceneKit(builder.Build().Host, fitWindow).WithUi();
    }

    /// <summary>Draws the canvas with the window's own UI renderer.</summary>
    public SceneKit WithUi()
    {
        _renderer.CanvasPasses.Add(new UiRenderer(Fonts, _renderer));
        return this;
    }

    public Host Host { get; }
    public MemoryLog Log { get; }
    public string ContentRoot { get; }
    internal FrameRenderer Renderer => _renderer;
    internal FontCache Fonts { get; }

    /// <summary>The demo's framing: camera at (0, 7.98, -38) looking along +z.</summary>
    public Camera AddCamera(float fov = 30f)
    {
        var o = Host.CreateObject("Main Camera");
        o.Tag = "MainCamera";
        o.Transform.Position = new Vector3(0, 7.98f, -38);
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.background = Sky;
        return cam;
    }

    /// <summary>A light shining from behind the camera, so faces towards the camera are lit.</summary>
    public Light AddLight()
    {
        var o = Host.CreateObject("Light");
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.4f, 0);
        return o.AddComponent<Light>();
    }

    public SceneObject AddMesh(string name, Mesh mesh, Vector3 position, EColor color, Quaternion? rotation = null, bool transparent = false)
    {
        var o = Host.CreateObject(name);
        o.Transform.Position = position;
        if (rotation != null) o.Transform.Rotation = rotation.Value;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.Material = new Cutwater.Engine.Material { color = color, transparent = transparent };
        return o;
    }

    public SceneObject AddBox(string name, Vector3 position, Vector3 size, EColor color, Quaternion? rotation = null, bool transparent = false) =>
        AddMesh(name, Primitives.Box(size), position, color, rotation, transparent);

    /// <summary>Runs one host frame and renders it into the canvas texture.</summary>
    public void Render(Action<CanvasDraw>? canvas = null)
    {
        Host.Frame(1f / 60);
        Fonts.RebuildDirty();
        if (canvas != null) { _renderer.CanvasPasses.Clear(); _renderer.CanvasPasses.Add(new Pass(canvas, Host)); }
        _renderer.RenderCanvas();
    }

    public CanvasPixels Capture() => new(_renderer.CaptureCanvas());

    sealed class Pass(Action<CanvasDraw> draw, Host host) : ICanvasPass
    {
        public void Draw(Host _) => draw(new CanvasDraw(host.ScreenSize.Y));
    }

    public static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    public static bool IsSky(Raylib_cs.Color c) => Near(c, Sky);

    public static bool Near(Raylib_cs.Color c, EColor e, int tolerance = 3) =>
        Math.Abs(c.R - B(e.R)) <= tolerance && Math.Abs(c.G - B(e.G)) <= tolerance && Math.Abs(c.B - B(e.B)) <= tolerance;

    public static bool IsRed(Raylib_cs.Color c) => c.R > 120 && c.G < 40 && c.B < 40;

    public void Dispose()
    {
        Fonts.Dispose();
        _renderer.Dispose();
    }
}
