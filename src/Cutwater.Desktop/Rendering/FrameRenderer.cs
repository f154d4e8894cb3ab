using System.Numerics;
using Cutwater.Engine;
using Raylib_cs;

namespace Cutwater.Desktop;

/// <summary>A pass drawn onto the canvas after the world (UI, debug panel). Canvas pixels, raylib's y-down 2D.</summary>
public interface ICanvasPass
{
    void Draw(Host host);
}

/// <summary>
/// Renders a frame into the fixed-size canvas texture (world pass, then canvas passes) and shows it
/// letterboxed in the window. Needs a window (a GL context).
/// </summary>
sealed class FrameRenderer : IDisposable
{
    readonly Host _host;
    readonly bool _fitWindow;
    RenderTexture2D _target;

    /// <param name="fitWindow">
    /// Draw the canvas at the size the window shows it (never above the design size) rather than at the design
    /// size: a 540x960 window then fills a quarter of the pixels, and the texture and its depth buffer hold a
    /// quarter of the memory. Screenshots keep the design size.
    /// </param>
    public FrameRenderer(Host host, bool fitWindow = false)
    {
        _host = host;
        _fitWindow = fitWindow;
        Width = (int)host.ScreenSize.X;
        Height = (int)host.ScreenSize.Y;
        (PixelWidth, PixelHeight) = fitWindow ? FittedSize() : (Width, Height);
        _target = LoadTarget(PixelWidth, PixelHeight);
        Textures = new TextureCache(host.Log, host.Resources) { PictureScale = fitWindow ? ScreenScale(Width, Height) : 1f };
        World = new WorldRenderer(host, Textures);
    }

    /// <summary>The share of the design size the largest window on this screen shows the canvas at (at most 1).</summary>
    static float ScreenScale(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        // A screen that gives no size keeps pictures whole.
        if (mw <= 0 || mh <= 0) return 1f;
        return Math.Min(1f, Math.Min((float)mw / width, (float)mh / height));
    }

    static RenderTexture2D LoadTarget(int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    /// <summary>The canvas's design size: what passes draw in and the pointer is mapped to.</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>The size the canvas texture has; the design size unless it fits the window.</summary>
    public int PixelWidth { get; private set; }
    public int PixelHeight { get; private set; }

    (int Width, int Height) FittedSize()
    {
        var (_, _, w, h) = CurrentLetterbox.Destination;
        return (Math.Clamp((int)MathF.Round(w), 1, Width), Math.Clamp((int)MathF.Round(h), 1, Height));
    }

    // A resized window gets a canvas of its new size before the next picture (a rare frame that allocates).
    void FollowWindow()
    {
        if (!_fitWindow) return;
        var (w, h) = FittedSize();
        if (w == PixelWidth && h == PixelHeight) return;
        Raylib.UnloadRenderTexture(_target);
        _target = LoadTarget(w, h);
        (PixelWidth, PixelHeight) = (w, h);
    }
    public TextureCache Textures { get; }
    public WorldRenderer World { get; }
    public List<ICanvasPass> CanvasPasses { get; } = new();
    public RenderTexture2D Target => _target;

    public Letterbox CurrentLetterbox => new(Width, Height, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Draws the scene into the canvas texture.</summary>
    public void RenderCanvas()
    {
        World.Prepare();
        DrawCanvas();
    }

    /// <summary>
    /// Draws the canvas unless the world has meshes left to upload after <paramref name="uploadBudgetMs"/>: then the
    /// canvas keeps the last frame's picture and this returns false (the uploads go on next frame).
    /// </summary>
    public bool TryRenderCanvas(double uploadBudgetMs)
    {
        if (!World.Prepare(uploadBudgetMs)) return false;
        DrawCanvas();
        return true;
    }

    void DrawCanvas()
    {
        FollowWindow();
        BeginCanvas();
        Raylib.ClearBackground(World.Background);
        World.Draw();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < CanvasPasses.Count; i++) CanvasPasses[i].Draw(_host);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws the scene once into the canvas, after the world's shader has been run in every state, and copies it
    /// onto the window invisibly: the first frame shown then finds the shaders compiled and what the scene holds
    /// already on the GPU.
    /// </summary>
    public void Prewarm()
    {
        FollowWindow();
        BeginCanvas();
        World.Prewarm();
        Raylib.EndTextureMode();
        RenderCanvas();
        // The window's own framebuffer gets its first draw too, the canvas fully transparent over black: the window
        // shows black until its first frame either way, and that frame no longer compiles the copy onto it.
        Present(new Raylib_cs.Color(255, 255, 255, 0), null);
    }

    // Passes draw in design pixels whatever the texture's size: the projection maps the one onto the other.
    void BeginCanvas()
    {
        Raylib.BeginTextureMode(_target);
        if (PixelWidth == Width && PixelHeight == Height) return;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Width, Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>Shows the canvas in the window, scaled to fit with bars around it.</summary>
    /// <param name="beforeSwap">Runs with the frame complete but not yet shown (reading the screen back).</param>
    public void Present(Action? beforeSwap = null) => Present(Raylib_cs.Color.White, beforeSwap);

    void Present(Raylib_cs.Color tint, Action? beforeSwap)
    {
        var (x, y, w, h) = CurrentLetterbox.Destination;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        // Render textures are stored upside down: a negative source height flips them back.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, PixelWidth, -PixelHeight), new Rectangle(x, y, w, h), Vector2.Zero, 0, tint);
        if (beforeSwap != null) { Rlgl.DrawRenderBatchActive(); beforeSwap(); }
        Raylib.EndDrawing();
    }

    /// <summary>The canvas as an upright RGB image (caller unloads it).</summary>
    public Raylib_cs.Image CaptureCanvas()
    {
        var img = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref img);
        // Blending inside a render texture lowers alpha; a screenshot wants opaque pixels.
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        return img;
    }

    /// <summary>
    /// Formats the window library writes, chosen by a file's extension; any other name (or none) gets a PNG.
    /// </summary>
    public static readonly string[] ScreenshotFormats = [".png", ".bmp", ".jpg", ".jpeg", ".qoi", ".raw"];

    /// <summary>Writes the canvas to <paramref name="file"/>; null when written, else why not.</summary>
    public string? SaveScreenshot(string file)
    {
        var full = Path.GetFullPath(file);
        var dir = Path.GetDirectoryName(full);
        try { if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        var ext = Path.GetExtension(full).ToLowerInvariant();
        if (ext != ".png" && Array.IndexOf(ScreenshotFormats, ext) >= 0)
        {
            var img = CaptureCanvas();
            try { return Raylib.ExportImage(img, full) ? null : "the image could not be written there"; }
            finally { Raylib.UnloadImage(img); }
        }
        // PNG (the default) is written here: the library's encoder takes several times as long for the same file.
        var png = EncodeCanvasPng();
        if (png == null) return "the image could not be encoded";
        try { File.WriteAllBytes(full, png); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        return null;
    }

    unsafe byte[]? EncodeCanvasPng()
    {
        // The render texture's own pixels: RGBA, bottom row first; alpha dropped (blending inside a render
        // texture lowers it, and a screenshot wants opaque pixels).
        var img = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            if (img.Data == null || img.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var pixels = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            return PngWriter.Encode(pixels, img.Width, img.Height, opaque: true, System.IO.Compression.CompressionLevel.Fastest, bottomUp: true);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        World.Dispose();
        Textures.Dispose();
        Raylib.UnloadRenderTexture(_target);
    }
}
