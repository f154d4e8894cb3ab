/*
 * Reads the committed PNG and WAV files byte by byte and checks their format and their content.
 * Each file in the two folders becomes its own test case, so a new one is covered without a change
 * here. Pictures are taken apart chunk by chunk, with Crc checking each chunk, then inflated and
 * passed through Unfilter to get real pixels for the transparency checks. Sounds are read at fixed
 * header offsets, then sample by sample for length, level and clean ends.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>The committed pictures and sounds are well-formed files the game can use.</summary>
public sealed class ContentAssetTests
{
    static string Dir(params string[] parts) => Path.Combine([TestContent.Root, .. parts]);

    /// <summary>
    /// Only the file name becomes the case's argument, which keeps test names free of machine
    /// paths; the test adds the folder again through Dir.
    /// </summary>
    public static TheoryData<string> Pictures() => new(Directory.GetFiles(Dir("Framework", "Graphics"), "*.png").Select(Path.GetFileName)!);
    public static TheoryData<string> Sounds() => new(Directory.GetFiles(Dir("Sounds"), "*.wav").Select(Path.GetFileName)!);

    /// <summary>
    /// The constants hold a path under the content root without an extension, so ".png" is added
    /// for the check.
    /// </summary>
    [Theory]
    [InlineData(GlobalDataScript.RESOURCE_SPRITE_STARTRUE)]
    [InlineData(GlobalDataScript.RESOURCE_SPRITE_STARFALSE)]
    [InlineData(GlobalDataScript.RESOURCE_SPRITE_VIBE_ON)]
    [InlineData(GlobalDataScript.RESOURCE_SPRITE_VIBE_OFF)]
    [InlineData(GlobalDataScript.RESOURCE_SPRITE_ROULETTE_COIN)]
    public void PicturesNamedInCodeExist(string resourcePath) =>
        Assert.True(File.Exists(Path.Combine(TestContent.Root, resourcePath + ".png")), resourcePath);

    [Theory]
    [MemberData(nameof(Pictures))]
    public void PictureIsAValidRgbaPng(string name)
    {
        var bytes = File.ReadAllBytes(Dir("Framework", "Graphics", name));
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        int pos = 8, width = 0, height = 0;
        var idat = new MemoryStream();
        bool end = false;
        while (pos < bytes.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC; the length
            // counts the data alone.
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 8 + len));
            // The CRC covers type and data but not the length field, hence the start at pos + 4
            // and the size len + 4.
            Assert.Equal(Crc(bytes.AsSpan(pos + 4, len + 4)), crc);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth 8, and below it colour type 6, which is RGBA; Unfilter relies on both
                // for its 4 bytes per pixel.
                Assert.Equal(8, data[8]);
                Assert.Equal(6, data[9]);
            }
            // Image data may be spread over several IDAT chunks that form one zlib stream, so they
            // are joined before inflating.
            if (type == "IDAT") idat.Write(data);
            if (type == "IEND") end = true;
            pos += 12 + len;
        }
        Assert.True(end);
        Assert.InRange(width, 16, 1080);
        Assert.InRange(height, 16, 1920);
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        // Each row is one filter byte plus 4 bytes per pixel: a 16 x 16 picture gives 65 * 16 =
        // 1040 bytes.
        Assert.Equal((width * 4 + 1) * height, raw.Length);
        // Something is drawn, and the edge pixels are see-through (pictures are shapes, not boxes),
        // except the screen backgrounds, which fill the frame.
        var px = Unfilter(raw.ToArray(), width, height);
        Assert.Contains(px.Where((_, i) => i % 4 == 3), a => a >= 160);
        // px[3] is the alpha of the top left pixel and the last byte that of the bottom right one.
        if (!name.StartsWith("bg_", StringComparison.Ordinal)) Assert.True(px[3] < 32 && px[px.Length - 1] < 32, "corners should be transparent");
    }

    /// <summary>
    /// Undoes the PNG row filters. Each byte is rebuilt from decoded neighbours in o, so rows must
    /// run top down and bytes left to right; neighbours outside the picture count as 0.
    /// </summary>
    static byte[] Unfilter(byte[] raw, int w, int h)
    {
        int stride = w * 4;
        var o = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte f = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                byte v = raw[y * (stride + 1) + 1 + x];
                byte a = x >= 4 ? o[y * stride + x - 4] : (byte)0;
                byte b = y > 0 ? o[(y - 1) * stride + x] : (byte)0;
                byte c = x >= 4 && y > 0 ? o[(y - 1) * stride + x - 4] : (byte)0;
                // The casts wrap at 256 as the filters require: 250 + 10 gives 4. The average is
                // taken in int, so a + b does not overflow first.
                o[y * stride + x] = f switch
                {
                    0 => v,
                    1 => (byte)(v + a),
                    2 => (byte)(v + b),
                    3 => (byte)(v + (a + b) / 2),
                    4 => (byte)(v + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("filter " + f),
                };
            }
        }
        return o;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c wins.
    /// </summary>
    static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The CRC-32 used by PNG, one bit at a time from the lowest bit, with the value inverted at
    /// the start and the end.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void SoundIsShortCleanPcm(string name)
    {
        var b = File.ReadAllBytes(Dir("Sounds", name));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));      // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        int bytes = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        // The data must start at byte 44 and run to the end of the file, so a WAV with extra
        // chunks fails here.
        Assert.Equal(b.Length - 44, bytes);
        int n = bytes / 2;
        // The themes loop: a few seconds, and no seam (the last sample leads into the first as any two neighbours do).
        bool loop = name.StartsWith("music_", StringComparison.Ordinal);
        if (loop) Assert.InRange(n / 22050.0, 4.0, 12.0);
        else Assert.InRange(n / 22050.0, 0.02, 2.0);
        double sum = 0;
        int peak = 0;
        for (int i = 0; i < n; i++)
        {
            // Widening to int lets Math.Abs take -32768, which would overflow as a short.
            int s = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2));
            sum += s;
            peak = Math.Max(peak, Math.Abs(s));
        }
        Assert.InRange(peak, 3000, 32000);                     // audible, never at full scale
        Assert.InRange(Math.Abs(sum / n), 0, 0.005 * 32767);  // no DC offset
        int first = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44)), last = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(b.Length - 2));
        if (loop)
        {
            // The largest jump between neighbouring samples sets the limit for the jump from last
            // to first; 42 + i * 2 is the sample before i.
            int step = 0;
            for (int i = 1; i < n; i++)
                step = Math.Max(step, Math.Abs(BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2)) - BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(42 + i * 2))));
            Assert.InRange(Math.Abs(first - last), 0, step);
            return;
        }
        // A one-shot sound must start and end within 300 of silence, under 1% of full scale, or it
        // would click.
        Assert.InRange(Math.Abs(first), 0, 300);
        Assert.InRange(Math.Abs(last), 0, 300);
    }
}
