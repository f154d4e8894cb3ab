/*
 * Screens the raw bytes of PNG, WAV, Ogg and TrueType files and returns null for acceptance or a
 * sentence giving the first problem found. The PNG and WAV checks each step through a chunk list
 * in one loop, comparing a claimed length with the bytes left before slicing. The font check
 * copies the bytes into a single-use Ttf object: its directory pass fills the table map, later
 * passes fill glyph ranges and scale from that map, and the outline and character map walks depend
 * on both. Failures inside Ttf are thrown as BadFont and turned back into a returned string at the
 * entry point.
 */
using System.Buffers.Binary;

namespace Cutwater.Engine;

/// <summary>
/// Checks of picture, sound and font files before the window library reads them. That library trusts its input:
/// a table offset past the end of a font, a glyph that claims more points than it holds or a sound at one sample a
/// second makes it read out of bounds, recurse without end or allocate without limit, and the process dies. Each
/// check walks the structure the library will walk, with bounds, and answers null (fine) or why not.
/// </summary>
public static class MediaChecks
{
    /// <summary>Largest picture side taken; larger ones would not fit a texture on common hardware anyway.</summary>
    public const int MaxPictureSide = 8192;
    /// <summary>
    /// Both ends are inclusive and are enforced by Wav. They also keep its arithmetic small: 8
    /// channels of 64 bits at 192000 frames make 12288000 bytes a second, well inside a uint.
    /// </summary>
    public const int MinSampleRate = 8000, MaxSampleRate = 192000, MaxChannels = 8;

    // ---- PNG --------------------------------------------------------------------------------

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Signature, every chunk inside the file with a matching CRC, a sane IHDR, image data and an end.</summary>
    public static string? Png(ReadOnlySpan<byte> d)
    {
        // The length test must come first, because slicing eight bytes from a shorter span throws.
        if (d.Length < 8 || !d[..8].SequenceEqual(PngSignature)) return "not a PNG (bad signature)";
        int pos = 8;
        // These record what the loop has met, so that missing parts can be reported after it.
        // Setting end also stops the loop, so bytes after IEND are not examined.
        bool header = false, data = false, end = false, palette = false;
        int colorType = 0;
        while (pos < d.Length && !end)
        {
            // Twelve bytes is the smallest chunk: length, type and CRC at 4 bytes each, with an
            // empty body. Passing this also keeps the subtraction in the next length test from
            // going negative.
            if (d.Length - pos < 12) return $"chunk at byte {pos} is cut off";
            uint len = BinaryPrimitives.ReadUInt32BigEndian(d[pos..]);
            // The claim is compared with the room left instead of being added to pos, which could
            // overflow. In a 100-byte file, a chunk at byte 33 may claim at most 100 - 33 - 12 =
            // 55 bytes.
            if (len > int.MaxValue || len > (uint)(d.Length - pos - 12)) return $"chunk at byte {pos} claims {len} bytes, past the end of the file";
            var type = d.Slice(pos + 4, 4);
            var body = d.Slice(pos + 8, (int)len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(d[(pos + 8 + (int)len)..]);
            // The CRC covers the type and the body but not the length field, hence the slice from
            // pos + 4 with 4 extra bytes.
            if (PngCrc.Of(d.Slice(pos + 4, 4 + (int)len)) != crc) return $"chunk '{Tag(type)}' at byte {pos} fails its CRC";
            string tag = Tag(type);
            if (!header && tag != "IHDR") return "the first chunk is not IHDR";
            // A type without a case here is accepted once its length and CRC hold, and is stepped
            // over.
            switch (tag)
            {
                case "IHDR":
                    if (header) return "a second IHDR";
                    if (len != 13) return $"IHDR has {len} bytes, not 13";
                    header = true;
                    uint w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    if (w == 0 || h == 0 || w > MaxPictureSide || h > MaxPictureSide) return $"size {w}x{h} is outside 1..{MaxPictureSide}";
                    int depth = body[8];
                    colorType = body[9];
                    bool ok = colorType switch
                    {
                        0 => depth is 1 or 2 or 4 or 8 or 16,
                        2 or 4 or 6 => depth is 8 or 16,
                        3 => depth is 1 or 2 or 4 or 8,
                        _ => false,
                    };
                    if (!ok) return $"bit depth {depth} with colour type {colorType} is not a PNG combination";
                    if (body[10] != 0 || body[11] != 0 || body[12] > 1) return "unknown compression, filter or interlace method";
                    break;
                case "PLTE":
                    // Each palette entry is 3 bytes and there are at most 256, which gives 768. So
                    // 48 bytes pass as 16 entries, while 50 are refused.
                    if (len == 0 || len % 3 != 0 || len > 768) return $"palette of {len} bytes";
                    palette = true;
                    break;
                case "IDAT":
                    data = true;
                    break;
                case "IEND":
                    end = true;
                    break;
            }
            pos += 12 + (int)len;
        }
        // Reached without a header only when the file is exactly the 8 signature bytes, since any
        // first chunk either is a valid IHDR or has already caused a return.
        if (!header) return "no IHDR";
        if (colorType == 3 && !palette) return "a palette picture without a palette";
        if (!data) return "no image data";
        // The chunk list can stop exactly at the end of the file, every chunk whole, and still
        // lack its terminator; only this flag reveals that.
        if (!end) return "no IEND: the file is cut off";
        return null;
    }

    /// <summary>
    /// Bytes outside printable ASCII become '?', so a damaged type cannot put control characters
    /// into a message. Png also matches on the result, which works because none of the names it
    /// looks for contains '?'.
    /// </summary>
    static string Tag(ReadOnlySpan<byte> t)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = t[i] is >= 0x20 and < 0x7F ? (char)t[i] : '?';
        return new string(c);
    }

    // ---- WAV --------------------------------------------------------------------------------

    /// <summary>
    /// RIFF/WAVE with chunks inside the file, a format chunk of plain PCM (8, 16, 24 or 32 bits) or float (32 or 64)
    /// whose rate, channels and block sizes agree and lie where the mixer copes, and whole frames of data.
    /// </summary>
    public static string? Wav(ReadOnlySpan<byte> d)
    {
        // The size field at bytes 4 to 7 is not consulted; chunks are measured against the bytes
        // actually present.
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) return "not a WAV (no RIFF/WAVE header)";
        int pos = 12;
        bool haveFormat = false;
        // Kept outside the loop because the format chunk sets it and the later data chunk divides
        // by it.
        int blockAlign = 0;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk without being an error in
        // itself.
        while (pos <= d.Length - 8)
        {
            var id = d.Slice(pos, 4);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(d[(pos + 4)..]);
            if (len > (uint)(d.Length - pos - 8)) return $"chunk '{Tag(id)}' claims {len} bytes, past the end of the file";
            var body = d.Slice(pos + 8, (int)len);
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) return $"format chunk of {len} bytes";
                int format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                uint rate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                uint byteRate = BinaryPrimitives.ReadUInt32LittleEndian(body[8..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE)
                {
                    // Extensible: the real format is the first two bytes of the sub-format GUID.
                    if (len < 40) return "extensible format chunk too short";
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
                bool ok = format switch { 1 => bits is 8 or 16 or 24 or 32, 3 => bits is 32 or 64, _ => false };
                if (!ok) return $"format {format} with {bits} bits is not PCM or float the mixer plays";
                if (channels < 1 || channels > MaxChannels) return $"{channels} channels, not 1..{MaxChannels}";
                if (rate < MinSampleRate || rate > MaxSampleRate) return $"sample rate {rate}, not {MinSampleRate}..{MaxSampleRate}";
                // Two channels of 16 bits must give 4. As channels is at least 1 and bits at least
                // 8 by now, a match also proves blockAlign is not zero, which the remainder taken
                // for the data chunk relies on.
                if (blockAlign != channels * bits / 8) return $"block align {blockAlign}, but {channels} channels of {bits} bits make {channels * bits / 8}";
                // Must follow the rate and block align tests, which bound both factors so that the
                // uint product cannot wrap. For example, 44100 frames of 4 bytes need a byte rate
                // of 176400.
                if (byteRate != rate * (uint)blockAlign) return $"byte rate {byteRate}, but {rate} frames of {blockAlign} bytes make {rate * (uint)blockAlign}";
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The order matters: until a format chunk has passed, blockAlign is 0 and the
                // frame test below would divide by zero.
                if (!haveFormat) return "sound data before its format";
                if (len == 0) return "no sound data";
                if (len % (uint)blockAlign != 0) return $"{len} bytes of data are not whole frames of {blockAlign}";
                // The first data chunk settles the answer; anything after it is not looked at.
                return null;
            }
            // Chunks are padded to even sizes.
            pos += 8 + (int)len + (int)(len & 1);
        }
        return haveFormat ? "no data chunk" : "no format chunk";
    }

    /// <summary>An Ogg stream starts with its capture pattern; the decoder does the rest.</summary>
    public static string? Ogg(ReadOnlySpan<byte> d) =>
        d.Length >= 28 && d[..4].SequenceEqual("OggS"u8) ? null : "not an Ogg stream";

    // ---- TrueType ---------------------------------------------------------------------------

    /// <summary>
    /// A TrueType (glyf) font whose table directory and every table the rasteriser reads lie inside the file:
    /// head, hhea, maxp, hmtx, cmap (the subtables it may pick, each mapping to real glyphs), loca and every glyph
    /// (contours, flags and coordinates inside the glyph, components that exist and do not loop), and glyph boxes
    /// that stay a sane size at <paramref name="pixelHeight"/>.
    /// </summary>
    public static string? TrueType(ReadOnlySpan<byte> d, int pixelHeight = 64)
    {
        // The copy is needed because a class cannot keep a span in a field.
        try { return new Ttf(d.ToArray(), pixelHeight).Check(); }
        catch (BadFont e) { return e.Message; }
        // Whatever else the walk trips over, the font is not one to hand on.
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or OverflowException) { return "unreadable: " + e.Message; }
    }

    /// <summary>
    /// Lets a failure deep in the recursive glyph walk leave all levels at once; TrueType catches
    /// it and returns its message.
    /// </summary>
    sealed class BadFont(string message) : Exception(message);

    /// <summary>
    /// Holds the state of one check of one font. Offsets kept in its fields are positions in d,
    /// except that the table map pairs each with a length.
    /// </summary>
    sealed class Ttf(byte[] d, int pixelHeight)
    {
        readonly Dictionary<string, (int Off, int Len)> _tables = new();
        int _numGlyphs, _locFormat;
        (int Off, int Len) _loca, _glyf;
        /// <summary>
        /// Start and exclusive end of each glyph as positions in d, filled for all glyphs before
        /// any outline is walked, since a composite may refer to a glyph with a higher number.
        /// </summary>
        int[] _glyphStart = [], _glyphEnd = [];
        double _scale;
        /// <summary>
        /// Running total of format 4 glyph lookups over every subtable of the font, so that many
        /// overlapping segments cannot each use up a fresh allowance.
        /// </summary>
        long _lookups;

        static void Fail(string why) => throw new BadFont(why);

        /// <summary>
        /// Guards against the end of the file only; staying inside a table or glyph is the caller's
        /// job. Testing against d.Length - 2 avoids the overflow that at + 2 could cause.
        /// </summary>
        ushort U16(int at) { if (at < 0 || at > d.Length - 2) Fail($"read at byte {at} is past the end"); return BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at)); }
        short S16(int at) => (short)U16(at);
        uint U32(int at) { if (at < 0 || at > d.Length - 4) Fail($"read at byte {at} is past the end"); return BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at)); }

        (int Off, int Len) Table(string tag, int min)
        {
            if (!_tables.TryGetValue(tag, out var t)) Fail($"no '{tag}' table");
            if (t.Len < min) Fail($"'{tag}' table has {t.Len} bytes, fewer than {min}");
            return t;
        }

        /// <summary>
        /// Returns only null; every refusal leaves by exception. The steps are ordered by need: the
        /// directory before any table, the glyph count before the tables sized by it, and the scale
        /// and glyph ranges before the outlines.
        /// </summary>
        public string? Check()
        {
            if (d.Length < 12) Fail("too short for a font");
            uint version = U32(0);
            if (version == 0x4F54544F) Fail("a CFF (OpenType) font; only TrueType outlines are used");
            if (version == 0x74746366) Fail("a font collection; a single font is expected");
            if (version != 0x00010000 && version != 0x74727565) Fail($"not a TrueType font (version 0x{version:X8})");
            int n = U16(4);
            if (n == 0 || 12 + 16 * n > d.Length) Fail($"table directory of {n} tables runs past the end");
            for (int i = 0; i < n; i++)
            {
                int rec = 12 + 16 * i;
                var tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
                uint off = U32(rec + 8), len = U32(rec + 12);
                // The offset is tested first so that the subtraction cannot wrap below zero.
                // Passing both tests also means the two values fit the int casts that follow.
                if (off > (uint)d.Length || len > (uint)d.Length - off) Fail($"table '{tag}' ({off}+{len}) lies outside the file of {d.Length} bytes");
                // If a tag occurs twice, the first entry is kept and later ones are ignored,
                // though their ranges have still been checked.
                _tables.TryAdd(tag, ((int)off, (int)len));
            }

            var head = Table("head", 54);
            _locFormat = S16(head.Off + 50);
            if (_locFormat is not (0 or 1)) Fail($"index-to-location format {_locFormat}");
            var maxp = Table("maxp", 6);
            _numGlyphs = U16(maxp.Off + 4);
            if (_numGlyphs == 0) Fail("no glyphs");
            var hhea = Table("hhea", 36);
            int ascent = S16(hhea.Off + 4), descent = S16(hhea.Off + 6);
            if (ascent - descent <= 0) Fail($"ascent {ascent} and descent {descent} give no height");
            // Pixels per font unit. Ascent 1600 and descent -400 at 64 pixels give 64 / 2000 =
            // 0.032.
            _scale = (double)pixelHeight / (ascent - descent);
            int longMetrics = U16(hhea.Off + 34);
            if (longMetrics < 1 || longMetrics > _numGlyphs) Fail($"{longMetrics} horizontal metrics for {_numGlyphs} glyphs");
            // Called only for its presence and size test. Full records take 4 bytes and the
            // remaining glyphs 2 each: 100 glyphs with 40 full records need 160 + 120 = 280 bytes.
            Table("hmtx", 4 * longMetrics + 2 * (_numGlyphs - longMetrics));

            // There is one entry more than there are glyphs, because each glyph ends where the
            // next begins and the last needs an end too.
            _loca = Table("loca", (_numGlyphs + 1) * (_locFormat == 0 ? 2 : 4));
            _glyf = Table("glyf", 0);
            _glyphStart = new int[_numGlyphs];
            _glyphEnd = new int[_numGlyphs];
            for (int g = 0; g < _numGlyphs; g++)
            {
                long a = Loca(g), b = Loca(g + 1);
                // Together the two tests give a <= b <= table length, so the int casts below lose
                // nothing. Equal offsets are allowed and mean a glyph without an outline.
                if (a > b || b > _glyf.Len) Fail($"glyph {g} lies at {a}..{b}, outside the glyph table of {_glyf.Len} bytes");
                _glyphStart[g] = _glyf.Off + (int)a;
                _glyphEnd[g] = _glyf.Off + (int)b;
            }
            var state = new byte[_numGlyphs];
            var points = new long[_numGlyphs];
            for (int g = 0; g < _numGlyphs; g++) Glyph(g, state, points, 0);

            CheckCmap();
            return null;
        }

        /// <summary>
        /// The short format stores half the byte offset, so a stored 150 means byte 300; the long
        /// format stores the offset itself.
        /// </summary>
        long Loca(int g) => _locFormat == 0 ? U16(_loca.Off + 2 * g) * 2L : U32(_loca.Off + 4 * g);

        // Walks glyph g as the rasteriser would; 0 unvisited, 1 on the path (a loop), 2 done.
        long Glyph(int g, byte[] state, long[] points, int depth)
        {
            // A finished glyph hands back its stored count, so a component shared by many glyphs
            // is walked once.
            if (state[g] == 2) return points[g];
            if (state[g] == 1) Fail($"glyph {g} contains itself through its components");
            if (depth > 16) Fail($"glyph {g}: components nested deeper than 16");
            state[g] = 1;
            int at = _glyphStart[g], end = _glyphEnd[g];
            long count = 0;
            if (end > at)
            {
                if (end - at < 10) Fail($"glyph {g} has {end - at} bytes, fewer than its header");
                int contours = S16(at);
                int xMin = S16(at + 2), yMin = S16(at + 4), xMax = S16(at + 6), yMax = S16(at + 8);
                if (xMin > xMax || yMin > yMax) Fail($"glyph {g} has an inside-out box");
                double limit = 4.0 * pixelHeight;
                // The box is measured at the requested size. With a scale of 0.032 and 64 pixels
                // the limit is 256, so a box 8000 units wide passes and one of 8001 does not.
                if ((xMax - xMin) * _scale > limit || (yMax - yMin) * _scale > limit)
                    Fail($"glyph {g} is {(xMax - xMin) * _scale:0}x{(yMax - yMin) * _scale:0} pixels at {pixelHeight} px, more than {limit:0}");
                if (contours > 0) count = Simple(g, at, end, contours);
                else if (contours < 0) count = Composite(g, at, end, state, points, depth);
            }
            // Components multiply: bound what one glyph expands to.
            if (count > 1 << 16) Fail($"glyph {g} expands to {count} points");
            state[g] = 2;
            points[g] = count;
            return count;
        }

        /// <summary>
        /// Returns the number of points after stepping over the contour ends, instructions, flags
        /// and both coordinate arrays in their stored order. Coordinates are measured, not decoded.
        /// </summary>
        long Simple(int g, int at, int end, int contours)
        {
            int p = at + 10;
            // Claims the next bytes of the glyph: returns where they start and moves p past them,
            // failing if they would cross the glyph's own end. Reads go through it so that none
            // reaches into the neighbouring glyph.
            int Need(int bytes) { if (p + bytes > end) Fail($"glyph {g} ends in the middle of its outline"); int q = p; p += bytes; return q; }
            int last = -1;
            for (int c = 0; c < contours; c++)
            {
                int e = U16(Need(2));
                // Starting last at -1 lets the first contour end at point 0. Strictly rising ends
                // make the final one the highest index, so ends 3 and 7 mean 8 points.
                if (e <= last) Fail($"glyph {g}: contour ends do not increase");
                last = e;
            }
            int n = last + 1;
            int instructions = U16(Need(2));
            Need(instructions);
            var flags = new byte[n];
            for (int i = 0; i < n;)
            {
                byte f = d[Need(1)];
                flags[i++] = f;
                if ((f & 8) != 0)
                {
                    int repeat = d[Need(1)];
                    // The repeat count is for further copies beyond the flag already stored. With
                    // 6 points, a first flag repeated 5 times fits exactly and 6 times is refused
                    // before the array is overrun.
                    if (i + repeat > n) Fail($"glyph {g}: a flag repeats past the last point");
                    for (int r = 0; r < repeat; r++) flags[i++] = f;
                }
            }
            for (int axis = 0; axis < 2; axis++)
            {
                // All x values precede all y values, and each axis has its own pair of flag bits.
                // A set short bit means one byte; otherwise a clear same bit means two bytes and a
                // set one means none, the coordinate being unchanged.
                int shortBit = axis == 0 ? 2 : 4, sameBit = axis == 0 ? 16 : 32;
                for (int i = 0; i < n; i++)
                {
                    if ((flags[i] & shortBit) != 0) Need(1);
                    else if ((flags[i] & sameBit) == 0) Need(2);
                }
            }
            return n;
        }

        /// <summary>
        /// Sums the points of all components, walking each through Glyph. The caller has marked g
        /// as on the path, which is how a component leading back to it is noticed.
        /// </summary>
        long Composite(int g, int at, int end, byte[] state, long[] points, int depth)
        {
            int p = at + 10;
            long total = 0;
            bool more = true;
            while (more)
            {
                if (p + 4 > end) Fail($"glyph {g}: a component runs past the glyph");
                int flags = U16(p);
                int child = U16(p + 2);
                p += 4;
                // Without x/y offsets the component is placed by matching points, which the rasteriser does not do.
                if ((flags & 2) == 0) Fail($"glyph {g}: a component placed by point matching");
                // The offsets take two words or two bytes, and then an optional scale takes 2, 4
                // or 8 bytes. Flags 0x23 therefore give 4 + 4 = 8 bytes in all, with another
                // component following.
                p += (flags & 1) != 0 ? 4 : 2;
                if ((flags & 8) != 0) p += 2;
                else if ((flags & 0x40) != 0) p += 4;
                else if ((flags & 0x80) != 0) p += 8;
                if (p > end) Fail($"glyph {g}: a component runs past the glyph");
                if (child >= _numGlyphs) Fail($"glyph {g}: component {child} does not exist");
                total += Glyph(child, state, points, depth + 1);
                more = (flags & 0x20) != 0;
            }
            return total;
        }

        void CheckCmap()
        {
            var cmap = Table("cmap", 4);
            int n = U16(cmap.Off + 2);
            if (4 + 8 * n > cmap.Len) Fail($"cmap lists {n} subtables past its end");
            bool any = false;
            for (int i = 0; i < n; i++)
            {
                int rec = cmap.Off + 4 + 8 * i;
                int platform = U16(rec), encoding = U16(rec + 2);
                uint off = U32(rec + 4);
                // Tested for every record, including those skipped below. Only the start is
                // checked here; Subtable checks the length.
                if (off >= (uint)cmap.Len) Fail($"cmap subtable {i} lies outside the cmap");
                // The subtables the rasteriser may pick: Unicode, and Windows Unicode BMP or full.
                if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
                any = true;
                Subtable(cmap.Off + (int)off, cmap.Off + cmap.Len);
            }
            if (!any) Fail("no Unicode character map");
        }

        /// <summary>
        /// Takes a long so that callers can pass a sum of two 32-bit values without it wrapping
        /// into the valid range.
        /// </summary>
        void GlyphId(long id, int fmt)
        {
            if (id < 0 || id >= _numGlyphs) Fail($"character map (format {fmt}) points at glyph {id} of {_numGlyphs}");
        }

        void Subtable(int at, int cmapEnd)
        {
            int fmt = U16(at);
            switch (fmt)
            {
                case 0:
                {
                    int len = U16(at + 2);
                    if (len < 6 || at + len > cmapEnd) Fail("format 0 character map runs past the cmap");
                    for (int i = 6; i < len; i++) GlyphId(d[at + i], fmt);
                    break;
                }
                case 4:
                {
                    int len = U16(at + 2);
                    if (at + len > cmapEnd) Fail("format 4 character map runs past the cmap");
                    int segX2 = U16(at + 6);
                    int seg = segX2 / 2;
                    if (seg < 1 || segX2 % 2 != 0) Fail($"format 4 character map with {segX2 / 2.0} segments");
                    // The fixed fields and the pad take 16 bytes and each segment 8, two in each
                    // of four arrays.
                    if (16 + 8 * seg > len) Fail("format 4 segments run past the character map");
                    // The lookup is a binary search steered by these three: they must be the ones the count implies.
                    int pow = 1, log = 0;
                    while (pow * 2 <= seg) { pow *= 2; log++; }
                    // Five segments give pow 4 and log 2, so the fields must be 8, 2 and 10 - 8 =
                    // 2.
                    if (U16(at + 8) != 2 * pow || U16(at + 10) != log || U16(at + 12) != segX2 - 2 * pow)
                        Fail("format 4 search fields do not match its segment count");
                    // The extra 2 skips a pad word after the end codes. With two segments the
                    // arrays begin at 14, 20, 24 and 28 from the subtable's start.
                    int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
                    for (int s = 0; s < seg; s++)
                    {
                        int e = U16(ends + 2 * s), st = U16(starts + 2 * s), delta = S16(deltas + 2 * s), range = U16(ranges + 2 * s);
                        if (st > e) Fail($"format 4 segment {s} starts after it ends");
                        if (range == 0)
                        {
                            // Glyph ids are the codepoints moved by delta, modulo 65536: a run that wraps past 65535
                            // reaches ids no font has.
                            int lo = st + delta, hi = e + delta;
                            // Equal upper halves mean the run does not cross a multiple of 65536,
                            // so its ids are consecutive and checking both ends covers the middle.
                            // Codepoint 65535 with delta 1 gives 65536 at both ends, which is
                            // glyph 0 and passes.
                            if ((lo >> 16) != (hi >> 16)) Fail($"format 4 segment {s} wraps through every glyph id");
                            GlyphId(lo & 0xFFFF, fmt);
                            GlyphId(hi & 0xFFFF, fmt);
                        }
                        else
                        {
                            // The range value counts from its own place in the array. With two
                            // segments, a value of 4 in the first points to 28 + 4 = 32, just
                            // after the arrays.
                            long first = ranges + 2 * s + range, last = first + 2L * (e - st);
                            if (first < at || last + 2 > at + len) Fail($"format 4 segment {s} looks up glyphs outside the character map");
                            if ((_lookups += e - st + 1) > 1 << 20) Fail("format 4 character map is too large");
                            for (long q = first; q <= last; q += 2) GlyphId(U16((int)q), fmt);
                        }
                    }
                    break;
                }
                case 6:
                {
                    int len = U16(at + 2), count = U16(at + 8);
                    if (at + len > cmapEnd || 10 + 2 * count > len) Fail("format 6 character map runs past the cmap");
                    for (int i = 0; i < count; i++) GlyphId(U16(at + 10 + 2 * i), fmt);
                    break;
                }
                case 12 or 13:
                {
                    uint len = U32(at + 4), groups = U32(at + 12);
                    // For len below 16 the subtraction wraps to a huge number, and the last test
                    // then refuses it. A length of 40 leaves room for (40 - 16) / 12 = 2 groups.
                    if (len > (uint)(cmapEnd - at) || groups > (len - 16) / 12 || len < 16) Fail($"format {fmt} character map runs past the cmap");
                    for (int i = 0; i < groups; i++)
                    {
                        int gr = at + 16 + 12 * i;
                        uint st = U32(gr), e = U32(gr + 4), glyph = U32(gr + 8);
                        if (st > e || e > 0x10FFFF) Fail($"format {fmt} group {i} is not a character range");
                        // Format 12 counts glyphs up along the range, so characters 65 to 90 from
                        // glyph 5 end at glyph 30; format 13 gives the whole range one glyph.
                        GlyphId(fmt == 12 ? glyph + (long)(e - st) : glyph, fmt);
                        GlyphId(glyph, fmt);
                    }
                    break;
                }
                default:
                    Fail($"character map format {fmt}, which the rasteriser does not read");
                    break;
            }
        }
    }
}
