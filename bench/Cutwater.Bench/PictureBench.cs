using System.Runtime.InteropServices;
using Cutwater.Desktop;
using Cutwater.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cutwater.Bench;

/// <summary>
/// Window run (needs a display): the result panel's pictures (panel, plain panel, banner, two buttons, gauge)
/// drawn into the 1080x1920 canvas from their whole pictures and from their slices, one frame of each in turn,
/// each frame waited for on the GPU. The two canvases are compared pixel by pixel at the end.
/// Usage: dotnet run -c Release --project bench/Cutwater.Bench -- pictures [frames]
/// </summary>
static partial class PictureBench
{
    static readonly (string Path, CanvasRect Rect)[] Layout =
    [
        ("Framework/Graphics/panel", new(80, 380, 920, 1120)),
        ("Framework/Graphics/panel_plain", new(160, 700, 760, 520)),
        ("Framework/Graphics/hint_banner", new(60, 1500, 960, 170)),
        ("Framework/Graphics/btn_next", new(120, 500, 420, 150)),
        ("Framework/Graphics/btn_retry", new(560, 500, 420, 150)),
        ("Framework/Graphics/gauge_frame", new(150, 1000, 780, 84)),
    ];

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        if (!GameWindow.DisplayAvailable) { Console.Error.WriteLine("pictures bench needs a display (try xvfb-run)"); return 2; }
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        using var window = GameWindow.Open();
        Raylib.SetTargetFPS(0);
        var log = new MemoryLog();
        var resources = new ResourceStore(content, log);
        var whole = new Picture[Layout.Length];
        var sliced = new Picture[Layout.Length];
        long wholeBytes = 0, slicedBytes = 0;
        for (int i = 0; i < Layout.Length; i++)
        {
            var file = resources.Locate(Layout[i].Path, ".png")!;
            var bytes = resources.ReadBytes(file);
            var a = Raylib.LoadImageFromMemory(".png", bytes);
            whole[i] = Upload(a);
            Raylib.UnloadImage(a);
            var slim = TextureCache.Slim(Raylib.LoadImageFromMemory(".png", bytes));
            sliced[i] = new Picture(Upload(slim.Image, slim.Slices).Texture, slim.Slices);
            Raylib.UnloadImage(slim.Image);
            wholeBytes += 4L * whole[i].Texture.Width * whole[i].Texture.Height;
            slicedBytes += 4L * sliced[i].Texture.Width * sliced[i].Texture.Height;
        }
        var target = Raylib.LoadRenderTexture(1080, 1920);
        var draw = new CanvasDraw(1920);
        void Frame(Picture[] pictures)
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RColor(51, 102, 153, 255));
            // Three times over, so the pictures' share of the frame is well above the clear and the wait.
            for (int k = 0; k < 3; k++)
                for (int i = 0; i < pictures.Length; i++) draw.Image(pictures[i], Layout[i].Rect, RColor.White);
            Raylib.EndTextureMode();
            Finish();
        }
        Harness.Alternate("pictures", $"result panel's pictures x3 on the 1080x1920 canvas ({wholeBytes / 1024} KiB whole, {slicedBytes / 1024} KiB sliced)", 30, frames,
            new Harness.Side("whole", () => Frame(whole)),
            new Harness.Side("sliced", () => Frame(sliced)));
        Frame(whole);
        var pa = Raylib.LoadImageFromTexture(target.Texture);
        Frame(sliced);
        var pb = Raylib.LoadImageFromTexture(target.Texture);
        Harness.Note("pictures", "same picture?", Compare(pa, pb));
        Raylib.UnloadImage(pa);
        Raylib.UnloadImage(pb);
        foreach (var p in whole.Concat(sliced)) Raylib.UnloadTexture(p.Texture);
        Raylib.UnloadRenderTexture(target);
        Console.WriteLine(Harness.Markdown("pictures"));
        return 0;
    }

    static Picture Upload(Raylib_cs.Image img, PictureSlices? slices = null)
    {
        var t = Raylib.LoadTextureFromImage(img);
        TextureCache.Settle(t, slices);
        return t;
    }

    static unsafe string Compare(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        var pa = Raylib.LoadImageColors(a);
        var pb = Raylib.LoadImageColors(b);
        long n = (long)a.Width * a.Height, differing = 0;
        int worst = 0;
        for (long i = 0; i < n; i++)
        {
            int d = Math.Max(Math.Abs(pa[i].R - pb[i].R), Math.Max(Math.Abs(pa[i].G - pb[i].G), Math.Abs(pa[i].B - pb[i].B)));
            worst = Math.Max(worst, d);
            if (d > 0) differing++;
        }
        Raylib.UnloadImageColors(pa);
        Raylib.UnloadImageColors(pb);
        return $"{differing} of {n} pixels differ, by at most {worst} of 255";
    }

    /// <summary>Waits until the GPU has drawn everything asked of it, so a frame's time includes its pixels.</summary>
    static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        GlFinish();
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}
