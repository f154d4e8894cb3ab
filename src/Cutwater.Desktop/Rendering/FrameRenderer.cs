using System.Numerics;
using Cutwater.Engine;
using Raylib_cs;

namespace Cutwater.Desktop;

/// <summary>A pass drawn onto the canvas after the world (UI, debug panel). Canvas pixels, raylib's y-down 2D.</summary>
public interface ICanvasPass
{
    void Draw(Host host);

    /// <summary>
    /// Adds what <see cref="Draw"/> would draw now to the frame's <see cref="PictureHash"/>. A pass that cannot tell
    /// makes every frame a new picture.
    /// </summary>
    void Hash(Host host, ref PictureHash hash) => hash.Add(host.Time.FrameCount);
}

/// <summary>
/// Where the canvas lands in the framebuffer drawn into: its top-left corner in framebuffer pixels (y down) and
/// framebuffer pixels per design pixel.
/// </summary>
public readonly record struct CanvasPlacement(int X, int Y, float Scale, int FramebufferHeight)
{
    /// <summary>A canvas rect (design pixels, origin bottom-left) as a GL scissor box (framebuffer pixels, origin bottom-left).</summary>
    public (int X, int Y, int W, int H) ScissorBox(float xMin, float yMax, float width, float height, float canvasHeight)
    {
        int x = X + (int)(xMin * Scale);
        int top = Y + (int)((canvasHeight - yMax) * Scale);
        int h = (int)MathF.Ceiling(height * Scale);
        return (x, FramebufferHeight - (top + h), (int)MathF.Ceiling(width * Scale), h);
    }
}

/// <summary>What a frame did with the canvas.</summary>
public enum CanvasFrame { Drawn, Unchanged, Waiting }

/// <summary>
/// Renders a frame: the world pass, then the canvas passes. Drawn off-screen at the design size for screenshots;
/// in the window, straight into the window's own framebuffer at the letterboxed size it shows (needs a GL context).
/// </summary>
sealed class FrameRenderer : IDisposable
{
    readonly Host _host;
    readonly bool _direct;
    // Off-screen only: the window's back buffer serves as the canvas otherwise.
    readonly RenderTexture2D _target;
    // Direct only: the back buffer holds a canvas drawn this frame, not yet shown.
    bool _inFrame;

    /// <param name="fitWindow">
    /// Draw into the window at the size it shows the canvas rather than off-screen at the design size: a 540x960
    /// window then fills a quarter of the pixels, no texture or depth buffer of its own is held, and no copy onto the
    /// window is made. Screenshots keep the design size.
    /// </param>
    public FrameRenderer(Host host, bool fitWindow = false)
    {
        _host = host;
        _direct = fitWindow;
        Width = (int)host.ScreenSize.X;
        Height = (int)host.ScreenSize.Y;
        if (fitWindow) (PixelWidth, PixelHeight) = FittedBox().Size;
        else
        {
            (PixelWidth, PixelHeight) = (Width, Height);
            _target = Raylib.LoadRenderTexture(Width, Height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Placement = new CanvasPlacement(0, 0, (float)PixelHeight / Height, PixelHeight);
        Textures = new TextureCache(host.Log, host.Resources) { PictureScale = fitWindow ? ScreenScale(Width, Height) : 1f };
        World = new WorldRenderer(host, Textures);
    }

    /// <summary>The share of the design size the largest window on this screen shows the canvas at (at most 1).</summary>
    static float ScreenScale(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        return ScreenScale(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>The same for a screen of <paramref name="screenWidth"/> x <paramref name="screenHeight"/> pixels.</summary>
    internal static float ScreenScale(int width, int height, int screenWidth, int screenHeight)
    {
        // A screen that gives no size keeps pictures whole.
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        return Math.Min(1f, Math.Min((float)screenWidth / width, (float)screenHeight / height));
    }

    /// <summary>The canvas's design size: what passes draw in and the pointer is mapped to.</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>The size the canvas is drawn at; the design size unless it fits the window.</summary>
    public int PixelWidth { get; private set; }
    public int PixelHeight { get; private set; }
    /// <summary>Where the canvas of the frame being drawn sits in the framebuffer (scissor boxes need it).</summary>
    public CanvasPlacement Placement { get; private set; }

    // The letterboxed canvas in framebuffer pixels: the box the pointer is mapped through, also on a screen larger
    // than the design (a box cut down to the design size sat off centre, and clicks missed what they pointed at).
    ((int X, int Y) At, (int W, int H) Size) FittedBox()
    {
        var (x, y, w, h) = new Letterbox(Width, Height, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()).Destination;
        int pw = Math.Max((int)MathF.Round(w), 1), ph = Math.Max((int)MathF.Round(h), 1);
        return (((int)MathF.Round(x), (int)MathF.Round(y)), (pw, ph));
    }

    public TextureCache Textures { get; }
    public WorldRenderer World { get; }
    public List<ICanvasPass> CanvasPasses { get; } = new();
    /// <summary>The off-screen canvas (none when drawing into the window).</summary>
    public RenderTexture2D Target => _target;

    public Letterbox CurrentLetterbox => new(Width, Height, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Draws the scene into the canvas.</summary>
    public void RenderCanvas()
    {
        World.Prepare();
        DrawCanvas();
    }

    /// <summary>
    /// Draws the canvas unless the world has meshes left to upload after <paramref name="uploadBudgetMs"/>: then the
    /// window keeps showing the last frame's picture and this returns false (the uploads go on next frame).
    /// </summary>
    public bool TryRenderCanvas(double uploadBudgetMs) => TryRenderCanvas(uploadBudgetMs, skipUnchanged: false) != CanvasFrame.Waiting;

    /// <summary>
    /// As <see cref="TryRenderCanvas(double)"/>; with <paramref name="skipUnchanged"/> a frame that would draw the
    /// picture the window shows already (the same <see cref="PictureHash"/>, the same window size) draws nothing.
    /// </summary>
    /// <param name="holdWorld">
    /// Also draw nothing when only the world changed: the passes over it (the UI) and the window are as shown.
    /// </param>
    public CanvasFrame TryRenderCanvas(double uploadBudgetMs, bool skipUnchanged, bool holdWorld = false)
    {
        if (!World.Prepare(uploadBudgetMs)) return CanvasFrame.Waiting;
        var hash = new PictureHash();
        for (int i = 0; i < CanvasPasses.Count; i++) CanvasPasses[i].Hash(_host, ref hash);
        hash.Add(Raylib.GetRenderWidth());
        hash.Add(Raylib.GetRenderHeight());
        ulong over = hash.Value;
        hash.Add(World.Hash);
        if (skipUnchanged && (_shown == hash.Value || (holdWorld && _shownOver == over))) return CanvasFrame.Unchanged;
        DrawCanvas();
        _shown = hash.Value;
        _shownOver = over;
        return CanvasFrame.Drawn;
    }

    // The hash of the picture drawn last, and of its passes and window alone.
    ulong? _shown, _shownOver;

    void DrawCanvas()
    {
        BeginCanvas(World.Background);
        World.Draw();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < CanvasPasses.Count; i++) CanvasPasses[i].Draw(_host);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (!_direct) Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws the scene once, after the world's shader has been run in every state, where nobody sees it: the first
    /// frame shown then finds the shaders compiled and what the scene holds already on the GPU.
    /// </summary>
    public void Prewarm()
    {
        BeginCanvas(World.Background);
        World.Prewarm();
        if (!_direct) Raylib.EndTextureMode();
        RenderCanvas();
        if (_direct)
        {
            // The window shows black until its first frame either way.
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Present();
        }
        // The window's framebuffer gets its first draw too, the canvas fully transparent over black: the first
        // frame no longer compiles the copy onto it.
        else Present(new Raylib_cs.Color(255, 255, 255, 0), null);
    }

    // Passes draw in design pixels whatever size the canvas is drawn at: the viewport and projection map the one
    // onto the other.
    void BeginCanvas(Raylib_cs.Color background)
    {
        if (!_direct)
        {
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(background);
            return;
        }
        if (!_inFrame) { Raylib.BeginDrawing(); _inFrame = true; }
        var ((x, y), (w, h)) = FittedBox();
        // The window's own size: rlgl's framebuffer size is left at the last render texture's after one is used.
        int fbHeight = Raylib.GetRenderHeight();
        (PixelWidth, PixelHeight) = (w, h);
        Placement = new CanvasPlacement(x, y, (float)h / Height, fbHeight);
        int glY = fbHeight - (y + h);
        Rlgl.DrawRenderBatchActive();
        // The bars, then the canvas's own background inside them.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), fbHeight);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, w, h);
        Raylib.ClearBackground(background);
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(x, glY, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Width, Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Shows the frame: in the window, the canvas drawn into it; off-screen, the canvas texture scaled to fit the
    /// window with bars around it. A window frame that drew nothing new keeps the last picture up.
    /// </summary>
    /// <param name="beforeSwap">Runs with the frame complete but not yet shown (reading the screen back).</param>
    public void Present(Action? beforeSwap = null) => Present(Raylib_cs.Color.White, beforeSwap);

    void Present(Raylib_cs.Color tint, Action? beforeSwap)
    {
        if (_direct)
        {
            // Swapping a back buffer nothing was drawn into would show whatever it held: input is still read.
            if (!_inFrame) { Raylib.PollInputEvents(); return; }
            if (beforeSwap != null) { Rlgl.DrawRenderBatchActive(); beforeSwap(); }
            Raylib.EndDrawing();
            _inFrame = false;
            return;
        }
        var (x, y, w, h) = CurrentLetterbox.Destination;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        // Render textures are stored upside down: a negative source height flips them back.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, PixelWidth, -PixelHeight), new Rectangle(x, y, w, h), Vector2.Zero, 0, tint);
        if (beforeSwap != null) { Rlgl.DrawRenderBatchActive(); beforeSwap(); }
        Raylib.EndDrawing();
    }

    /// <summary>The canvas as an upright RGB image (caller unloads it). In the window: the frame drawn, before it is shown.</summary>
    public Raylib_cs.Image CaptureCanvas()
    {
        var img = LoadCanvasImage(out bool bottomUp);
        if (bottomUp) Raylib.ImageFlipVertical(ref img);
        // Blending inside a render texture lowers alpha; a screenshot wants opaque pixels.
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        return img;
    }

    // RGBA: the texture's pixels (bottom row first), or the window's canvas box read back (top row first).
    Raylib_cs.Image LoadCanvasImage(out bool bottomUp)
    {
        bottomUp = !_direct;
        if (!_direct) return Raylib.LoadImageFromTexture(_target.Texture);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ImageCrop(ref img, new Rectangle(Placement.X, Placement.Y, PixelWidth, PixelHeight));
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
        // Alpha dropped: blending inside a render texture lowers it, and a screenshot wants opaque pixels.
        var img = LoadCanvasImage(out bool bottomUp);
        try
        {
            if (img.Data == null || img.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var pixels = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            return PngWriter.Encode(pixels, img.Width, img.Height, opaque: true, System.IO.Compression.CompressionLevel.Fastest, bottomUp);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        World.Dispose();
        Textures.Dispose();
        if (!_direct) Raylib.UnloadRenderTexture(_target);
        // A frame drawn and never shown leaves the window's viewport on the canvas box: whoever draws next gets it whole.
        else if (_inFrame) Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }
}
