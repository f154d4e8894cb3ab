using System.Numerics;
using Cutwater.Desktop;
using Cutwater.Engine;
using Raylib_cs;
using EColor = Cutwater.Engine.Color;

namespace Cutwater.Icons;

/// <summary>An icon's pixels: straight (not premultiplied) RGBA, rows from the top.</summary>
public sealed class IconImage(int size, byte[] rgba)
{
    public int Size { get; } = size;
    public byte[] Rgba { get; } = rgba;

    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        int i = (y * Size + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

/// <summary>
/// Draws a character template through the game's own world renderer as a square icon for the skin list:
/// full body, turned three-quarters towards the camera, softly lit, on a pale round badge so even the
/// white skin stands out from the list's white cells. Needs an open window (a GL context).
/// </summary>
public sealed class SkinIconRenderer : IDisposable
{
    public const int DefaultSize = 256;
    // Rendered larger and averaged down: the render texture has no multisampling of its own.
    const int Supersample = 4;
    const float FieldOfView = 18f;
    /// <summary>Share of the icon the character may fill, so the badge shows around it.</summary>
    const float Fill = 0.86f;
    const float Yaw = 158f;
    const float Pitch = 8f;

    static readonly string[] HiddenParts = ["Help", "ShockEffect"];
    // Room for the tallest hat: framing every skin on at least this box keeps them all at one scale in the list.
    static readonly Vector3 FrameMin = new(-0.45f, 0f, -0.3f), FrameMax = new(0.45f, 1.76f, 0.3f);

    readonly Host _host;
    readonly FrameRenderer _renderer;
    readonly Camera _camera;
    readonly List<Vector3> _points = new();

    public SkinIconRenderer(string contentRoot, int size = DefaultSize, ILog? log = null)
    {
        if (size < 16) throw new ArgumentOutOfRangeException(nameof(size), "an icon needs at least 16 pixels");
        if (!GameWindow.IsOpen) throw new InvalidOperationException("icons need an open window");
        Size = size;
        int canvas = size * Supersample;
        _host = new Host(new HostOptions { ContentRoot = contentRoot, Log = log, ScreenWidth = canvas, ScreenHeight = canvas });
        Cutwater.Game.GameTypes.Register(_host.Templates.Registry);
        _renderer = new FrameRenderer(_host);

        var cam = _host.CreateObject("Icon Camera");
        cam.Tag = "MainCamera";
        _camera = cam.AddComponent<Camera>();
        _camera.fieldOfView = FieldOfView;
        _camera.nearClip = 0.1f;
        _camera.background = new EColor(0, 0, 0, 0);

        // Key light from the upper left in front, with plenty of ambient: soft, no black sides.
        var sun = _host.CreateObject("Icon Light");
        sun.Transform.Rotation = MathUtil.Euler(35, 25, 0);
        var light = sun.AddComponent<Light>();
        light.intensity = 0.62f;
        light.ambient = new EColor(0.56f, 0.56f, 0.6f);
    }

    public int Size { get; }

    /// <summary>Renders the template at <paramref name="resourcePath"/> (e.g. "Prefab/Player/Player1").</summary>
    public IconImage Render(string resourcePath)
    {
        var template = _host.Resources.LoadOrThrow<Template>(resourcePath)
            ?? throw new ContentException(resourcePath + ".json", "", "", "no such template under " + _host.Options.ContentRoot);
        var figure = _host.Instantiate(template);
        try
        {
            foreach (var name in HiddenParts) figure.FindChild(name)?.SetActive(false);
            figure.Transform.Position = Vector3.Zero;
            figure.Transform.Rotation = MathUtil.Euler(0, Yaw, 0);
            Frame(figure);
            _renderer.RenderCanvas();
            var rgba = Downsample(CaptureRgba());
            return Compose(rgba, FeetOnIcon());
        }
        finally { _host.DestroyImmediate(figure); }
    }

    /// <summary>Writes the icon as a PNG; false when the file could not be written.</summary>
    public static unsafe bool Save(IconImage icon, string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.GenImageColor(icon.Size, icon.Size, new Raylib_cs.Color(0, 0, 0, 0));
        new ReadOnlySpan<byte>(icon.Rgba).CopyTo(new Span<byte>(img.Data, icon.Rgba.Length));
        bool ok = Raylib.ExportImage(img, file);
        Raylib.UnloadImage(img);
        return ok;
    }

    /// <summary>
    /// The whole command: renders Prefab/Player/Player1..count into OUTDIR/Item1..count.png.
    /// 0 done, 1 a skin failed, 2 no display or bad folders.
    /// </summary>
    public static int RenderSkins(string contentRoot, string outDir, int count, TextWriter stdout, TextWriter stderr, int size = DefaultSize) =>
        RenderSkins(contentRoot, outDir, count, stdout, stderr, size, () => GameWindow.DisplayAvailable);

    internal static int RenderSkins(string contentRoot, string outDir, int count, TextWriter stdout, TextWriter stderr, int size, Func<bool> displayAvailable)
    {
        // InitWindow takes the whole process down without a display; refuse first.
        if (!displayAvailable())
        {
            stderr.WriteLine("icons: no display (DISPLAY is unset); run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        if (!Directory.Exists(contentRoot)) { stderr.WriteLine($"icons: content folder '{contentRoot}' does not exist"); return 2; }
        // Raylib has one window per process: reuse one that is already open.
        using var window = GameWindow.IsOpen ? null : GameWindow.Open(GameWindow.DefaultWidth, GameWindow.DefaultHeight, hidden: true, title: "Cutwater icons");
        var log = new MemoryLog();
        using var icons = new SkinIconRenderer(Path.GetFullPath(contentRoot), size, log);
        for (int n = 1; n <= count; n++)
        {
            string file = Path.Combine(outDir, $"Item{n}.png");
            try
            {
                if (!Save(icons.Render($"Prefab/Player/Player{n}"), file))
                {
                    stderr.WriteLine($"icons: could not write '{file}'");
                    return 1;
                }
            }
            catch (ContentException e)
            {
                stderr.WriteLine($"icons: skin {n}: {e.Message.ReplaceLineEndings(" ")}");
                return 1;
            }
        }
        foreach (var e in log.Errors) stderr.WriteLine("icons: " + e);
        stdout.WriteLine($"icons: wrote {count} icons of {size}x{size} to {outDir}");
        return 0;
    }

    /// <summary>Aims the camera at the drawn parts and backs off until all of them fit.</summary>
    void Frame(SceneObject figure)
    {
        _points.Clear();
        Collect(figure);
        if (_points.Count == 0) throw new ContentException(figure.Name, figure.Path, "", "has nothing to draw");
        var placed = figure.Transform.LocalToWorld;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? FrameMin.X : FrameMax.X, (k & 2) == 0 ? FrameMin.Y : FrameMax.Y, (k & 4) == 0 ? FrameMin.Z : FrameMax.Z);
            _points.Add(Vector3.Transform(corner, placed));
        }

        var rot = MathUtil.Euler(Pitch, 0, 0);
        var inv = Quaternion.Inverse(rot);
        // Extents in camera orientation, so the fit below works per axis.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in _points)
        {
            var c = Vector3.Transform(p, inv);
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }
        var centre = (min + max) / 2;
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2) * Fill;
        float distance = 0;
        foreach (var p in _points)
        {
            var c = Vector3.Transform(p, inv) - centre;
            distance = MathF.Max(distance, MathF.Max(MathF.Abs(c.X), MathF.Abs(c.Y)) / t - c.Z);
        }
        var ct = _camera.Transform;
        ct.Rotation = rot;
        ct.Position = Vector3.Transform(centre, rot) - ct.Forward * distance;

        // Perspective makes the near side look bigger: centre what the camera actually sees.
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var p in _points)
        {
            var s = _camera.WorldToScreenPoint(p);
            lo = Vector2.Min(lo, new Vector2(s.X, s.Y));
            hi = Vector2.Max(hi, new Vector2(s.X, s.Y));
        }
        var canvas = _host.ScreenSize;
        var off = (lo + hi) / 2 - canvas / 2;
        float perPixel = 2 * distance * MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2) / canvas.Y;
        ct.Position += (ct.Right * off.X + ct.Up * off.Y) * perPixel;
    }

    void Collect(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var filter = o.GetComponent<MeshFilter>();
        var ren = o.GetComponent<MeshRenderer>();
        if (filter?.SharedMesh is { } mesh && ren != null && ren.Enabled)
        {
            var m = o.Transform.LocalToWorld;
            foreach (var v in mesh.Vertices) _points.Add(Vector3.Transform(v, m));
        }
        foreach (var c in o.Children) Collect(c);
    }

    /// <summary>The point under the character's feet, in icon pixels from the top-left.</summary>
    Vector2 FeetOnIcon()
    {
        var s = _camera.WorldToScreenPoint(Vector3.Zero);
        return new Vector2(s.X, _host.ScreenSize.Y - s.Y) / Supersample;
    }

    unsafe byte[] CaptureRgba()
    {
        var img = Raylib.LoadImageFromTexture(_renderer.Target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref img);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Box filter weighted by alpha, so the edges do not pick up the clear colour.</summary>
    byte[] Downsample(byte[] big)
    {
        int n = Size, w = n * Supersample;
        var result = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < Supersample; j++)
                    for (int i = 0; i < Supersample; i++)
                    {
                        int k = ((y * Supersample + j) * w + x * Supersample + i) * 4;
                        float al = big[k + 3] / 255f;
                        r += big[k] * al; g += big[k + 1] * al; b += big[k + 2] * al; a += al;
                    }
                int o = (y * n + x) * 4;
                if (a > 0)
                {
                    result[o] = (byte)MathF.Round(r / a);
                    result[o + 1] = (byte)MathF.Round(g / a);
                    result[o + 2] = (byte)MathF.Round(b / a);
                }
                result[o + 3] = (byte)MathF.Round(a / (Supersample * Supersample) * 255f);
            }
        return result;
    }

    /// <summary>Lays the character over a soft round badge with a shadow at its feet; outside the badge stays clear.</summary>
    IconImage Compose(byte[] figure, Vector2 feet)
    {
        int n = Size;
        var result = new byte[n * n * 4];
        float c = n / 2f, radius = n * 0.47f, edge = n / 128f;
        Vector2 shadowRadius = new(n * 0.17f, n * 0.045f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = MathF.Sqrt((px - c) * (px - c) + (py - c) * (py - c));
                // Badge: light at the top, a touch deeper below, with an anti-aliased rim.
                float badgeA = Math.Clamp((radius - d) / edge + 0.5f, 0, 1);
                float v = Math.Clamp(py / n, 0, 1);
                var bg = Vector3.Lerp(new Vector3(0.93f, 0.96f, 1f), new Vector3(0.74f, 0.83f, 0.93f), v);
                float ring = Math.Clamp(1 - MathF.Abs(d - radius + n * 0.012f) / (n * 0.012f), 0, 1);
                bg = Vector3.Lerp(bg, new Vector3(0.62f, 0.72f, 0.85f), ring * 0.8f);
                // Shadow: a soft ellipse on the badge under the feet.
                float sx = (px - feet.X) / shadowRadius.X, sy = (py - feet.Y) / shadowRadius.Y;
                float shadow = Math.Clamp(1 - (sx * sx + sy * sy), 0, 1);
                bg *= 1 - 0.28f * shadow * shadow;

                int o = (y * n + x) * 4;
                float fa = figure[o + 3] / 255f;
                var fc = new Vector3(figure[o], figure[o + 1], figure[o + 2]) / 255f;
                // Straight-alpha "over".
                float a = fa + badgeA * (1 - fa);
                var col = a > 0 ? (fc * fa + bg * badgeA * (1 - fa)) / a : Vector3.Zero;
                result[o] = (byte)MathF.Round(Math.Clamp(col.X, 0, 1) * 255);
                result[o + 1] = (byte)MathF.Round(Math.Clamp(col.Y, 0, 1) * 255);
                result[o + 2] = (byte)MathF.Round(Math.Clamp(col.Z, 0, 1) * 255);
                result[o + 3] = (byte)MathF.Round(a * 255);
            }
        return new IconImage(n, result);
    }

    public void Dispose() => _renderer.Dispose();
}
