/*
 * Checks the skin icons on disk against the number of skins, using a small PNG decoder of its own.
 * The test walks the skin numbers, has Decode turn each file into raw RGBA bytes, and looks at
 * size, transparency and uniqueness. Decode verifies every chunk it reads with Crc, joins the
 * compressed data, inflates it and undoes the row filters. It handles just the format the icons
 * must have, so any other bit depth, colour type or interlacing fails the test.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Cutwater.Game.Tests;

/// <summary>The skin list's committed icons: one per skin, square RGBA pictures, each its own.</summary>
public sealed class IconContentTests
{
    const int Size = 256;

    static string IconFile(int n) => Path.Combine(TestContent.Root, "Graphics", "Items", $"Item{n}.png");

    [Fact]
    public void EverySkinHasItsOwnValidIcon()
    {
        var seen = new Dictionary<string, int>();
        for (int n = 1; n <= StageLevelControllerScript.SKIN_COUNT; n++)
        {
            Assert.True(File.Exists(IconFile(n)), $"icon {n} is missing");
            Assert.True(File.Exists(Path.Combine(TestContent.Root, "Prefab", "Player", $"Player{n}.json")), $"skin {n} is missing");
            var px = Decode(File.ReadAllBytes(IconFile(n)), out int w, out int h);
            Assert.Equal((Size, Size), (w, h));
            // A round badge: clear corners, opaque middle.
            Assert.Equal(0, px[3]);
            // Index 3 is the alpha of the first pixel and the last byte is the alpha of the last
            // pixel, so these two lines test opposite corners.
            Assert.Equal(0, px[^1]);
            // Four bytes per pixel, alpha last: for 256 by 256 the middle pixel is 128 * 256 + 128
            // = 32896, and its alpha is byte 131587.
            Assert.Equal(255, px[((h / 2) * w + w / 2) * 4 + 3]);
            // Hashes the decoded pixels rather than the file, so the same picture compressed in
            // two ways still counts as a duplicate.
            string key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(px));
            Assert.False(seen.TryGetValue(key, out int other), $"icons {other} and {n} are the same picture");
            seen[key] = n;
        }
        Assert.False(File.Exists(IconFile(StageLevelControllerScript.SKIN_COUNT + 1)), "an icon without a skin");
    }

    /// <summary>Checks the chunk CRCs and returns the RGBA pixels, rows from the top.</summary>
    static byte[] Decode(byte[] bytes, out int width, out int height)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        int pos = 8;
        width = height = 0;
        var idat = new MemoryStream();
        bool end = false;
        while (pos < bytes.Length && !end)
        {
            // A chunk is a four-byte length, a four-byte type, the data and a four-byte CRC. The
            // length counts the data alone.
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            // The CRC covers type and data but not the length field, hence len + 4 bytes starting
            // at the type.
            Assert.Equal(Crc(bytes.AsSpan(pos + 4, len + 4)), BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 8 + len)));
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);   // bits per channel
                Assert.Equal(6, data[9]);   // RGBA
                Assert.Equal(0, data[12]);  // not interlaced
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") end = true;
            // 12 is the length, type and CRC fields around the data.
            pos += 12 + len;
        }
        Assert.True(end, "no IEND chunk");
        // The compressed stream may be split over several IDAT chunks, so it is inflated after all
        // of them have been joined.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        int stride = width * 4;
        // Each row carries one filter byte before its pixels: (1024 + 1) * 256 = 262400 bytes for
        // a full-size icon.
        Assert.Equal((stride + 1) * height, raw.Length);
        // GetBuffer can return an array longer than the data, so the length check above must use
        // raw.Length.
        var r = raw.GetBuffer();
        var o = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte f = r[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                byte v = r[y * (stride + 1) + 1 + x];
                // The neighbours come from the output, already unfiltered: a is the same channel
                // one pixel to the left, b the byte above, c the one above left. Outside the
                // picture they count as 0.
                int a = x >= 4 ? o[y * stride + x - 4] : 0;
                int b = y > 0 ? o[(y - 1) * stride + x] : 0;
                int c = x >= 4 && y > 0 ? o[(y - 1) * stride + x - 4] : 0;
                // Predictor for filter 4. With a = 10, b = 20, c = 12, p is 18 and the distances
                // are 8, 2 and 6, so b is taken. Ties go to a, then b.
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // The casts keep the low eight bits, as the filters need: 250 + 10 becomes 4.
                o[y * stride + x] = f switch
                {
                    0 => v,
                    1 => (byte)(v + a),
                    2 => (byte)(v + b),
                    3 => (byte)(v + (a + b) / 2),
                    4 => (byte)(v + (pa <= pb && pa <= pc ? a : pb <= pc ? b : c)),
                    _ => throw new InvalidDataException("filter " + f),
                };
            }
        }
        return o;
    }

    static uint Crc(ReadOnlySpan<byte> data)
    {
        // Bit-by-bit CRC-32 as PNG defines it: the register starts with all bits set and is
        // inverted at the end.
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
