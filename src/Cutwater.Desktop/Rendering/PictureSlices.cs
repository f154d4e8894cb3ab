namespace Cutwater.Desktop;

/// <summary>
/// A stretch of a picture's columns (or rows) from <see cref="From"/>, <see cref="Length"/> long as drawn: kept
/// line for line from <see cref="StoredAt"/> of the stored picture, or, <see cref="Stretched"/>, one stored line
/// drawn across all of it. A <see cref="Mirrored"/> one reads the same stored lines backwards: the second half of
/// a picture that is its own mirror image.
/// </summary>
readonly record struct Slice(int From, int Length, int StoredAt, bool Stretched, bool Mirrored = false)
{
    public int StoredLength => Stretched ? 1 : Length;

    /// <summary>Where a coordinate inside the slice (as drawn) falls in the stored picture.</summary>
    public float Stored(float at)
    {
        float along = Stretched ? (at - From) / Length : at - From;
        return Mirrored ? StoredAt + StoredLength - along : StoredAt + along;
    }
}

/// <summary>
/// Panels, banners and buttons are mostly long runs of identical columns or rows (a frame around a flat or
/// vertically shaded middle). Each long run is stored as three lines, its first, one drawn stretched across its
/// middle and its last, and the picture is drawn as a grid of patches. Bilinear sampling then reads the same
/// texels everywhere it did in the whole picture: inside a stretched middle both neighbours are the run's own
/// colour, and a kept line keeps the neighbours it had. So the patches draw the same pixels from a fraction of the
/// bytes (on a software GL, the process's own memory).
/// </summary>
sealed class PictureSlices
{
    /// <summary>Shortest run worth stretching: shorter ones save too little for the patches they add.</summary>
    public const int MinRun = 8;
    /// <summary>
    /// Most runs stretched along one side; the longest are taken. Every stretch adds two patches along its side, and
    /// on the software GL a grid of many thin patches draws slower than the whole picture: with two a side the
    /// result panel's pictures take a quarter of their bytes and draw a little faster than whole (bench: pictures).
    /// </summary>
    public const int MaxStretches = 2;

    PictureSlices(int width, int height, Slice[] columns, Slice[] rows, bool mirroredX, bool mirroredY)
    {
        MirroredX = mirroredX;
        MirroredY = mirroredY;
        Width = width;
        Height = height;
        Columns = columns;
        Rows = rows;
        StoredWidth = StoredSize(columns);
        StoredHeight = StoredSize(rows);
    }

    /// <summary>The picture's size as drawn.</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>The stored picture's size.</summary>
    public int StoredWidth { get; }
    public int StoredHeight { get; }
    public Slice[] Columns { get; }
    public Slice[] Rows { get; }
    /// <summary>
    /// The right half (bottom half) is the left's (top's) mirror image and stored once: sampled clamped along that
    /// side, so the line past the stored half reads as its twin, as the whole picture's does.
    /// </summary>
    public bool MirroredX { get; }
    public bool MirroredY { get; }

    static int StoredSize(Slice[] slices)
    {
        int n = 0;
        foreach (var s in slices) n = Math.Max(n, s.StoredAt + s.StoredLength);
        return n;
    }

    /// <summary>
    /// The slices of a picture of <paramref name="bytesPerPixel"/>-byte pixels, rows top to bottom; null when
    /// storing it sliced would not save at least a quarter of its bytes.
    /// </summary>
    public static PictureSlices? Plan(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel)
    {
        if (width <= 0 || height <= 0 || bytesPerPixel <= 0 || pixels.Length < width * height * bytesPerPixel) return null;
        int stride = width * bytesPerPixel;
        // Column x differs from column x+1 somewhere, row y from row y+1.
        var columnDiffers = new bool[Math.Max(0, width - 1)];
        var rowDiffers = new bool[Math.Max(0, height - 1)];
        for (int y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * stride, stride);
            if (bytesPerPixel == 4)
            {
                var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(row);
                for (int x = 0; x + 1 < width; x++) columnDiffers[x] |= px[x] != px[x + 1];
            }
            else
                for (int x = 0; x + 1 < width; x++)
                    if (!columnDiffers[x] && !row.Slice(x * bytesPerPixel, bytesPerPixel).SequenceEqual(row.Slice((x + 1) * bytesPerPixel, bytesPerPixel)))
                        columnDiffers[x] = true;
            if (y + 1 < height) rowDiffers[y] = !row.SequenceEqual(pixels.Slice((y + 1) * stride, stride));
        }
        bool mirrorX = width % 2 == 0 && width >= 2 * MinRun, mirrorY = height % 2 == 0 && height >= 2 * MinRun;
        for (int y = 0; y < height && (mirrorX || mirrorY); y++)
        {
            var row = pixels.Slice(y * stride, stride);
            if (mirrorX && bytesPerPixel == 4)
            {
                var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(row);
                for (int x = 0; x < width / 2; x++)
                    if (px[x] != px[width - 1 - x]) { mirrorX = false; break; }
            }
            else
                for (int x = 0; x < width / 2 && mirrorX; x++)
                    if (!row.Slice(x * bytesPerPixel, bytesPerPixel).SequenceEqual(row.Slice((width - 1 - x) * bytesPerPixel, bytesPerPixel))) mirrorX = false;
            if (mirrorY && y < height / 2 && !row.SequenceEqual(pixels.Slice((height - 1 - y) * stride, stride))) mirrorY = false;
        }
        var columns = mirrorX ? Mirror(Axis(columnDiffers.AsSpan(0, width / 2 - 1), width / 2, MaxStretches / 2), width) : Axis(columnDiffers, width);
        var rows = mirrorY ? Mirror(Axis(rowDiffers.AsSpan(0, height / 2 - 1), height / 2, MaxStretches / 2), height) : Axis(rowDiffers, height);
        var slices = new PictureSlices(width, height, columns, rows, mirrorX, mirrorY);
        long whole = (long)width * height, stored = (long)slices.StoredWidth * slices.StoredHeight;
        return stored * 4 <= whole * 3 ? slices : null;
    }

    /// <summary>
    /// The slices along one side of <paramref name="length"/> lines, where <paramref name="differs"/>[i] tells line i
    /// from line i+1: the longest runs of identical lines (at most <see cref="MaxStretches"/>, each at least
    /// <see cref="MinRun"/>) get their middles stretched, everything else is kept.
    /// </summary>
    public static Slice[] Axis(ReadOnlySpan<bool> differs, int length, int maxStretches = MaxStretches)
    {
        var runs = new List<(int From, int Length)>();
        for (int a = 0; a < length;)
        {
            int b = a + 1;
            while (b < length && !differs[b - 1]) b++;
            if (b - a >= MinRun) runs.Add((a, b - a));
            a = b;
        }
        if (runs.Count > maxStretches)
        {
            // The longest save the most; ties go to the earlier run, so a plan is the same every time.
            runs.Sort((p, q) => p.Length != q.Length ? q.Length.CompareTo(p.Length) : p.From.CompareTo(q.From));
            runs.RemoveRange(maxStretches, runs.Count - maxStretches);
            runs.Sort((p, q) => p.From.CompareTo(q.From));
        }
        var slices = new List<Slice>(runs.Count * 2 + 1);
        int at = 0, stored = 0;
        void Keep(int to)
        {
            if (to <= at) return;
            slices.Add(new Slice(at, to - at, stored, false));
            stored += to - at;
            at = to;
        }
        foreach (var (from, len) in runs)
        {
            // The run's first and last lines stay, so the lines beside the stretch read as they did.
            Keep(from + 1);
            slices.Add(new Slice(at, len - 2, stored, true));
            stored += 1;
            at = from + len - 1;
        }
        Keep(length);
        return [.. slices];
    }

    /// <summary>The slices of a side's first half followed by the same read backwards across its second half.</summary>
    public static Slice[] Mirror(Slice[] half, int length)
    {
        var all = new Slice[half.Length * 2];
        half.CopyTo(all, 0);
        for (int i = 0; i < half.Length; i++)
        {
            var s = half[half.Length - 1 - i];
            all[half.Length + i] = new Slice(length - (s.From + s.Length), s.Length, s.StoredAt, s.Stretched, Mirrored: true);
        }
        return all;
    }

    /// <summary>Copies the lines the slices keep from <paramref name="whole"/> (this plan's picture) into <paramref name="stored"/>.</summary>
    public void Collapse(ReadOnlySpan<byte> whole, Span<byte> stored, int bytesPerPixel)
    {
        var xs = Lines(Columns, StoredWidth);
        var ys = Lines(Rows, StoredHeight);
        int wholeStride = Width * bytesPerPixel, storedStride = StoredWidth * bytesPerPixel;
        for (int sy = 0; sy < ys.Length; sy++)
        {
            var src = whole.Slice(ys[sy] * wholeStride, wholeStride);
            var dst = stored.Slice(sy * storedStride, storedStride);
            for (int sx = 0; sx < xs.Length; sx++)
                src.Slice(xs[sx] * bytesPerPixel, bytesPerPixel).CopyTo(dst.Slice(sx * bytesPerPixel, bytesPerPixel));
        }
    }

    /// <summary>For each stored line, the line of the whole picture it holds.</summary>
    static int[] Lines(Slice[] slices, int stored)
    {
        var lines = new int[stored];
        foreach (var s in slices)
            if (!s.Mirrored)
                for (int k = 0; k < s.StoredLength; k++) lines[s.StoredAt + k] = s.From + k;
        return lines;
    }
}
