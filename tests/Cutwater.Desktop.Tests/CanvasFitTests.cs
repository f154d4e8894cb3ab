using Cutwater.Engine;
using Raylib_cs;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// The window draws its canvas at the size it shows it: the picture is the design-size canvas scaled down, the
/// scroll list's clip box included (scissor boxes are in texture pixels, not design pixels).
/// </summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class CanvasFitTests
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

    [Theory]
    [InlineData("GameMain")]
    [InlineData("ItemCollection")]
    public void TheFittedCanvasIsTheDesignCanvasScaledDown(string scene)
    {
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
}
