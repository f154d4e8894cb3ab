using Cutwater.Desktop;
using Cutwater.Engine;

namespace Cutwater.Desktop.Tests;

/// <summary>Long runs of identical columns and rows are stored as three lines, and the rest as it is.</summary>
public sealed class PictureSlicesTests
{
    /// <summary>Runs written as characters: '=' a line identical to the next, '|' one that differs.</summary>
    static bool[] Differs(string pattern) => [.. pattern.Select(c => c == '|')];

    public static TheoryData<string, string> Axes => new()
    {
        // line-to-next pattern (length - 1 entries), expected slices as From+Length(s = stretched)
        { "||||||||", "0+9" },
        // A run of exactly MinRun lines: its first and last stay, the six between are one stored line.
        { "|=======|", "0+2 2+6s 8+2" },
        // Shorter than MinRun: kept.
        { "|======|", "0+9" },
        // Runs at both ends and one in the middle, all as long: the earliest are stretched.
        { "=========|=========|=========", "0+1 1+8s 9+2 11+8s 19+11" },
        // The longest are stretched, wherever they are.
        { "=======|===========|====================", "0+9 9+10s 19+2 21+19s 40+1" },
        // One line all along.
        { "===================", "0+1 1+18s 19+1" },
    };

    [Theory, MemberData(nameof(Axes))]
    public void RunsOfIdenticalLinesAreStretchedBetweenTheirFirstAndLast(string pattern, string expected)
    {
        var slices = PictureSlices.Axis(Differs(pattern), pattern.Length + 1);
        Assert.Equal(expected, string.Join(" ", slices.Select(s => $"{s.From}+{s.Length}{(s.Stretched ? "s" : "")}")));
        // They tile the side and the stored lines follow one another.
        int at = 0, stored = 0;
        foreach (var s in slices)
        {
            Assert.Equal(at, s.From);
            Assert.Equal(stored, s.StoredAt);
            at += s.Length;
            stored += s.StoredLength;
        }
        Assert.Equal(pattern.Length + 1, at);
    }

    [Fact]
    public void OnlyTheLongestRunsAreStretchedWhenThereAreTooMany()
    {
        // Forty runs of 10 identical lines and one of 30, each ended by a line that differs.
        var pattern = string.Concat(Enumerable.Range(0, 40).Select(i => new string('=', i == 17 ? 29 : 9) + "|"));
        var slices = PictureSlices.Axis(Differs(pattern), pattern.Length + 1);
        Assert.Equal(PictureSlices.MaxStretches, slices.Count(s => s.Stretched));
        // The long one (lines 170 to 199) and, of the short ones, the earliest.
        var expected = Enumerable.Range(0, PictureSlices.MaxStretches - 1).Select(i => i * 10 + 1).Append(171).Order();
        Assert.Equal(expected, slices.Where(s => s.Stretched).Select(s => s.From));
        Assert.Contains(slices, s => s.Stretched && s.From == 171 && s.Length == 28);
    }

    /// <summary>
    /// A panel-like picture in RGBA: a frame whose corners and border vary pixel by pixel, a middle shaded in bands
    /// down its height and flat across, a mark that breaks one column and one row.
    /// </summary>
    internal static byte[] Panel(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int edgeX = Math.Min(x, w - 1 - x), edgeY = Math.Min(y, h - 1 - y);
                int i = (y * w + x) * 4;
                if (edgeX < 7 || edgeY < 7)
                {
                    // The frame: each corner pixel its own, the sides alike along their length, the left and right
                    // (top and bottom) halves a little apart; partly see-through towards the outside.
                    px[i] = (byte)(40 + 23 * Math.Min(edgeX, 7) + (x < w / 2 ? 0 : 9));
                    px[i + 1] = (byte)(30 + 29 * Math.Min(edgeY, 7) + (y < h / 2 ? 0 : 7));
                    px[i + 2] = (byte)(200 - 11 * Math.Min(edgeX, edgeY));
                    px[i + 3] = (byte)Math.Min(255, 60 + 30 * Math.Min(edgeX, edgeY));
                }
                else
                {
                    // Bands of 12 rows, each 25 levels darker than the last; see-through in the lower half.
                    int band = y / 12;
                    px[i] = (byte)(250 - 25 * band);
                    px[i + 1] = (byte)(240 - 20 * band);
                    px[i + 2] = 255;
                    px[i + 3] = (byte)(y < h / 2 ? 255 : 170);
                }
                if (x == w / 3 && y == h / 2) { px[i] = 255; px[i + 1] = 0; px[i + 2] = 0; px[i + 3] = 255; }
            }
        return px;
    }

    [Fact]
    public void ThePanelIsStoredSmallerAndEveryLineAsDrawnReadsAsTheWholePicture()
    {
        const int w = 120, h = 100;
        var whole = Panel(w, h);
        var slices = PictureSlices.Plan(whole, w, h, 4);
        Assert.NotNull(slices);
        Assert.True(slices.StoredWidth * slices.StoredHeight * 2 < w * h, $"stored {slices.StoredWidth}x{slices.StoredHeight}");
        // The mark's column and row are kept.
        Assert.Contains(slices.Columns, s => !s.Stretched && s.From <= w / 3 && w / 3 < s.From + s.Length);
        Assert.Contains(slices.Rows, s => !s.Stretched && s.From <= h / 2 && h / 2 < s.From + s.Length);
        AssertEveryPixelIsItsStoredPixel(whole, w, h, slices);
    }

    /// <summary>Every pixel of the whole picture is the stored pixel its slices map it to.</summary>
    static void AssertEveryPixelIsItsStoredPixel(byte[] whole, int w, int h, PictureSlices slices)
    {
        var stored = new byte[slices.StoredWidth * slices.StoredHeight * 4];
        slices.Collapse(whole, stored, 4);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sx = StoredLine(slices.Columns, x), sy = StoredLine(slices.Rows, y);
                Assert.True(whole.AsSpan((y * w + x) * 4, 4).SequenceEqual(stored.AsSpan((sy * slices.StoredWidth + sx) * 4, 4)), $"({x}, {y})");
            }
    }

    static int StoredLine(Slice[] slices, int at)
    {
        foreach (var s in slices)
            if (at >= s.From && at < s.From + s.Length)
                return s.Stretched ? s.StoredAt : s.Mirrored ? s.StoredAt + s.Length - 1 - (at - s.From) : s.StoredAt + at - s.From;
        throw new InvalidOperationException($"{at} is in no slice");
    }

    /// <summary>
    /// A glow that is its own mirror image left to right and top to bottom, shaded all over (no two neighbouring
    /// lines alike), with a flat band across its middle rows.
    /// </summary>
    internal static byte[] Burst(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Twice the distance from the centre, in whole numbers, so mirrored pixels come out exactly alike.
                int dx = Math.Abs(2 * x + 1 - w), dy = Math.Abs(2 * y + 1 - h);
                if (dy < 12) dy = 0;
                int i = (y * w + x) * 4;
                px[i] = (byte)(255 - dx);
                px[i + 1] = (byte)(200 - dy);
                px[i + 2] = (byte)((dx * 7 + dy * 3) % 256);
                px[i + 3] = (byte)Math.Max(0, 255 - (dx + dy) * 2);
            }
        return px;
    }

    [Theory]
    [InlineData(64, 48, true, true)]
    // An odd side has a middle line that is its own twin: that side is stored whole.
    [InlineData(63, 48, false, true)]
    [InlineData(64, 47, true, false)]
    public void APictureThatIsItsOwnMirrorImageIsStoredAsItsHalves(int w, int h, bool acrossX, bool acrossY)
    {
        var whole = Burst(w, h);
        var slices = PictureSlices.Plan(whole, w, h, 4);
        Assert.NotNull(slices);
        Assert.Equal((acrossX, acrossY), (slices.MirroredX, slices.MirroredY));
        Assert.True(slices.StoredWidth <= (acrossX ? w / 2 : w) && slices.StoredHeight <= (acrossY ? h / 2 : h), $"stored {slices.StoredWidth}x{slices.StoredHeight}");
        AssertEveryPixelIsItsStoredPixel(whole, w, h, slices);
        // One pixel off its twin and the picture is stored as it is.
        whole[(5 * w + 3) * 4] ^= 1;
        var broken = PictureSlices.Plan(whole, w, h, 4);
        Assert.True(broken == null || !(broken.MirroredX || broken.MirroredY));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void APictureWithoutLongRunsStaysWhole(int bytesPerPixel)
    {
        // A diagonal shading: no two neighbouring lines alike.
        const int w = 40, h = 30;
        var px = new byte[w * h * bytesPerPixel];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i / bytesPerPixel % w + i / bytesPerPixel / w * 3);
        Assert.Null(PictureSlices.Plan(px, w, h, bytesPerPixel));
    }

    [Fact]
    public void ThePicturesOnMeshesAreNotSliced()
    {
        // A level's sign or hand drawn on a mesh samples the whole picture; sliced, it would need a second upload.
        var resources = new ResourceStore(TestContent.Root, new MemoryLog());
        var onMeshes = Directory.EnumerateFiles(TestContent.Root, "*.json", SearchOption.AllDirectories)
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), "\"texture\"\\s*:\\s*\"([^\"]+)\"").Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        Assert.NotEmpty(onMeshes);
        foreach (var path in onMeshes)
        {
            var img = Raylib_cs.Raylib.LoadImageFromMemory(".png", resources.ReadBytes(resources.Locate(path, ".png")!));
            var slim = TextureCache.Slim(img);
            Raylib_cs.Raylib.UnloadImage(slim.Image);
            Assert.True(slim.Slices == null, $"{path} is sliced");
        }
    }
}

/// <summary>Pictures stored reduced to what the screen can show.</summary>
public sealed class PictureReduceTests
{
    // A red disc on transparent black, the way UI pictures are cut out.
    static unsafe Raylib_cs.Image Disc(int size)
    {
        var img = Raylib_cs.Raylib.GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
        Raylib_cs.Raylib.ImageDrawCircle(ref img, size / 2, size / 2, size / 3, new Raylib_cs.Color(230, 20, 20, 255));
        return img;
    }

    [Fact]
    public unsafe void AReducedPictureKeepsItsColourToTheEdgeWithNoDarkFringe()
    {
        var img = Disc(96);
        try
        {
            Cutwater.Desktop.TextureCache.Reduce(ref img, 0.5f);
            Assert.Equal((48, 48), (img.Width, img.Height));
            int edge = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                    if (c.A is 0 or 255) continue;
                    edge++;
                    // Transparent black averaged in as colour would darken the rim.
                    Assert.True(c.R > 180, $"rim pixel ({x}, {y}) darkened to {c.R},{c.G},{c.B},{c.A}");
                }
            Assert.True(edge > 0, "the reduced disc has no soft rim at all");
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    [Theory]
    [InlineData(96, 1f, 96)]
    [InlineData(24, 0.5f, 24)]
    [InlineData(100, 0.533f, 54)]
    public void OnlyPicturesLargeEnoughAreReducedAndNeverToNothing(int size, float scale, int expected)
    {
        var img = Disc(size);
        try
        {
            Cutwater.Desktop.TextureCache.Reduce(ref img, scale);
            Assert.Equal((expected, expected), (img.Width, img.Height));
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }
}
