/*
 * Encodes random pixels with PngWriter and reads the result back to see that the same pixels
 * return. The bytes must first pass MediaChecks.Png; then Decode, a small reader written for these
 * tests, unpacks them independently of the writer. The sizes tried include a single pixel and a
 * wide, low picture, with and without alpha and with rows given bottom first.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Cutwater.Engine;

namespace Cutwater.Engine.Tests;

public sealed class PngWriterTests
{
    [Theory]
    [InlineData(1, 1, false, false)]
    [InlineData(7, 5, false, false)]
    [InlineData(7, 5, true, false)]
    [InlineData(7, 5, true, true)]
    [InlineData(300, 2, false, true)]
    public void WhatIsWrittenReadsBackAsThePixelsGiven(int width, int height, bool opaque, bool bottomUp)
    {
        // Seeded from the size, so that a failing case fails again with the same pixels.
        var rng = new Random(width * 31 + height);
        var rgba = new byte[width * height * 4];
        rng.NextBytes(rgba);

        var png = PngWriter.Encode(rgba, width, height, opaque, CompressionLevel.Fastest, bottomUp);

        Assert.Null(MediaChecks.Png(png));
        var (w, h, pixels) = Decode(png);
        Assert.Equal((width, height), (w, h));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Rows come out top first, so with bottomUp output row 0 is the last input row:
                // for 7 by 5 that is row 4, starting at byte 4 * 7 * 4 = 112. An opaque picture
                // keeps three bytes of each input pixel and drops the alpha.
                int src = ((bottomUp ? height - 1 - y : y) * width + x) * 4;
                int bpp = opaque ? 3 : 4;
                var got = pixels.AsSpan((y * width + x) * bpp, bpp).ToArray();
                Assert.Equal(rgba.AsSpan(src, bpp).ToArray(), got);
            }
    }

    [Fact]
    public void TooFewPixelsForTheSizesIsRefused()
    {
        // 3 by 2 pixels need 24 bytes and 20 are given. Assert.Throws wants the exact exception
        // type, so the zero width below must raise the more specific one.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(new byte[4 * 5], 3, 2, false, CompressionLevel.Fastest));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Encode([], 0, 2, false, CompressionLevel.Fastest));
    }

    /// <summary>Enough of a PNG reader for 8-bit RGB/RGBA files with Sub or no filtering.</summary>
    static (int Width, int Height, byte[] Pixels) Decode(byte[] png)
    {
        int pos = 8, width = 0, height = 0, bpp = 0;
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                bpp = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("colour type") };
            }
            // The compressed stream may be split over several IDAT chunks, so their data is joined
            // before it is unpacked.
            if (type == "IDAT") idat.Write(data);
            // Length, type and CRC take 4 bytes each around the data.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var r = raw.ToArray();
        int stride = width * bpp;
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by one filter byte, hence stride + 1.
            int filter = r[y * (stride + 1)];
            for (int k = 0; k < stride; k++)
            {
                byte v = r[y * (stride + 1) + 1 + k];
                // Sub stores the difference from the same channel one pixel to the left. That byte
                // is already restored in pixels, and the sum wraps at 256: 200 + 100 gives 44. The
                // first pixel of a row has no left neighbour and is taken as it is.
                if (filter == 1 && k >= bpp) v += pixels[y * stride + k - bpp];
                else if (filter != 0 && filter != 1) throw new InvalidDataException("filter");
                pixels[y * stride + k] = v;
            }
        }
        return (width, height, pixels);
    }
}
