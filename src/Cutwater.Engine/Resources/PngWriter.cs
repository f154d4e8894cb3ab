using System.Buffers.Binary;
using System.IO.Compression;

namespace Cutwater.Engine;

/// <summary>
/// Writes 8-bit PNGs from RGBA pixels: every row Sub-filtered (gradients compress far better as differences),
/// one zlib stream. The picture tools write their files with the smallest size; a screenshot wants speed.
/// </summary>
public static class PngWriter
{
    /// <param name="rgba">Width × height pixels, 4 bytes each, rows top first (or bottom first with <paramref name="bottomUp"/>).</param>
    /// <param name="opaque">Drop alpha and write RGB: for a picture whose alpha carries nothing.</param>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, bool opaque, CompressionLevel level, bool bottomUp = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("fewer pixels than the sizes say", nameof(rgba));
        int bpp = opaque ? 3 : 4;
        int stride = width * bpp;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            var src = rgba.Slice((bottomUp ? height - 1 - y : y) * width * 4, width * 4);
            var dst = raw.AsSpan(y * (stride + 1), stride + 1);
            dst[0] = 1;
            if (opaque)
            {
                byte pr = 0, pg = 0, pb = 0;
                for (int x = 0, o = 1; x < width; x++, o += 3)
                {
                    byte r = src[x * 4], g = src[x * 4 + 1], b = src[x * 4 + 2];
                    dst[o] = (byte)(r - pr);
                    dst[o + 1] = (byte)(g - pg);
                    dst[o + 2] = (byte)(b - pb);
                    pr = r; pg = g; pb = b;
                }
            }
            else
            {
                for (int k = 0; k < stride; k++) dst[1 + k] = (byte)(src[k] - (k >= 4 ? src[k - 4] : 0));
            }
        }
        using var ms = new MemoryStream(raw.Length / 4 + 64);
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = (byte)(opaque ? 2 : 6);
        Chunk(ms, "IHDR"u8, ihdr);
        using (var z = new MemoryStream(raw.Length / 4 + 64))
        {
            using (var zs = new ZLibStream(z, level, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT"u8, z.GetBuffer().AsSpan(0, (int)z.Length));
        }
        Chunk(ms, "IEND"u8, []);
        return ms.ToArray();
    }

    static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b4, data.Length);
        s.Write(b4);
        s.Write(type);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(b4, PngCrc.Finish(PngCrc.Update(PngCrc.Update(PngCrc.Start, type), data)));
        s.Write(b4);
    }
}
