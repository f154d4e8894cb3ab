/*
 * Runs the TrueType, WAV and PNG checks over the shipped content, which must pass, and over
 * damaged copies, which must be refused. A check returns null for acceptance or a text saying what
 * is wrong, and the tests look for key words in that text. Faults are made by overwriting header
 * fields at fixed offsets in a fresh copy of a real file; Table finds a font table for this, and
 * Crc repairs a PNG checksum so that a later check can be reached.
 */
using System.Buffers.Binary;

namespace Cutwater.Engine.Tests;

/// <summary>The checks that stand between content files and the window library.</summary>
public sealed class MediaChecksTests
{
    static readonly string Content = Path.Combine(ChildProcess.RepoRoot(), "content");
    /// <summary>
    /// The file is read anew at each access, so a test may spoil the array it gets without
    /// affecting another.
    /// </summary>
    static byte[] Font => File.ReadAllBytes(Path.Combine(Content, "Fonts", "GameFont.ttf"));
    /// <summary>
    /// Sorted before the first is taken, because GetFiles promises no order and the tests should
    /// use the same sound each run.
    /// </summary>
    static byte[] AWav => File.ReadAllBytes(Directory.GetFiles(Path.Combine(Content, "Sounds"), "*.wav").Order().First());

    [Fact]
    public void EveryShippedPictureSoundAndFontPasses()
    {
        Assert.Null(MediaChecks.TrueType(Font));
        var files = Directory.GetFiles(Content, "*", SearchOption.AllDirectories);
        foreach (var f in files.Where(f => f.EndsWith(".png"))) Assert.True(MediaChecks.Png(File.ReadAllBytes(f)) is null, f + ": " + MediaChecks.Png(File.ReadAllBytes(f)));
        foreach (var f in files.Where(f => f.EndsWith(".wav"))) Assert.True(MediaChecks.Wav(File.ReadAllBytes(f)) is null, f + ": " + MediaChecks.Wav(File.ReadAllBytes(f)));
    }

    // The cuts that crashed the window (SIGSEGV, a malloc abort), and a few more.
    [Theory]
    [InlineData(6579)]
    [InlineData(15669)]
    [InlineData(31811)]
    [InlineData(50000)]
    [InlineData(100)]
    [InlineData(11)]
    public void ACutFontIsRefused(int length) => Assert.NotNull(MediaChecks.TrueType(Font.AsSpan(0, length)));

    /// <summary>
    /// Each row holds a name, a spoiler that edits the font in place, and words the refusal must
    /// contain. The callback's t is the table's offset in the file, so t + 34 is a field inside
    /// that table. The "table past the end" row edits the directory instead: records start at byte
    /// 12 and keep the table offset 8 bytes in, so 12 + 8 is the first record's.
    /// </summary>
    public static TheoryData<string, Action<byte[]>, string> FontFaults => new()
    {
        { "loca past the glyphs", b => Table(b, "loca", (t, _) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(t + 2), 0xFFFF)), "outside the glyph table" },
        { "no metrics", b => Table(b, "hhea", (t, _) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(t + 34), 0)), "horizontal metrics" },
        { "zero height", b => Table(b, "hhea", (t, _) => { BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(t + 4), 0); BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(t + 6), 0); }), "no height" },
        { "huge glyph count", b => Table(b, "maxp", (t, _) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(t + 4), 0xFFFF)), "table has" },
        { "cmap offset out", b => Table(b, "cmap", (t, _) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(t + 8), 0x7FFFFFFF)), "outside the cmap" },
        { "table past the end", b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12 + 8), 0x7FFFFFF0), "lies outside the file" },
        { "CFF", b => BinaryPrimitives.WriteUInt32BigEndian(b, 0x4F54544F), "CFF" },
    };

    [Theory, MemberData(nameof(FontFaults))]
    public void AFontWithAFieldOutOfBoundsIsRefusedSayingWhich(string name, Action<byte[]> spoil, string why)
    {
        var b = Font;
        spoil(b);
        var problem = MediaChecks.TrueType(b);
        Assert.True(problem != null && problem.Contains(why), $"{name}: {problem}");
    }

    // Sample rate 1 crashed the mixer at the first play.
    [Theory]
    [InlineData(24, 1u, "sample rate 1")]
    [InlineData(24, 1_000_000u, "sample rate")]
    [InlineData(22, 0u, "channels")]
    [InlineData(34, 12u, "bits")]
    [InlineData(32, 3u, "block align")]
    [InlineData(28, 7u, "byte rate")]
    [InlineData(20, 2u, "format 2")]
    public void AWavWithAFormatFieldOutOfRangeIsRefused(int offset, uint value, string why)
    {
        // The offsets given count from the start of the file and suit a WAV whose format chunk
        // comes straight after the 12-byte RIFF header.
        var b = AWav;
        // The fields at 24 and 28 are four bytes wide and the others two. A four-byte write at 22
        // would run on into the sample rate at 24 and could be refused for the wrong reason.
        if (offset is 24 or 28) BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(offset), value);
        else BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(offset), (ushort)value);
        Assert.Contains(why, MediaChecks.Wav(b));
    }

    [Fact]
    public void ACutWavOrPngIsRefused()
    {
        var wav = AWav;
        // One byte short, so the last chunk claims more than the file holds.
        Assert.Contains("past the end", MediaChecks.Wav(wav.AsSpan(0, wav.Length - 1)));
        var png = File.ReadAllBytes(Directory.GetFiles(Content, "*.png", SearchOption.AllDirectories).Order().First());
        Assert.NotNull(MediaChecks.Png(png.AsSpan(0, png.Length - 5)));
        // The header chunk's CRC occupies bytes 29 to 32, so 30 bytes end one byte into it.
        Assert.NotNull(MediaChecks.Png(png.AsSpan(0, 30)));
        var wide = (byte[])png.Clone();
        // Width sits at 16: 8 bytes of signature, 4 of chunk length, 4 of chunk type. The CRC
        // covers the type and the 13 data bytes, 17 bytes from offset 12, and is stored right
        // after them at 29.
        BinaryPrimitives.WriteUInt32BigEndian(wide.AsSpan(16), 100_000);
        // The CRC is checked first; a matching one still meets the size bound.
        BinaryPrimitives.WriteUInt32BigEndian(wide.AsSpan(29), Crc(wide.AsSpan(12, 17)));
        Assert.Contains("outside 1..8192", MediaChecks.Png(wide));
        var flipped = (byte[])png.Clone();
        // The file ends with a 12-byte IEND chunk, and the 4 bytes before it are the previous
        // chunk's CRC. The 20th byte from the end thus lies in that chunk's data, when it has at
        // least four bytes.
        flipped[^20] ^= 0x40;
        Assert.Contains("CRC", MediaChecks.Png(flipped));
    }

    // Any corruption gives an answer; none makes a check throw or run away.
    [Fact]
    public void RandomCorruptionNeverThrowsOutOfAChecks()
    {
        // The fixed seed makes a failing run repeatable.
        var rng = new Random(16);
        var png = File.ReadAllBytes(Directory.GetFiles(Content, "*.png", SearchOption.AllDirectories).Order().First());
        var inputs = new (byte[] Bytes, Func<byte[], string?> Check)[] { (Font, b => MediaChecks.TrueType(b)), (AWav, b => MediaChecks.Wav(b)), (png, b => MediaChecks.Png(b)) };
        int refused = 0, runs = 0;
        foreach (var (bytes, check) in inputs)
            for (int i = 0; i < 300; i++)
            {
                var m = (byte[])bytes.Clone();
                int flips = 1 + rng.Next(8);
                // One to eight bytes are overwritten within the first 4096, where the headers lie.
                // A new value may equal the old one or do no harm, so a refusal is not demanded
                // for each run, just for some of the 900.
                for (int f = 0; f < flips; f++) m[rng.Next(Math.Min(m.Length, 4096))] = (byte)rng.Next(256);
                if (check(m) != null) refused++;
                runs++;
            }
        Assert.True(refused > 0 && runs == 900);
    }

    /// <summary>
    /// Finds a table by its tag and hands its offset and length to the callback. Directory records
    /// are 16 bytes from byte 12, with the offset at +8 and the length at +12; the third record
    /// starts at 12 + 32 = 44. A missing tag throws, since otherwise a test would go on with an
    /// undamaged font.
    /// </summary>
    static void Table(byte[] font, string tag, Action<int, int> at)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) != tag) continue;
            at((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12)));
            return;
        }
        throw new InvalidOperationException("no table " + tag);
    }

    /// <summary>
    /// Computes the CRC-32 that PNG uses, bit by bit with the reflected polynomial, starting from
    /// all ones and inverting the result.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
