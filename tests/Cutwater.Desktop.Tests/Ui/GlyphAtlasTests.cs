using Cutwater.Desktop;
using Cutwater.Engine;

namespace Cutwater.Desktop.Tests;

/// <summary>Glyphs are packed into the smallest atlas they fit, each inside its own clear border.</summary>
public sealed class GlyphAtlasTests
{
    public static TheoryData<int, int, int> Cases => new()
    {
        // count, seed, padding
        { 1, 1, 4 },
        { 95, 2, 0 },
        { 300, 3, 1 },
        { 500, 4, 4 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void PlacedGlyphsStayInsideAndTheirBordersNeverOverlap(int count, int seed, int padding)
    {
        var rng = new Random(seed);
        var sizes = new (int W, int H)[count];
        // Glyph pictures as a 64 px font gives them: spaces, narrow Latin, full-width kana and kanji, an empty one.
        for (int i = 0; i < count; i++) sizes[i] = i == 0 ? (0, 0) : (rng.Next(1, 66), rng.Next(1, 66));
        var at = new (int X, int Y)[count];
        var size = GlyphAtlas.Size(sizes, padding, at);
        Assert.NotNull(size);
        var (w, h) = size.Value;
        Assert.True((w & (w - 1)) == 0 && h % 4 == 0 && h <= 2 * w, $"{w}x{h}: the width is a power of two, the height a multiple of 4 and at most twice it");
        for (int i = 0; i < count; i++)
        {
            Assert.InRange(at[i].X - padding, 0, w - sizes[i].W - 2 * padding);
            Assert.InRange(at[i].Y - padding, 0, h - sizes[i].H - 2 * padding);
            for (int j = i + 1; j < count; j++)
            {
                bool apart = at[i].X + sizes[i].W + padding <= at[j].X - padding || at[j].X + sizes[j].W + padding <= at[i].X - padding
                    || at[i].Y + sizes[i].H + padding <= at[j].Y - padding || at[j].Y + sizes[j].H + padding <= at[i].Y - padding;
                Assert.True(apart, $"glyphs {i} and {j} overlap with their borders");
            }
        }
        // Hardly more area than the glyphs and their borders take.
        long area = 0;
        foreach (var (sw, sh) in sizes) area += (long)(sw + 2 * padding) * (sh + 2 * padding);
        Assert.True((long)w * h <= Math.Max(area * 3 / 2, 64 * 64), $"{w}x{h} for {area} pixels of glyphs");
    }

    [Fact]
    public void AGlyphWiderThanAnyAtlasIsRefused()
    {
        var at = new (int X, int Y)[1];
        Assert.Null(GlyphAtlas.Size([(GlyphAtlas.MaxSide + 1, 10)], 0, at));
    }

    [Fact]
    public unsafe void TheGameFontsCharactersTakeLessThanTheLibrarysPackerGave()
    {
        var resources = new ResourceStore(TestContent.Root, new MemoryLog());
        var file = resources.Locate("Fonts/GameFont", ".ttf")!;
        using var packed = FontCache.Pack(resources, file, FontCache.Sorted(ContentText.Codepoints(resources)));
        Assert.Null(packed.Problem);
        var atlas = packed.Atlas;
        // The library's own packer made this 2048x1024.
        Assert.True(atlas.Width * atlas.Height <= 2048 * 1024 * 3 / 4, $"atlas {atlas.Width}x{atlas.Height}");
        var px = (byte*)atlas.Data;
        int inked = 0;
        for (int i = 0; i < packed.Count; i++)
        {
            var r = packed.Recs[i];
            bool ink = false;
            for (int y = (int)r.Y; y < r.Y + r.Height && !ink; y++)
                for (int x = (int)r.X; x < r.X + r.Width; x++)
                    if (px[y * atlas.Width + x] != 0) { ink = true; break; }
            if (ink) inked++;
            // The border around each glyph is clear, so bilinear sampling never pulls a neighbour in.
            for (int x = (int)r.X - GameFont.Padding; x < r.X + r.Width + GameFont.Padding; x++)
            {
                Assert.Equal(0, px[((int)r.Y - 1) * atlas.Width + x]);
                Assert.Equal(0, px[((int)(r.Y + r.Height)) * atlas.Width + x]);
            }
        }
        // One byte a pixel: the glyph's coverage, nothing else.
        Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, atlas.Format);
        // Everything but the space and the odd blank has ink.
        Assert.True(inked > packed.Count * 9 / 10, $"{inked} of {packed.Count} glyphs have ink");
    }
}
