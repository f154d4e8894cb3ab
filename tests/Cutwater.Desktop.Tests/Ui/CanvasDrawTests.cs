/*
 * Checks what CanvasDraw puts on the canvas by reading the pixels back: a test renders through a
 * SceneKit, captures the result, then samples regions for colour or for anything that is not sky.
 * Simple tests count samples in areas that must be painted and in areas that must stay empty. Two
 * stricter tests draw the same content from two texture layouts, a whole picture against a sliced
 * one and a one-channel font atlas against a two-channel one, and compare the captures pixel by
 * pixel. Canvas coordinates are 1080 by 1920 with y growing upwards. Textures and fonts uploaded
 * by hand are released in a finally block, after the kits that drew them are disposed.
 */
using Cutwater.Desktop;
using Cutwater.Engine;
using RColor = Raylib_cs.Color;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// Raylib has one window and one GL context for the process, so these tests join the window
/// collection: xunit runs the tests of a collection one after another and hands them the same
/// fixture.
/// </summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class CanvasDrawTests(WindowFixture window)
{
    readonly WindowFixture _window = window;
    static readonly RColor Green = new(0, 200, 0, 255);
    /// <summary>
    /// Centred on the 1080 by 1920 canvas: 240 + 600 + 240 across, 660 + 600 + 660 up. Coverage has
    /// the 600 written into its loops and its divisor, so a change of size must be made there too.
    /// </summary>
    static readonly CanvasRect Box = new(240, 660, 600, 600);

    static string Content => TestContent.Root;

    /// <summary>
    /// The caller owns the kit and must dispose it. Captures are compared against the sky colour,
    /// so the scene holds a camera and nothing else.
    /// </summary>
    static SceneKit Kit()
    {
        var kit = new SceneKit(Content);
        kit.AddCamera();
        return kit;
    }

    /// <summary>
    /// The margins let a slightly altered green through, while white, black and a colour mixed
    /// strongly with red or blue fail.
    /// </summary>
    static bool IsGreen(RColor c) => c.G > 150 && c.R < 40 && c.B < 40;

    /// <summary>Share of each half of the box (left, right, bottom, top) that was painted.</summary>
    static (float Left, float Right, float Bottom, float Top) Coverage(CanvasPixels px)
    {
        int l = 0, r = 0, b = 0, t = 0, n = 0;
        for (int y = 0; y < 600; y += 10)
            for (int x = 0; x < 600; x += 10)
            {
                // The + 5 samples the middle of each 10-pixel cell, so no sample lies on the box's
                // edge or on the line between two halves, where rounding could decide the result.
                bool g = IsGreen(px.At(Box.X + x + 5, Box.Y + y + 5));
                if (!g) continue;
                if (x < 300) l++; else r++;
                if (y < 300) b++; else t++;
            }
        // Each half holds 30 by 60 of the 3600 samples. A picture filled from the left to 0.5
        // gives l = 1800 and b = t = 900, so the shares are 1, 0, 0.5 and 0.5.
        n = 30 * 60;
        return (l / (float)n, r / (float)n, b / (float)n, t / (float)n);
    }

    /// <summary>
    /// The last four numbers are the expected shares in Coverage's order: left, right, bottom, top.
    /// They overlap, so a bottom-left quarter gives 0.5 for left and 0.5 for bottom, not 0.25. With
    /// FillKind.None the amount is ignored, hence full shares at 0.5.
    /// </summary>
    [Theory]
    [InlineData(FillKind.None, 0, true, 0.5f, 1f, 1f, 1f, 1f)]
    [InlineData(FillKind.Horizontal, 0, true, 0.5f, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(FillKind.Horizontal, 1, true, 0.5f, 0f, 1f, 0.5f, 0.5f)]
    [InlineData(FillKind.Vertical, 0, true, 0.5f, 0.5f, 0.5f, 1f, 0f)]
    [InlineData(FillKind.Vertical, 1, true, 0.5f, 0.5f, 0.5f, 0f, 1f)]
    [InlineData(FillKind.Radial360, 0, true, 0.5f, 1f, 0f, 0.5f, 0.5f)]   // from the bottom, clockwise: the left half
    [InlineData(FillKind.Radial360, 0, false, 0.5f, 0f, 1f, 0.5f, 0.5f)]  // anticlockwise: the right half
    [InlineData(FillKind.Radial360, 1, true, 0.5f, 0.5f, 0.5f, 1f, 0f)]   // from the right, clockwise: the bottom half
    [InlineData(FillKind.Radial360, 0, true, 0.25f, 0.5f, 0f, 0.5f, 0f)]  // a quarter: bottom-left
    [InlineData(FillKind.Horizontal, 0, true, 0f, 0f, 0f, 0f, 0f)]
    public void FillShowsTheRightShareOfTheImage(FillKind fill, int origin, bool clockwise, float amount, float left, float right, float bottom, float top)
    {
        using var kit = Kit();
        kit.Render(d => d.Image(kit.Renderer.Textures.White, Box, Green, fill, origin, clockwise, amount));
        using var px = kit.Capture();
        var c = Coverage(px);
        // The final 1 is a number of decimal places: both values are rounded to tenths, which
        // leaves room for samples on a radial edge.
        Assert.Equal(left, c.Left, 1);
        Assert.Equal(right, c.Right, 1);
        Assert.Equal(bottom, c.Bottom, 1);
        Assert.Equal(top, c.Top, 1);
        Assert.True(SceneKit.IsSky(px.At(Box.X - 5, Box.Y + 300)) && SceneKit.IsSky(px.At(Box.X + 605, Box.Y + 300)), "nothing outside the rect");
    }

    /// <summary>
    /// Counts pixels that are not sky, looking at every second one in both directions, so the
    /// result is about a quarter of the painted area. Thresholds in the tests are in these samples,
    /// not in pixels.
    /// </summary>
    static int Painted(CanvasPixels px, CanvasRect r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < r.Y + r.H; y += 2)
            for (int x = (int)r.X; x < r.X + r.W; x += 2)
                if (!SceneKit.IsSky(px.At(x, y))) n++;
        return n;
    }

    [Fact]
    public void JapaneseTextPaintsPixelsInsideItsRect()
    {
        using var kit = Kit();
        var rect = new CanvasRect(100, 1500, 880, 150);
        // Assigned inside the render callback, so it can be read only after Render has returned.
        GameFont? font = null;
        kit.Render(d => { font = kit.Fonts.Get(null); d.Text(kit.Fonts, font, "ステージ クリア！", rect, 96, RColor.White); });
        using var px = kit.Capture();
        Assert.NotNull(font!.File); // the shipped font, not raylib's built-in one
        Assert.True(font.Glyph('ス') >= 0);
        Assert.True(Painted(px, rect) > 500, $"only {Painted(px, rect)} pixels painted");
        // This band spans 1200 to 1450, ending 50 below the text rect, so it catches text placed
        // too low or spilling downwards.
        Assert.Equal(0, Painted(px, new CanvasRect(100, 1200, 880, 250)));
    }

    [Theory]
    [InlineData(HAlign.Left, 0)]
    [InlineData(HAlign.Center, 1)]
    [InlineData(HAlign.Right, 2)]
    public void AlignmentPutsTheTextInTheMatchingThird(HAlign align, int third)
    {
        using var kit = Kit();
        var rect = new CanvasRect(0, 900, 1080, 120);
        kit.Render(d => d.Text(kit.Fonts, kit.Fonts.Get(null), "ABC", rect, 80, RColor.White, align, VAlign.Middle));
        using var px = kit.Capture();
        for (int i = 0; i < 3; i++)
        {
            // The 1080-wide rect splits into three strips of 360. The text is short enough to fit
            // in one, so the other two must have no painted sample at all.
            int n = Painted(px, new CanvasRect(i * 360, 900, 360, 120));
            if (i == third) Assert.True(n > 100, $"third {i}: {n}");
            else Assert.Equal(0, n);
        }
    }

    [Fact]
    public void WrappedTextBreaksIntoLinesWithinTheWidth()
    {
        using var kit = Kit();
        var rect = new CanvasRect(100, 600, 400, 600);
        kit.Render(d => d.Text(kit.Fonts, kit.Fonts.Get(null), "ひらがなとカタカナのながいぶんしょうです。", rect, 64, RColor.White));
        using var px = kit.Capture();
        // The rect ends at x = 500. The check starts 10 further right, and a line that failed to
        // wrap would run into it.
        Assert.Equal(0, Painted(px, new CanvasRect(510, 600, 500, 600)));
        // Several lines: painted pixels well below the first line.
        Assert.True(Painted(px, new CanvasRect(100, 600, 400, 1200 - 600 - 160)) > 100);
    }

    /// <summary>
    /// The pixels are copied into memory from raylib's own allocator because UnloadImage frees them
    /// with raylib's. A managed array could not be handed over like that. The caller owns the
    /// image.
    /// </summary>
    static unsafe Raylib_cs.Image FixtureImage(string picture, int w, int h)
    {
        var px = picture == "burst" ? PictureSlicesTests.Burst(w, h) : PictureSlicesTests.Panel(w, h);
        var data = Raylib_cs.Raylib.MemAlloc((uint)px.Length);
        px.CopyTo(new Span<byte>(data, px.Length));
        return new Raylib_cs.Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// The pixels are copied to the GPU, so the caller may unload the image straight afterwards,
    /// but must unload the returned texture itself.
    /// </summary>
    static Raylib_cs.Texture2D Upload(Raylib_cs.Image img, PictureSlices? slices = null)
    {
        var t = Raylib_cs.Raylib.LoadTextureFromImage(img);
        TextureCache.Settle(t, slices);
        return t;
    }

    /// <summary>
    /// Public because xunit's MemberData requires it. The last value depends on the kind: a filled
    /// share for the sides and the clock, degrees for "turned", and unused for "whole".
    /// </summary>
    public static TheoryData<string, string, float, float, float, float, float> SlicedCases()
    {
        var cases = new TheoryData<string, string, float, float, float, float, float>();
        foreach (var picture in new[] { "panel", "burst" })
        {
            // kind, x, y, w, h, fill amount or degrees
            cases.Add(picture, "whole", 300, 700, 120, 100, 1f);        // at its own size, on whole pixels
            cases.Add(picture, "whole", 100.3f, 400.6f, 871, 1013, 1f); // blown up past seven times
            // Smaller than the panel's 120 by 100 but larger than the burst's 64 by 48, so only
            // the panel shrinks here.
            cases.Add(picture, "whole", 501.5f, 903.25f, 73, 61, 1f);   // shrunk
            cases.Add(picture, "left", 100, 400, 700, 900, 0.43f);
            cases.Add(picture, "right", 100, 400, 700, 900, 0.61f);
            cases.Add(picture, "bottom", 100, 400, 700, 900, 0.57f);
            cases.Add(picture, "top", 100, 400, 700, 900, 0.29f);
            cases.Add(picture, "turned", 190, 500, 700, 900, 23f);
            cases.Add(picture, "clock", 100, 400, 700, 900, 0.62f);
        }
        return cases;
    }

    [Theory, MemberData(nameof(SlicedCases))]
    public void ASlicedPictureDrawsTheSamePixelsAsTheWholeOne(string picture, string kind, float x, float y, float w, float h, float amount)
    {
        // The panel has runs to stretch; the burst has none but is its own mirror image both ways.
        var (pw, ph) = picture == "burst" ? (64, 48) : (120, 100);
        var whole = FixtureImage(picture, pw, ph);
        // Slim gets a fixture of its own, so whatever it does to its input cannot touch the pixels
        // of the whole picture used as the reference.
        var slim = TextureCache.Slim(FixtureImage(picture, pw, ph));
        Assert.NotNull(slim.Slices);
        var a = new Picture(Upload(whole), null);
        var b = new Picture(Upload(slim.Image, slim.Slices), slim.Slices);
        Raylib_cs.Raylib.UnloadImage(whole);
        Raylib_cs.Raylib.UnloadImage(slim.Image);
        try
        {
            var rect = new CanvasRect(x, y, w, h);
            var tint = new RColor(255, 230, 200, 220);
            void Draw(CanvasDraw d, Picture p)
            {
                switch (kind)
                {
                    case "turned": d.ImageRotated(p, rect, tint, amount, new System.Numerics.Vector2(0.3f, 0.6f)); break;
                    case "left": d.Image(p, rect, tint, FillKind.Horizontal, 0, true, amount); break;
                    case "right": d.Image(p, rect, tint, FillKind.Horizontal, 1, true, amount); break;
                    case "bottom": d.Image(p, rect, tint, FillKind.Vertical, 0, true, amount); break;
                    case "top": d.Image(p, rect, tint, FillKind.Vertical, 1, true, amount); break;
                    case "clock": d.Image(p, rect, tint, FillKind.Radial360, 2, true, amount); break;
                    default: d.Image(p, rect, tint); break;
                }
            }
            using var kit = Kit();
            kit.Render(d => Draw(d, a));
            // The first capture must be taken before the same kit renders again with the sliced
            // picture.
            using var pa = kit.Capture();
            kit.Render(d => Draw(d, b));
            using var pb = kit.Capture();
            int painted = 0;
            var off = new List<string>();
            for (int py = 0; py < 1920; py++)
                for (int px = 0; px < 1080; px++)
                {
                    var ca = pa.At(px, py);
                    var cb = pb.At(px, py);
                    int d = Math.Max(Math.Abs(ca.R - cb.R), Math.Max(Math.Abs(ca.G - cb.G), Math.Abs(ca.B - cb.B)));
                    // The largest difference of the three colour channels decides, and up to 2 is
                    // let through as rounding. A pair such as (100, 50, 20) and (101, 53, 20)
                    // differs by 3 and is listed.
                    if (d > 2) off.Add($"({px}, {py}): {ca} whole, {cb} sliced");
                    if (!SceneKit.IsSky(ca)) painted++;
                }
            // Two blank canvases would match perfectly, so this makes sure something was drawn.
            // The limit has to suit the smallest rect, 73 by 61, which is 4453 pixels.
            Assert.True(painted > 2000, $"only {painted} pixels painted");
            // A turned outline is made of more vertices than the whole quad's four: a pixel whose centre lies on it
            // may fall either side. Nothing else may differ.
            Assert.True(off.Count <= (kind == "turned" ? 4 : 0), $"{off.Count} pixels differ: {string.Join("; ", off.Take(8))}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadTexture(a.Texture);
            Raylib_cs.Raylib.UnloadTexture(b.Texture);
        }
    }

    /// <summary>
    /// Index maps a codepoint to its glyph's position; TryAdd keeps the first position if a
    /// codepoint occurs twice. The caller must unload the font.
    /// </summary>
    static unsafe GameFont Uploaded(PackedFont packed, bool oneChannel)
    {
        var f = new GameFont { Font = packed.Upload(oneChannel) ?? throw new InvalidOperationException("no upload") };
        for (int i = 0; i < f.Font.GlyphCount; i++) f.Index.TryAdd(f.Font.Glyphs[i].Value, i);
        Raylib_cs.Raylib.SetTextureFilter(f.Font.Texture, Raylib_cs.TextureFilter.Bilinear);
        return f;
    }

    [Fact]
    public void TheOneByteAtlasDrawsTheSamePixelsAsGreyAndAlpha()
    {
        var resources = new ResourceStore(Content, new MemoryLog());
        var file = resources.Locate("Fonts/GameFont", ".ttf")!;
        var cps = FontCache.Sorted(ContentText.Codepoints(resources));
        using var narrow = FontCache.Pack(resources, file, cps);
        using var wide = FontCache.Pack(resources, file, cps);
        var one = Uploaded(narrow, oneChannel: true);
        var two = Uploaded(wide, oneChannel: false);
        try
        {
            Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, one.Font.Texture.Format);
            Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayAlpha, two.Font.Texture.Format);
            // The area compared, 700 to 1600 in height, spans the rects of all three texts below.
            var rect = new CanvasRect(40, 700, 1000, 900);
            // Sizes that scale the atlas down, keep it, and blow it up; a tint with alpha and a dark one.
            void Draw(CanvasDraw d, FontCache fc, GameFont f)
            {
                d.Text(fc, f, "ステージ クリア！ Level 12", new CanvasRect(40, 1450, 1000, 150), 37, RColor.White);
                d.Text(fc, f, "コインを あつめよう ×3 ★", new CanvasRect(40, 1100, 1000, 300), 64, new RColor(255, 200, 40, 180));
                d.Text(fc, f, "Wg…ぁ", new CanvasRect(40, 700, 1000, 400), 141, new RColor(30, 20, 90, 255));
            }
            using var kitA = Kit();
            kitA.Render(d => Draw(d, kitA.Fonts, one));
            using var a = kitA.Capture();
            using var kitB = Kit();
            kitB.Render(d => Draw(d, kitB.Fonts, two));
            using var b = kitB.Capture();
            int inked = 0;
            for (int y = (int)rect.Y; y < rect.Y + rect.H; y++)
                for (int x = (int)rect.X; x < rect.X + rect.W; x++)
                {
                    var pa = a.At(x, y);
                    var pb = b.At(x, y);
                    // No tolerance here, unlike the sliced pictures: both atlases come from the
                    // same file and codepoints, so the channel layout must not change a single
                    // colour value.
                    Assert.True(pa.R == pb.R && pa.G == pb.G && pa.B == pb.B, $"({x}, {y}): {pa} against {pb}");
                    if (!SceneKit.IsSky(pa)) inked++;
                }
            Assert.True(inked > 20000, $"only {inked} pixels of text");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFont(one.Font);
            Raylib_cs.Raylib.UnloadFont(two.Font);
        }
    }

    [Fact]
    public void ACharacterMissingFromTheFontDrawsABoxAndNothingBreaks()
    {
        using var kit = Kit();
        var rect = new CanvasRect(100, 1000, 400, 120);
        const string text = "\u9F98"; // a rare ideograph the subset font does not carry
        // Drawn twice because the first frame meets the missing character with the atlas as it
        // stands. The capture shows the second frame, and the empty log covers both.
        kit.Render(d => d.Text(kit.Fonts, kit.Fonts.Get(null), text, rect, 96, RColor.White));
        kit.Render(d => d.Text(kit.Fonts, kit.Fonts.Get(null), text, rect, 96, RColor.White)); // after the atlas rebuild
        using var px = kit.Capture();
        Assert.True(Painted(px, rect) > 50);
        Assert.Empty(kit.Log.Errors);
    }
}
