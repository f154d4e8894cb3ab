using Cutwater.Engine;
using Raylib_cs;
using Texture = Cutwater.Engine.Texture;

namespace Cutwater.Desktop;

/// <summary>A picture on the GPU as the UI draws it: its texture and, when it is stored sliced, how.</summary>
readonly record struct Picture(Texture2D Texture, PictureSlices? Slices)
{
    /// <summary>Its size as drawn.</summary>
    public int Width => Slices?.Width ?? Texture.Width;
    public int Height => Slices?.Height ?? Texture.Height;

    public static implicit operator Picture(Texture2D texture) => new(texture, null);
}

/// <summary>GPU textures for content pictures, loaded on first draw and kept until the window closes.</summary>
sealed class TextureCache : IDisposable
{
    /// <summary>What a content picture has on the GPU: as the UI draws it, and whole once a mesh asks for it.</summary>
    sealed class Entry(Picture picture)
    {
        public readonly Picture Picture = picture;
        public Texture2D Whole = picture.Slices == null ? picture.Texture : default;
    }

    readonly List<Texture2D> _loaded = new();
    readonly ILog _log;
    Texture2D _white;
    Texture2D _dot;

    readonly ResourceStore? _resources;

    /// <param name="resources">Where pictures are read from, under its rules; without one, as bounded plain files.</param>
    public TextureCache(ILog log, ResourceStore? resources = null)
    {
        _log = log;
        _resources = resources;
    }

    /// <summary>
    /// The largest share of its design size a picture can be shown at here (the screen smaller than the canvas):
    /// pictures are stored reduced to it, since more pixels could never be seen. 1 keeps them as they are.
    /// </summary>
    public float PictureScale { get; init; } = 1f;

    /// <summary>
    /// The picture's bytes if they are a PNG the library can take (header, sizes and chunks checked); null and why
    /// otherwise.
    /// </summary>
    public static byte[]? ReadChecked(string file, ResourceStore? resources, out string? problem)
    {
        var bytes = MediaFile.Read(file, resources, out problem);
        if (bytes == null) return null;
        problem = MediaChecks.Png(bytes);
        return problem == null ? bytes : null;
    }

    /// <summary>A 1×1 white texture: untextured things draw with it so one shader path serves all.</summary>
    public Texture2D White
    {
        get
        {
            if (_white.Id == 0)
            {
                var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
                _white = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
            }
            return _white;
        }
    }

    /// <summary>A soft round dot: particles draw with it so drops and sparks read as round, not as squares.</summary>
    public Texture2D Dot
    {
        get
        {
            if (_dot.Id == 0)
            {
                const int n = 64;
                var img = Raylib.GenImageColor(n, n, new Raylib_cs.Color(255, 255, 255, 0));
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                        float d = MathF.Sqrt(dx * dx + dy * dy);
                        // Solid core, soft last quarter of the radius.
                        float a = Math.Clamp((1f - d) / 0.25f, 0f, 1f);
                        Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color(255, 255, 255, (int)(a * 255)));
                    }
                _dot = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
            }
            return _dot;
        }
    }

    /// <summary>
    /// Puts <paramref name="textures"/> on the GPU now, one picture at a time (so only one decoded copy is ever held):
    /// the pictures a scene holds, shown yet or not, loaded while starting so no panel decodes its pictures the
    /// moment it opens.
    /// </summary>
    public void Preload(IReadOnlyList<Texture> textures)
    {
        for (int i = 0; i < textures.Count; i++) Sprite(textures[i]);
    }

    /// <summary>
    /// Puts <paramref name="textures"/> on the GPU after the first screen, not before it: decoded one at a time on a
    /// worker (so only one decoded copy is held) and uploaded by <see cref="UploadReady"/>, one a frame, so no panel
    /// decodes its pictures the moment it opens and the first screen waits for none of them. A picture asked for
    /// before its turn is loaded then, as any other.
    /// </summary>
    public void PreloadLater(IReadOnlyList<Texture> textures)
    {
        for (int i = 0; i < textures.Count; i++)
            if (textures[i].GpuHandle is not Entry) _later.Enqueue(textures[i]);
        StartNextLater();
    }

    readonly Queue<Texture> _later = new();
    (Texture Texture, Task<Decoded> Decode)? _laterDecoding;

    /// <summary>Pictures <see cref="PreloadLater"/> has still to put on the GPU.</summary>
    public int LaterCount => _later.Count + (_laterDecoding != null ? 1 : 0);

    void StartNextLater()
    {
        while (_laterDecoding == null && _later.Count > 0)
        {
            var t = _later.Dequeue();
            if (t.GpuHandle is Entry || DecodingAt(t) >= 0) continue;
            if (AheadAt(t) is var ahead and >= 0)
            {
                _laterDecoding = (t, _ahead[ahead].Decode);
                _ahead.RemoveAt(ahead);
                continue;
            }
            var resources = _resources;
            float scale = PictureScale;
            _laterDecoding = (t, Task.Run(() =>
            {
                try { return DecodeOne(t, resources, sliced: true, scale); }
                catch (Exception e) { return new Decoded(default, null, e.Message); }
            }));
        }
    }

    // The picture decoded ahead, uploaded unless something loaded it meanwhile.
    void TakeLater()
    {
        var (t, decode) = _laterDecoding!.Value;
        _laterDecoding = null;
        var decoded = decode.GetAwaiter().GetResult();
        if (t.GpuHandle is Entry) Raylib.UnloadImage(decoded.Image);
        else Store(t, decoded);
        StartNextLater();
    }

    /// <summary>
    /// The picture decoded and, when <paramref name="sliced"/> and it pays, reduced to its slices (the whole decode
    /// freed); default and why when it cannot be read.
    /// </summary>
    internal static unsafe Decoded DecodeOne(Texture t, ResourceStore? resources, bool sliced, float scale)
    {
        // Content's placeholder for a picture it names wrongly: nothing to read, drawn white.
        if (t.File.Length == 0) return new(default, null, "no picture file");
        var bytes = ReadChecked(t.File, resources, out var problem);
        if (bytes == null) return new(default, null, problem);
        var img = Raylib.LoadImageFromMemory(".png", bytes);
        if (img.Data == null) return new(img, null, "the picture could not be decoded");
        Reduce(ref img, scale);
        return sliced ? Slim(img) : new(img, null, null);
    }

    /// <summary>Pictures smaller than this on a side are kept as they are: reducing them saves nothing worth a blur.</summary>
    const int ReduceFrom = 32;

    /// <summary>
    /// The picture resampled to <paramref name="scale"/> of its size (filtered, so what is dropped is averaged in,
    /// not skipped) before it is sliced: every drawing stretches a picture to its rect, so only its detail changes.
    /// </summary>
    internal static unsafe void Reduce(ref Raylib_cs.Image img, float scale)
    {
        if (!(scale < 1f) || img.Mipmaps != 1 || img.Width < ReduceFrom || img.Height < ReduceFrom) return;
        if (img.Format is not (PixelFormat.UncompressedR8G8B8A8 or PixelFormat.UncompressedR8G8B8)) return;
        int w = Math.Max(1, (int)MathF.Ceiling(img.Width * scale)), h = Math.Max(1, (int)MathF.Ceiling(img.Height * scale));
        if (w >= img.Width && h >= img.Height) return;
        Raylib.ImageResize(ref img, w, h);
    }

    /// <summary>A decoded picture, its slices when it was reduced to them, or why it has none.</summary>
    internal readonly record struct Decoded(Raylib_cs.Image Image, PictureSlices? Slices, string? Problem);

    /// <summary>The picture stored sliced when that saves enough, otherwise as it is; frees what it replaces.</summary>
    internal static unsafe Decoded Slim(Raylib_cs.Image img)
    {
        int bpp = img.Format switch
        {
            PixelFormat.UncompressedR8G8B8A8 => 4,
            PixelFormat.UncompressedR8G8B8 => 3,
            _ => 0,
        };
        if (bpp == 0 || img.Mipmaps != 1) return new(img, null, null);
        var whole = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * bpp);
        var slices = PictureSlices.Plan(whole, img.Width, img.Height, bpp);
        if (slices == null) return new(img, null, null);
        int n = slices.StoredWidth * slices.StoredHeight * bpp;
        var data = Raylib.MemAlloc((uint)n);
        slices.Collapse(whole, new Span<byte>(data, n), bpp);
        var stored = new Raylib_cs.Image { Data = data, Width = slices.StoredWidth, Height = slices.StoredHeight, Mipmaps = 1, Format = img.Format };
        Raylib.UnloadImage(img);
        return new(stored, slices, null);
    }

    /// <summary>
    /// Filtered as every content picture is; a sliced one with a mirrored side clamped across it, so the line past
    /// its stored half reads as its twin (the whole picture's neighbour there) rather than wrapping to its far edge.
    /// </summary>
    internal static void Settle(Texture2D tex, PictureSlices? slices)
    {
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        if (slices is not { MirroredX: var x, MirroredY: var y } || !(x || y)) return;
        if (!GlTexture.ClampAlong(tex.Id, x, y)) Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    /// <summary>The picture whole, as meshes sample it.</summary>
    public Texture2D Get(Texture? t)
    {
        if (t == null) return White;
        var e = Load(t);
        if (e.Whole.Id != 0) return e.Whole;
        // Sliced for the UI and now wanted on a mesh too: a second, whole upload (no content does this today).
        var whole = DecodeOne(t, _resources, sliced: false, PictureScale);
        var tex = Upload(t, whole);
        e.Whole = tex;
        return tex;
    }

    /// <summary>What <paramref name="t"/> has on the GPU for the UI; null while it has nothing there yet.</summary>
    internal static Picture? Uploaded(Texture t) => t.GpuHandle is Entry e ? e.Picture : null;

    /// <summary>The picture as the UI draws it: sliced when that saves memory.</summary>
    public Picture Sprite(Texture? t) => t == null ? White : Load(t).Picture;

    Entry Load(Texture t)
    {
        if (t.GpuHandle is Entry cached) return cached;
        if (_laterDecoding is { } later && later.Texture == t)
        {
            TakeLater();
            return (Entry)t.GpuHandle!;
        }
        // Asked for before its worker is done: wait for that decode rather than start another.
        int at = DecodingAt(t);
        if (at >= 0)
        {
            var pending = _decoding[at].Decode;
            _decoding.RemoveAt(at);
            return Store(t, pending.GetAwaiter().GetResult());
        }
        at = AheadAt(t);
        if (at >= 0)
        {
            var ahead = _ahead[at].Decode;
            _ahead.RemoveAt(at);
            return Store(t, ahead.GetAwaiter().GetResult());
        }
        return Store(t, DecodeOne(t, _resources, sliced: true, PictureScale));
    }

    // Pictures loaded mid-game, each with its decode on a worker, until uploaded.
    readonly List<(Texture Texture, Task<Decoded> Decode)> _decoding = new();

    // Pictures decoded while the window opened, until drawn or preloaded; they hold no frame back as those above do.
    readonly List<(Texture Texture, Task<Decoded> Decode)> _ahead = new();

    /// <summary>Pictures taken from <see cref="TakeAhead"/> not drawn or preloaded yet.</summary>
    internal int AheadCount => _ahead.Count;

    int AheadAt(Texture t)
    {
        for (int i = 0; i < _ahead.Count; i++) if (_ahead[i].Texture == t) return i;
        return -1;
    }

    /// <summary>
    /// Takes the pictures <paramref name="ahead"/> decoded before the window was up, when they were decoded at this
    /// cache's <see cref="PictureScale"/>; otherwise they are freed and each picture is decoded again when asked for.
    /// </summary>
    public void TakeAhead(PicturesAhead ahead)
    {
        if (ahead.Scale != PictureScale) { ahead.Dispose(); return; }
        ahead.HandOver((t, decode) => _ahead.Add((t, decode)));
    }

    int DecodingAt(Texture t)
    {
        for (int i = 0; i < _decoding.Count; i++) if (_decoding[i].Texture == t) return i;
        return -1;
    }
    ResourceStore? _watched;

    /// <summary>
    /// From now on every picture <paramref name="store"/> loads (a scene being built mid-game) starts decoding on a
    /// worker at once, so the frame that first shows it does not decode it; see <see cref="Pending"/>.
    /// </summary>
    public void Watch(ResourceStore store)
    {
        if (_watched != null) return;
        _watched = store;
        store.ResourceLoaded += OnLoaded;
    }

    void OnLoaded(object resource)
    {
        if (resource is not Texture t || t.GpuHandle is Entry || DecodingAt(t) >= 0 || AheadAt(t) >= 0) return;
        var resources = _resources;
        float scale = PictureScale;
        _decoding.Add((t, Task.Run(() =>
        {
            try { return DecodeOne(t, resources, sliced: true, scale); }
            catch (Exception e) { return new Decoded(default, null, e.Message); }
        })));
    }

    /// <summary>
    /// The picture's file changed (and passed its checks): it is decoded again on a worker and replaces what the GPU
    /// has once uploaded; until then the old one is drawn.
    /// </summary>
    public void Refresh(Texture t)
    {
        int at = DecodingAt(t);
        if (at >= 0) _decoding.RemoveAt(at);
        _refreshing.Add(t);
        var resources = _resources;
        float scale = PictureScale;
        _decoding.Add((t, Task.Run(() =>
        {
            try { return DecodeOne(t, resources, sliced: true, scale); }
            catch (Exception e) { return new Decoded(default, null, e.Message); }
        })));
    }

    readonly HashSet<Texture> _refreshing = new(ReferenceEqualityComparer.Instance);

    /// <summary>True while a picture loaded mid-game is still decoding on its worker or waiting for its upload.</summary>
    public bool Pending => _decoding.Count > 0;

    /// <summary>Uploads pictures whose decode has finished, for about <paramref name="budgetMs"/>; the rest wait for the next frame.</summary>
    public void UploadReady(double budgetMs = double.PositiveInfinity)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = _decoding.Count - 1; i >= 0; i--)
        {
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) return;
            var (t, task) = _decoding[i];
            if (!task.IsCompleted) continue;
            _decoding.RemoveAt(i);
            var decoded = task.Result;
            if (_refreshing.Remove(t)) Replace(t, decoded);
            else if (t.GpuHandle is Entry) Raylib.UnloadImage(decoded.Image);
            else Store(t, decoded);
        }
        if (_laterDecoding is { Decode.IsCompleted: true } && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs) TakeLater();
    }

    /// <summary>A refreshed picture's new upload takes the place of its old one, which is freed.</summary>
    unsafe void Replace(Texture t, Decoded decoded)
    {
        if (decoded.Image.Data == null) { Raylib.UnloadImage(decoded.Image); return; }
        var old = t.GpuHandle as Entry;
        t.GpuHandle = null;
        Store(t, decoded);
        if (old == null) return;
        foreach (var tex in (ReadOnlySpan<Texture2D>)[old.Picture.Texture, old.Whole])
            if (tex.Id != 0 && tex.Id != White.Id && _loaded.Remove(tex)) Raylib.UnloadTexture(tex);
    }

    /// <summary>Waits for every decode still running and uploads them all.</summary>
    public void FinishDecoding()
    {
        while (_decoding.Count > 0) Load(_decoding[^1].Texture);
    }

    /// <summary>Uploads a decoded picture (and frees it) as <paramref name="t"/>'s entry; white, logged, when it has none.</summary>
    Entry Store(Texture t, Decoded decoded)
    {
        var tex = Upload(t, decoded);
        var e = new Entry(new Picture(tex, tex.Id == White.Id ? null : decoded.Slices));
        t.GpuHandle = e;
        return e;
    }

    unsafe Texture2D Upload(Texture t, Decoded decoded)
    {
        var tex = default(Texture2D);
        if (decoded.Image.Data != null) tex = Raylib.LoadTextureFromImage(decoded.Image);
        Raylib.UnloadImage(decoded.Image);
        if (tex.Id == 0)
        {
            // A picture with no file is content's placeholder for a missing one, named when the content loaded.
            if (t.File.Length > 0) _log.Error($"picture '{t.Path}' ({t.File}) could not be loaded ({decoded.Problem ?? "no texture"}); drawing it white");
            return White;
        }
        Settle(tex, decoded.Slices);
        _loaded.Add(tex);
        return tex;
    }

    public void Dispose()
    {
        if (_watched != null) _watched.ResourceLoaded -= OnLoaded;
        _watched = null;
        // Decodes never uploaded: their pictures are freed, not leaked.
        foreach (var (_, decode) in _decoding) Raylib.UnloadImage(decode.GetAwaiter().GetResult().Image);
        _decoding.Clear();
        foreach (var (_, decode) in _ahead) Raylib.UnloadImage(decode.GetAwaiter().GetResult().Image);
        _ahead.Clear();
        if (_laterDecoding is { } later) Raylib.UnloadImage(later.Decode.GetAwaiter().GetResult().Image);
        _laterDecoding = null;
        _later.Clear();
        foreach (var t in _loaded) Raylib.UnloadTexture(t);
        _loaded.Clear();
        if (_white.Id != 0) Raylib.UnloadTexture(_white);
        _white = default;
        if (_dot.Id != 0) Raylib.UnloadTexture(_dot);
        _dot = default;
    }
}
