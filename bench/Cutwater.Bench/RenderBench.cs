using System.Diagnostics;
using System.Numerics;
using Cutwater.Desktop;
using Cutwater.Engine;
using Raylib_cs;
using EColor = Cutwater.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Cutwater.Bench;

/// <summary>
/// Timed window run (needs a display; under CI: xvfb-run -a -s "-screen 0 1280x1024x24"):
/// 500 cubes and 200 texts on the 1080×1920 canvas through our renderer and through bare raylib calls,
/// and the time from process start to the demo's first frame.
/// Usage: dotnet run -c Release --project bench/Cutwater.Bench -- render [frames]
/// </summary>
static class RenderBench
{
    const int Cubes = 500, Texts = 200;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        if (!GameWindow.DisplayAvailable) { Console.Error.WriteLine("render bench needs a display (try xvfb-run)"); return 2; }
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        var startup = Startup(content);

        using var window = GameWindow.Open();
        Raylib.SetTargetFPS(0);
        var host = new Host(new HostOptions { ContentRoot = content, Log = new MemoryLog() });
        BuildScene(host);
        var renderer = new FrameRenderer(host);
        var fonts = new FontCache(content, host.Log);
        renderer.CanvasPasses.Add(new TextPass(fonts));
        double ours = Time(frames, () => { host.Frame(1f / 60); fonts.RebuildDirty(); renderer.RenderCanvas(); renderer.Present(); });

        var bare = new Bare(renderer.Target, fonts.Get(null).Font);
        double bareCube = Time(frames, () => bare.Frame(lit: false));
        double bareMesh = Time(frames, () => bare.Frame(lit: true));
        bare.Dispose();
        fonts.Dispose();
        renderer.Dispose();

        Console.WriteLine($"canvas 1080x1920 shown in {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {Cubes} cubes + {Texts} texts, {frames} frames, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(default)"}");
        Console.WriteLine($"  ours (lit meshes, scene walk, glyph layout)   {ours,7:0.00} ms/frame");
        Console.WriteLine($"  bare raylib: DrawMesh (default shader) + text {bareMesh,7:0.00} ms/frame");
        Console.WriteLine($"  bare raylib: DrawCube + DrawTextEx            {bareCube,7:0.00} ms/frame");
        Console.WriteLine($"startup to first demo frame (new process, --screenshot --frames 1): {startup,7:0} ms");
        return 0;
    }

    static double Time(int frames, Action frame)
    {
        for (int i = 0; i < 30; i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    static Vector3 CubePosition(int i) => new((i % 20 - 9.5f) * 0.55f, (i / 20) * 0.7f - 0.5f, (i % 3) * 0.5f);

    static void BuildScene(Host host)
    {
        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 7.98f, -38);
        cam.AddComponent<Camera>();
        host.CreateObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.9f, 0);
        for (int i = 0; i < Cubes; i++)
        {
            var o = host.CreateObject("Cube" + i);
            o.Transform.Position = CubePosition(i);
            o.AddComponent<MeshFilter>().primitive = "box";
            o.GetComponent<MeshFilter>()!.primitiveSize = new Vector3(0.4f);
            o.AddComponent<MeshRenderer>().Material = new Cutwater.Engine.Material { color = new EColor(i % 7 / 7f, 0.5f, 1 - i % 5 / 5f) };
        }
    }

    static string Label(int i) => i % 2 == 0 ? $"Score {i * 37}" : "ステージ クリア";

    sealed class TextPass(FontCache fonts) : ICanvasPass
    {
        readonly string[] _labels = Enumerable.Range(0, Texts).Select(Label).ToArray();
        readonly CanvasDraw _draw = new(1920);

        public void Draw(Host host)
        {
            var font = fonts.Get(null);
            for (int i = 0; i < Texts; i++)
                _draw.Text(fonts, font, _labels[i], new CanvasRect(i % 4 * 270, 1900 - 40 - i / 4 * 38, 270, 38), 28, RColor.White, wrap: false);
        }
    }

    /// <summary>The same picture with raylib's own calls: no scene, no conversion, no layout.</summary>
    sealed class Bare : IDisposable
    {
        readonly RenderTexture2D _target;
        readonly Font _font;
        readonly string[] _labels = Enumerable.Range(0, Texts).Select(Label).ToArray();
        readonly Raylib_cs.Mesh _cube;
        readonly Raylib_cs.Material _material;
        readonly Matrix4x4[] _models = new Matrix4x4[Cubes];

        public Bare(RenderTexture2D target, Font font)
        {
            _target = target;
            _font = font;
            _cube = Raylib.GenMeshCube(0.4f, 0.4f, 0.4f);
            _material = Raylib.LoadMaterialDefault();
            for (int i = 0; i < Cubes; i++)
            {
                var p = CubePosition(i);
                _models[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));
            }
        }

        public void Frame(bool lit)
        {
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(RColor.SkyBlue);
            var cam = new Camera3D(new Vector3(0, 7.98f, 38), new Vector3(0, 7.98f, 0), Vector3.UnitY, 30, CameraProjection.Perspective);
            Raylib.BeginMode3D(cam);
            for (int i = 0; i < Cubes; i++)
            {
                if (lit) Raylib.DrawMesh(_cube, _material, _models[i]);
                else { var p = CubePosition(i); Raylib.DrawCube(new Vector3(p.X, p.Y, -p.Z), 0.4f, 0.4f, 0.4f, RColor.Red); }
            }
            Raylib.EndMode3D();
            for (int i = 0; i < Texts; i++)
                Raylib.DrawTextEx(_font, _labels[i], new Vector2(i % 4 * 270, 40 + i / 4 * 38), 28, 0, RColor.White);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RColor.Black);
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, 1080, -1920), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, RColor.White);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Raylib.UnloadMesh(_cube);
        }
    }

    /// <summary>Milliseconds from starting the program to its first frame written out, best of three.</summary>
    static double Startup(string content)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "cutwater.dll");
        var shot = Path.Combine(Path.GetTempPath(), "cutwater-bench-startup.png");
        double best = double.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { dll, "--screenshot", shot, "--frames", "1", "--content", content }) psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"cutwater exited with {p.ExitCode}");
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}
