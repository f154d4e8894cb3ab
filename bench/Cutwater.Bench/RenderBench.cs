/*
 * Draws one scene by two routes into the same canvas texture and times them in turn. Measure opens
 * the window, fills a host with cubes, a camera and a light, and adds TextPass to the renderer;
 * Bare then copies what it needs from that host and makes the raylib calls directly. Cube
 * positions and labels are shared, but colours, cube size and text places are written out for each
 * route, so a change to one must be carried to the other. At the end Compare reports how far the
 * two pictures differ.
 */
using System.Diagnostics;
using System.Numerics;
using Cutwater.Desktop;
using Cutwater.Engine;
using Raylib_cs;
using EColor = Cutwater.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Cutwater.Bench;

/// <summary>
/// Window run (needs a display; under CI: xvfb-run -a -s "-screen 0 1280x1024x24"): 500 lit cubes and 200 texts
/// on the 1080×1920 canvas through our renderer (scene walk, lit shader, glyph layout) and through bare raylib calls
/// drawing the same picture (the same shader, light, camera, colours, clear colour and glyphs), one frame of each in
/// turn. The two canvases are compared pixel by pixel at the end.
/// Usage: dotnet run -c Release --project bench/Cutwater.Bench -- render [frames]
/// </summary>
static class RenderBench
{
    const int Cubes = 500, Texts = 200;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        if (!GameWindow.DisplayAvailable) { Console.Error.WriteLine("render bench needs a display (try xvfb-run)"); return 2; }
        Measure(frames);
        return 0;
    }

    /// <summary>
    /// Needs a working display, which Run checks first, and throws when the content folder is not
    /// found.
    /// </summary>
    public static void Measure(int frames)
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        using var window = GameWindow.Open();
        // Lifts the frame cap; with one set, EndDrawing would wait and the wait would be timed.
        Raylib.SetTargetFPS(0);
        var host = new Host(new HostOptions { ContentRoot = content, Log = new MemoryLog() });
        host.ScreenSize = new(host.Options.ScreenWidth, host.Options.ScreenHeight);
        BuildScene(host);
        var renderer = new FrameRenderer(host);
        var fonts = new FontCache(content, host.Log);
        renderer.CanvasPasses.Add(new TextPass(fonts));
        void Ours() { host.Frame(1f / 60); fonts.RebuildDirty(); renderer.RenderCanvas(); renderer.Present(); }
        Ours();
        // Bare keeps the target and font it is given here and reads the light and camera only
        // once, so later changes to them would not reach it.
        var bare = new Bare(host, renderer.Target, fonts.Get(null).Font);
        Harness.Alternate("render", $"{Cubes} lit cubes + {Texts} texts, 1080x1920 canvas", 30, frames,
            new Harness.Side("bare raylib", bare.Frame),
            new Harness.Side("ours", Ours));

        Ours();
        // Both routes draw into this texture, so the first picture has to be read back before
        // bare.Frame overwrites it.
        var a = Raylib.LoadImageFromTexture(renderer.Target.Texture);
        bare.Frame();
        var b = Raylib.LoadImageFromTexture(renderer.Target.Texture);
        Harness.Note("render", "same picture?", Compare(a, b));
        Raylib.UnloadImage(a);
        Raylib.UnloadImage(b);
        // These go while the window is still open, since unloading needs its graphics context; the
        // using closes it last.
        bare.Dispose();
        fonts.Dispose();
        renderer.Dispose();
    }

    static unsafe string Compare(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        // One index runs over both pixel arrays below, so unequal sizes must stop here.
        if (a.Width != b.Width || a.Height != b.Height) return "canvases differ in size";
        var pa = Raylib.LoadImageColors(a);
        var pb = Raylib.LoadImageColors(b);
        long sum = 0, differing = 0, n = (long)a.Width * a.Height;
        for (long i = 0; i < n; i++)
        {
            int d = Math.Abs(pa[i].R - pb[i].R) + Math.Abs(pa[i].G - pb[i].G) + Math.Abs(pa[i].B - pb[i].B);
            sum += d;
            // The sum over three channels is tested, so 24 means 8 per channel on average:
            // differences of 10, 10 and 5 make 25 and count, while 20, 0 and 0 do not.
            if (d > 24) differing++;
        }
        Raylib.UnloadImageColors(pa);
        Raylib.UnloadImageColors(pb);
        return $"canvases compared: mean difference {(double)sum / n / 3:0.00} of 255 per channel, {100.0 * differing / n:0.00}% of pixels differ by more than 8 per channel";
    }

    /// <summary>
    /// Twenty to a row, 25 rows, with depth cycling through three layers: cube 47 is column 7, row
    /// 2, layer 2, which gives (-1.375, 0.9, 1).
    /// </summary>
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
            // The remainder is taken before the division, so cube 47 gets red 5 / 7 and blue 1 - 2
            // / 5 = 0.6. Bare's constructor repeats this formula.
            o.AddComponent<MeshRenderer>().Material = new Cutwater.Engine.Material { color = new EColor(i % 7 / 7f, 0.5f, 1 - i % 5 / 5f) };
        }
    }

    static string Label(int i) => i % 2 == 0 ? $"Score {i * 37}" : "ステージ クリア";

    sealed class TextPass(FontCache fonts) : ICanvasPass
    {
        /// <summary>
        /// Built once, so that formatting the strings stays out of the frame times.
        /// </summary>
        readonly string[] _labels = Enumerable.Range(0, Texts).Select(Label).ToArray();
        readonly CanvasDraw _draw = new(1920);

        public void Draw(Host host)
        {
            var font = fonts.Get(null);
            // Four columns, with y counted upwards: row 0 spans 1860 to 1898, which is 22 to 60
            // below the top of the 1920 canvas. Bare.Frame counts downwards instead and starts the
            // same row at 24.8.
            for (int i = 0; i < Texts; i++)
                _draw.Text(fonts, font, _labels[i], new CanvasRect(i % 4 * 270, 1900 - 40 - i / 4 * 38, 270, 38), 28, RColor.White, wrap: false);
        }
    }

    /// <summary>The same picture with raylib's own calls: no scene walk, no conversion, no layout.</summary>
    sealed class Bare : IDisposable
    {
        /// <summary>
        /// Borrowed, like the font, so Dispose leaves both to their owners.
        /// </summary>
        readonly RenderTexture2D _target;
        readonly Font _font;
        readonly string[] _labels = Enumerable.Range(0, Texts).Select(Label).ToArray();
        readonly Raylib_cs.Mesh _cube;
        Raylib_cs.Material _material;
        readonly Shader _shader;
        readonly Matrix4x4[] _models = new Matrix4x4[Cubes];
        readonly RColor[] _colors = new RColor[Cubes];
        readonly int _locUnlit;
        readonly Vector3 _lightDir, _lightColor, _ambient;
        readonly Camera3D _camera;
        readonly RColor _clear;
        readonly float _fov, _near, _far, _aspect;

        public Bare(Host host, RenderTexture2D target, Font font)
        {
            _target = target;
            _font = font;
            _cube = Raylib.GenMeshCube(0.4f, 0.4f, 0.4f);
            _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
            var light = host.Scene.FindComponent<Light>()!;
            _lightDir = Handedness.Point(Vector3.Normalize(light.Direction));
            _lightColor = new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity;
            _ambient = new Vector3(light.ambient.R, light.ambient.G, light.ambient.B);
            var cam = host.MainCamera!;
            var ct = cam.Transform;
            // Raylib takes a point to look at, not a direction, hence position plus forward.
            _camera = new Camera3D(Handedness.Point(ct.Position), Handedness.Point(ct.Position + ct.Forward), Handedness.Point(ct.Up), cam.fieldOfView, CameraProjection.Perspective);
            _clear = WorldRenderer.ToRaylib(cam.background);
            (_fov, _near, _far, _aspect) = (cam.fieldOfView, cam.nearClip, cam.farClip, cam.Aspect);
            for (int i = 0; i < Cubes; i++)
            {
                var p = CubePosition(i);
                // System.Numerics keeps the translation in the last row and raylib expects it in
                // the last column, hence the transpose. Z changes sign for raylib's handedness, so
                // cube 47 lands at z = -1.
                _models[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));
                _colors[i] = WorldRenderer.ToRaylib(new EColor(i % 7 / 7f, 0.5f, 1 - i % 5 / 5f));
            }
        }

        public unsafe void Frame()
        {
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(_clear);
            Raylib.BeginMode3D(_camera);
            // Flushes what is batched before the projection changes. BeginMode3D has set one with
            // raylib's own clip planes; the frustum below replaces it with the engine camera's
            // near, far and aspect.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            // Half the view angle in radians is fov * π / 360: a 60 degree view with near at 0.3
            // would give 0.3 * tan 30° = 0.173.
            double top = _near * Math.Tan(_fov * Math.PI / 360.0);
            Rlgl.Frustum(-top * _aspect, top * _aspect, -top, top, _near, _far);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            var d = _lightDir; var c = _lightColor; var a = _ambient; float unlit = 0;
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightDir"), &d, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightColor"), &c, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "ambient"), &a, ShaderUniformDataType.Vec3);
            for (int i = 0; i < Cubes; i++)
            {
                Raylib.SetShaderValue(_shader, _locUnlit, &unlit, ShaderUniformDataType.Float);
                // DrawMesh reads the colour during the call, so one material serves all the cubes
                // as long as it is set before each draw.
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = _colors[i];
                Raylib.DrawMesh(_cube, _material, _models[i]);
            }
            Raylib.EndMode3D();
            for (int i = 0; i < Texts; i++)
                Raylib.DrawTextEx(_font, _labels[i], new Vector2(i % 4 * 270, 24.8f + i / 4 * 38), 28, 0, RColor.White);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RColor.Black);
            // The negative source height flips the picture, because a render texture is stored
            // bottom row first. Showing it in the window is timed here as Present is on the other
            // route.
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, 1080, -1920), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, RColor.White);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Raylib.UnloadMesh(_cube);
            _material.Shader = default;
            Raylib.UnloadShader(_shader);
        }
    }
}
