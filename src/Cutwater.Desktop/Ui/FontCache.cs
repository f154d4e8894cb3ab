using System.Text;
using System.Text.Json;
using Cutwater.Engine;
using Raylib_cs;

namespace Cutwater.Desktop;

/// <summary>A font atlas holding only the codepoints the game shows, with managed glyph lookup.</summary>
sealed class GameFont
{
    public const int BaseSize = 64;
    /// <summary>Space around each glyph in the atlas, so bilinear sampling never bleeds a neighbour in.</summary>
    public const int Padding = 4;

    public Font Font;
    public readonly HashSet<int> Codepoints = new();
    public readonly Dictionary<int, int> Index = new();
    public string? File;
    public bool Dirty;

    /// <summary>Glyph index for a codepoint, or -1 when the atlas has nothing to draw for it.</summary>
    public int Glyph(int codepoint) => Index.TryGetValue(codepoint, out var i) ? i : -1;

    public unsafe float Advance(int glyph)
    {
        if (glyph < 0) return BaseSize * 0.6f;
        var g = Font.Glyphs[glyph];
        return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[glyph].Width;
    }
}

/// <summary>
/// Builds font atlases with LoadFontEx from the codepoints found in content, adding any codepoint
/// met later (the atlas is rebuilt before the next frame; until then the glyph shows as a box).
/// </summary>
sealed class FontCache : IDisposable
{
    readonly Dictionary<string, GameFont> _fonts = new();
    readonly HashSet<int> _contentCodepoints;
    readonly string? _defaultFile;
    readonly ILog _log;

    public FontCache(string contentRoot, ILog log) : this(new ResourceStore(contentRoot, log), log) { }

    /// <summary>
    /// Everything read here (the texts scanned, the font files) goes through <paramref name="resources"/>' rules.
    /// <paramref name="prepared"/>, when given, is the default font packed ahead on another thread (<see cref="Prepare"/>).
    /// </summary>
    public FontCache(ResourceStore resources, ILog log, Task<PreparedFont>? prepared = null)
    {
        _log = log;
        _resources = resources;
        if (prepared != null)
        {
            // The worker never throws (it reports what it met instead), so this only waits for it.
            _prepared = prepared.GetAwaiter().GetResult();
            _contentCodepoints = _prepared.ContentCodepoints;
            _defaultFile = _prepared.File;
            if (_prepared.LocateProblem != null) log.Error(_prepared.LocateProblem);
            return;
        }
        _contentCodepoints = ContentText.Codepoints(resources);
        _defaultFile = LocateDefault(resources, out var problem);
        if (problem != null) log.Error(problem);
    }

    readonly ResourceStore _resources;
    PreparedFont? _prepared;

    static string? LocateDefault(ResourceStore resources, out string? problem)
    {
        problem = null;
        try { return resources.Locate("Fonts/GameFont", ".ttf"); }
        catch (ContentException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The slow half of the default font, done on a worker while the window opens: the content scanned for the
    /// characters it shows and their glyphs drawn and packed into an atlas picture. Only the upload is left for
    /// the window's thread. Reads through a store of its own, so it shares nothing with the host being built.
    /// </summary>
    public static Task<PreparedFont> Prepare(string contentRoot, ILog log) => Task.Run(() =>
    {
        var resources = new ResourceStore(contentRoot, log);
        var codepoints = ContentText.Codepoints(resources);
        var file = LocateDefault(resources, out var problem);
        var prepared = new PreparedFont(codepoints, file, problem);
        if (file != null) prepared.Packed = Pack(resources, file, Sorted(codepoints));
        return prepared;
    });

    /// <summary>The atlas for a font asset; null asks for the game's default font.</summary>
    public GameFont Get(FontAsset? asset)
    {
        var file = asset?.File ?? _defaultFile ?? "";
        if (_fonts.TryGetValue(file, out var f)) return f;
        f = new GameFont { File = file.Length > 0 ? file : null };
        f.Codepoints.UnionWith(_contentCodepoints);
        // The default font packed ahead is used once, for the set it was packed for.
        var packed = _prepared?.Packed is { } p && f.File == _prepared.File ? p : null;
        if (packed != null) _prepared!.Packed = null;
        Build(f, packed);
        _fonts[file] = f;
        return f;
    }

    /// <summary>Makes sure the next rebuild covers every character of <paramref name="text"/>.</summary>
    public void Require(GameFont f, string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp < 32 || f.Index.ContainsKey(cp) || f.Codepoints.Contains(cp)) continue;
            f.Codepoints.Add(cp);
            f.Dirty = true;
        }
    }

    /// <summary>Rebuilds atlases that gained codepoints; call outside texture drawing.</summary>
    public void RebuildDirty()
    {
        foreach (var f in _fonts.Values)
            if (f.Dirty) { Unload(f); Build(f); }
    }

    internal static int[] Sorted(HashSet<int> codepoints)
    {
        var cps = new int[codepoints.Count];
        codepoints.CopyTo(cps);
        Array.Sort(cps);
        return cps;
    }

    /// <summary>Glyph pictures drawn, packed into one atlas picture; nothing on the GPU yet, so any thread may do it.</summary>
    internal static unsafe PackedFont Pack(ResourceStore resources, string file, int[] cps)
    {
        var p = new PackedFont();
        // Checked before the library reads it: a cut or damaged font file kills the process inside it.
        byte[]? bytes = null;
        try { bytes = resources.ReadBytes(file); }
        catch (ContentException e) { p.Problem = e.Message; }
        p.Problem ??= MediaChecks.TrueType(bytes, GameFont.BaseSize);
        if (p.Problem != null || cps.Length == 0) return p;
        fixed (byte* data = bytes)
        fixed (int* c = cps)
            p.Glyphs = Raylib.LoadFontData(data, bytes!.Length, GameFont.BaseSize, c, cps.Length, FontType.Default);
        if (p.Glyphs == null) { p.Problem = "the library refused it"; return p; }
        p.Count = cps.Length;
        if (!GlyphAtlas.Build(p.Glyphs, p.Count, GameFont.Padding, out p.Atlas, out p.Recs)) { p.Problem = "its glyphs do not fit an atlas"; return p; }
        // Text is drawn from the atlas alone; the glyphs' own pictures would only hold memory.
        for (int i = 0; i < p.Count; i++)
        {
            Raylib.UnloadImage(p.Glyphs[i].Image);
            p.Glyphs[i].Image = default;
        }
        return p;
    }

    unsafe void Build(GameFont f, PackedFont? packed = null)
    {
        f.Dirty = false;
        f.Index.Clear();
        string? problem = null;
        if (f.File != null)
        {
            // A rebuild's old atlas is already unloaded: never fall back to it.
            f.Font = default;
            packed ??= Pack(_resources, f.File, Sorted(f.Codepoints));
            problem = packed.Problem;
            if (problem == null && packed.Upload() is { } font) f.Font = font;
            packed.Dispose();
        }
        if (f.File == null || problem != null || f.Font.Texture.Id == 0 || f.Font.GlyphCount == 0)
        {
            if (f.File != null) _log.Error($"font '{f.File}' could not be loaded ({problem ?? "the library refused it"}); using the built-in font");
            f.File = null;
            f.Font = Raylib.GetFontDefault();
        }
        for (int i = 0; i < f.Font.GlyphCount; i++)
        {
            var g = f.Font.Glyphs[i];
            // A codepoint the font file lacks comes back as an empty glyph: leave it out so it draws as a box.
            if (g.Value != 32 && f.Font.Recs[i].Width <= 0 && g.AdvanceX == 0) continue;
            f.Index.TryAdd(g.Value, i);
        }
        if (f.File != null) Raylib.SetTextureFilter(f.Font.Texture, TextureFilter.Bilinear);
    }

    static void Unload(GameFont f)
    {
        if (f.File != null) Raylib.UnloadFont(f.Font);
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Unload(f);
        _fonts.Clear();
        _prepared?.Packed?.Dispose();
    }
}

/// <summary>The default font made ready off the window's thread: the content's characters and their packed glyphs.</summary>
sealed class PreparedFont(HashSet<int> contentCodepoints, string? file, string? locateProblem)
{
    public HashSet<int> ContentCodepoints { get; } = contentCodepoints;
    public string? File { get; } = file;
    public string? LocateProblem { get; } = locateProblem;
    public PackedFont? Packed { get; set; }
}

/// <summary>
/// A font's glyphs and atlas picture in native memory, before upload. Handed to the GPU once by
/// <see cref="Upload"/>, which passes the glyphs and rectangles on to the font; whatever is left is freed on dispose.
/// </summary>
sealed unsafe class PackedFont : IDisposable
{
    public GlyphInfo* Glyphs;
    public Rectangle* Recs;
    public Raylib_cs.Image Atlas;
    public int Count;
    public string? Problem;

    /// <summary>
    /// The atlas uploaded as a font; null when the GPU refused it. Call on the window's thread. The atlas goes up as
    /// one byte a pixel where the GL can swizzle it to white with alpha; as grey and alpha otherwise, or without
    /// <paramref name="oneChannel"/>. Both draw the same pixels.
    /// </summary>
    public Font? Upload(bool oneChannel = true)
    {
        if (Glyphs == null || Atlas.Data == null) return null;
        var texture = Raylib.LoadTextureFromImage(Atlas);
        if (texture.Id == 0) return null;
        if (!oneChannel || !GlTexture.WhiteWithAlpha(texture.Id))
        {
            // One byte a pixel would draw grey boxes here: the atlas goes up as grey and alpha instead.
            Raylib.UnloadTexture(texture);
            var wide = GlyphAtlas.WhiteWithAlpha(Atlas);
            texture = Raylib.LoadTextureFromImage(wide);
            Raylib.UnloadImage(wide);
            if (texture.Id == 0) return null;
        }
        var font = new Font { BaseSize = GameFont.BaseSize, GlyphCount = Count, GlyphPadding = GameFont.Padding, Texture = texture, Recs = Recs, Glyphs = Glyphs };
        // The font owns them now (UnloadFont frees both).
        Glyphs = null;
        Recs = null;
        return font;
    }

    public void Dispose()
    {
        if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
        Atlas = default;
        if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
        Glyphs = null;
        if (Recs != null) Raylib.MemFree(Recs);
        Recs = null;
    }
}

/// <summary>The characters the game's content shows: text tables, "text" values in JSON, plus a fixed base set.</summary>
public static class ContentText
{
    /// <summary>Printable ASCII, CJK punctuation, hiragana, katakana and full-width forms.</summary>
    public static IEnumerable<int> BaseSet()
    {
        for (int c = 0x20; c <= 0x7E; c++) yield return c;
        for (int c = 0x3000; c <= 0x30FF; c++) yield return c;
        for (int c = 0xFF01; c <= 0xFF5E; c++) yield return c;
        yield return 0x2026; // …
        yield return 0x2605; // ★
        yield return 0x2606; // ☆
        yield return 0x00D7; // ×
    }

    /// <summary>
    /// The content's codepoints, read through the resource store: a file it refuses (a link out of the root or to
    /// nothing, a FIFO, a device, one over the size bound) is logged and left out, never read.
    /// </summary>
    public static HashSet<int> Codepoints(ResourceStore resources)
    {
        var set = new HashSet<int>(BaseSet());
        foreach (var f in resources.Files("Framework/CSV", "*.csv", recursive: false))
        {
            try { Add(set, resources.ReadText(f)); }
            catch (ContentException) { }
        }
        foreach (var f in resources.Files("", "*.json", recursive: true))
        {
            // The schema describes keys; it holds no text the game shows.
            if (f.EndsWith(".schema.json", StringComparison.Ordinal)) continue;
            try
            {
                using var doc = JsonDocument.Parse(resources.ReadText(f), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                AddTexts(set, doc.RootElement);
            }
            // A broken file says so when it is loaded; here it only adds no characters.
            catch (Exception e) when (e is JsonException or ContentException) { }
        }
        return set;
    }

    static void AddTexts(HashSet<int> set, JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject()) AddTexts(set, p.Value);
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray()) AddTexts(set, x);
        // Any string may reach the screen (labels in both languages, captions scripts show), as the font subset assumes.
        else if (e.ValueKind == JsonValueKind.String) Add(set, e.GetString()!);
    }

    static void Add(HashSet<int> set, string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !Rune.IsControl(r)) set.Add(r.Value);
    }
}
