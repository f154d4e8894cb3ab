using Cutwater.Engine;
using Raylib_cs;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// The window draws its canvas straight into itself at the size it shows it: the picture is the design-size canvas
/// scaled down, the scroll list's clip box included (scissor boxes are in framebuffer pixels, not design pixels).
/// </summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class CanvasFitTests(WindowFixture window)
{

    static CanvasPixels Draw(string scene, bool fit, out int width, out int height)
    {
        // Seeded, so both drawings show the same moment.
        using var kit = SceneKit.Game("en", fit, scene, seed: 1);
        for (int i = 0; i < 30; i++) kit.Render();
        width = kit.Renderer.PixelWidth;
        height = kit.Renderer.PixelHeight;
        return kit.Capture();
    }

    [SkippableTheory]
    [InlineData("GameMain")]
    [InlineData("ItemCollection")]
    public void TheFittedCanvasIsTheDesignCanvasScaledDown(string scene)
    {
        // The fitted canvas is read back from the window, and screen reads need a visible one.
        Skip.IfNot(window.OwnServer, $"screen reads need the test's own display (DISPLAY={window.Display} is someone's)");
        using var full = Draw(scene, fit: false, out int fw, out int fh);
        using var fitted = Draw(scene, fit: true, out int w, out int h);
        Assert.Equal((1080, 1920), (fw, fh));
        Assert.Equal((Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), (w, h));
        Assert.Equal((w, h), (fitted.Width, fitted.Height));
        Assert.True(w < fw, "the test window is as large as the design canvas");

        // Each fitted pixel against the design pixels it covers, averaged. Edges may differ by a little; a clip
        // box in the wrong place shows whole slots where the design canvas has none.
        float k = (float)fw / w;
        int n = Math.Max(1, (int)MathF.Round(k));
        int off = 0, count = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0;
                for (int dy = 0; dy < n; dy++)
                    for (int dx = 0; dx < n; dx++)
                    {
                        var c = full.At(MathF.Min(fw - 1, x * k + dx), MathF.Min(fh - 1, y * k + dy));
                        r += c.R; g += c.G; b += c.B;
                    }
                var f = fitted.At(x, y);
                int nn = n * n;
                int d = Math.Max(Math.Abs(f.R - r / nn), Math.Max(Math.Abs(f.G - g / nn), Math.Abs(f.B - b / nn)));
                if (d > 48) off++;
                count++;
            }
        Assert.True(off < count / 100, $"{scene}: {off} of {count} pixels differ from the design canvas scaled down");
    }

    [Theory]
    // The design canvas itself: design pixels are framebuffer pixels.
    [InlineData(0, 0, 1f, 1920, 100f, 1500f, 200f, 300f, 100, 1200, 200, 300)]
    // Half size, no bars: a clip at the canvas's top-left corner lands at the framebuffer's top-left.
    [InlineData(0, 0, 0.5f, 960, 0f, 1920f, 1080f, 400f, 0, 760, 540, 200)]
    // Bars left and right (a 1000x960 window): the box moves right with the canvas, its height is unchanged.
    [InlineData(230, 0, 0.5f, 960, 100f, 1500f, 200f, 300f, 280, 600, 100, 150)]
    // Bars above and below (540x1200): GL counts from the bottom, so the box sits the lower bar's height higher.
    [InlineData(0, 120, 0.5f, 1200, 100f, 1500f, 200f, 300f, 50, 720, 100, 150)]
    public void AClipBoxFollowsTheCanvasIntoTheFramebuffer(int x, int y, float scale, int fbHeight,
        float xMin, float yMax, float w, float h, int ex, int ey, int ew, int eh)
    {
        var box = new CanvasPlacement(x, y, scale, fbHeight).ScissorBox(xMin, yMax, w, h, 1920);
        Assert.Equal((ex, ey, ew, eh), box);
    }
}
