using Raylib_cs;

namespace Cutwater.Desktop;

/// <summary>
/// Packs glyph pictures into an atlas of about the area they take, in shelves of similar height. The library's
/// own packer rounds the atlas up to powers of two on both sides: for the game's five hundred glyphs at 64 px that
/// was 2048x1024, 4 MB on the GPU (on the software renderer, in the process's own memory) with a third of it
/// empty. The width stays a power of two, the height is what the shelves use.
/// </summary>
static class GlyphAtlas
{
    /// <summary>Largest side tried; past it the glyphs are left to the caller's fallback.</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// Places rectangles of <paramref name="sizes"/> (glyph pictures, padding not included) in shelves across an
    /// atlas <paramref name="width"/> wide, each with <paramref name="padding"/> clear pixels on every side that
    /// no other glyph uses. Fills <paramref name="at"/> with the top-left corners of the pictures and returns the
    /// height used; -1 when a glyph is wider than the atlas.
    /// </summary>
    public static int Shelve(ReadOnlySpan<(int W, int H)> sizes, int width, int padding, Span<(int X, int Y)> at)
    {
        // Tallest first, so each shelf is about as tall as what it holds.
        var order = new int[sizes.Length];
        var keys = new (int H, int W, int I)[sizes.Length];
        for (int i = 0; i < keys.Length; i++) { order[i] = i; keys[i] = (-sizes[i].H, -sizes[i].W, i); }
        Array.Sort(keys, order);

        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = sizes[i].W + 2 * padding, h = sizes[i].H + 2 * padding;
            if (w > width) return -1;
            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            at[i] = (x + padding, y + padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return y + shelf;
    }

    /// <summary>
    /// The atlas of least area the sizes fit: a power-of-two width, the height just what the shelves use (rounded
    /// up to 4, at most twice the width); null past <see cref="MaxSide"/>. <paramref name="at"/> gets the places in it.
    /// </summary>
    public static (int Width, int Height)? Size(ReadOnlySpan<(int W, int H)> sizes, int padding, Span<(int X, int Y)> at)
    {
        (int Width, int Height)? best = null;
        var trial = new (int X, int Y)[sizes.Length];
        for (int width = 64; width <= MaxSide; width *= 2)
        {
            int used = Shelve(sizes, width, padding, trial);
            if (used < 0) continue;
            int height = Math.Max(4, (used + 3) / 4 * 4);
            // No taller than twice the width: a long thin texture is where drivers are least tested.
            if (height > MaxSide || height > 2 * width || (best is { } b && (long)b.Width * b.Height <= (long)width * height)) continue;
            best = (width, height);
            trial.CopyTo(at);
        }
        return best;
    }

    /// <summary>
    /// The glyphs' grey pictures copied into one atlas of one byte a pixel, the glyph's coverage (uploaded to sample
    /// as white with that coverage as alpha, see <see cref="GlTexture"/>), and their rectangles in it, both in the
    /// library's memory so the font frees them. False, with nothing allocated, when they do not fit.
    /// </summary>
    public static unsafe bool Build(GlyphInfo* glyphs, int count, int padding, out Image atlas, out Rectangle* recs)
    {
        atlas = default;
        recs = null;
        var sizes = new (int W, int H)[count];
        for (int i = 0; i < count; i++) sizes[i] = (Math.Max(0, glyphs[i].Image.Width), Math.Max(0, glyphs[i].Image.Height));
        var at = new (int X, int Y)[count];
        if (Size(sizes, padding, at) is not var (width, height)) return false;

        var data = (byte*)Raylib.MemAlloc((uint)(width * height));
        new Span<byte>(data, width * height).Clear();
        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            var (gx, gy) = at[i];
            var (gw, gh) = sizes[i];
            recs[i] = new Rectangle(gx, gy, gw, gh);
            var src = (byte*)glyphs[i].Image.Data;
            if (src == null) continue;
            for (int y = 0; y < gh; y++)
                new ReadOnlySpan<byte>(src + y * gw, gw).CopyTo(new Span<byte>(data + (gy + y) * width + gx, gw));
        }
        atlas = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        return true;
    }

    /// <summary>
    /// A coverage atlas as grey and alpha, white with the coverage as alpha (twice the bytes): for a GL that cannot
    /// swizzle. A new picture in the library's memory; the coverage one is left as it is.
    /// </summary>
    public static unsafe Image WhiteWithAlpha(Image coverage)
    {
        int n = coverage.Width * coverage.Height;
        var src = (byte*)coverage.Data;
        var data = (byte*)Raylib.MemAlloc((uint)(n * 2));
        for (int i = 0; i < n; i++)
        {
            data[i * 2] = 255;
            data[i * 2 + 1] = src[i];
        }
        return new Image { Data = data, Width = coverage.Width, Height = coverage.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }
}
