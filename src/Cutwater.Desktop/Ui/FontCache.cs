using System.Text;
using System.Text.Json;
using Cutwater.Engine;
using Raylib_cs;

namespace Cutwater.Desktop;

/// <summary>A font atlas holding only the codepoints the game shows, with managed glyph lookup.</summary>
sealed class GameFont
{
    public const int BaseSize = 64;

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

    /// <summary>Everything read here (the texts scanned, the font files) goes through <paramref name="resources"/>' rules.</summary>
    public FontCache(ResourceStore resources, ILog log)
    {
        _log = log;
        _resources = resources;
        _contentCodepoints = ContentText.Codepoints(resources);
        try { _defaultFile = resources.Locate("Fonts/GameFont", ".ttf"); }
        catch (ContentException e)
        {
            log.Error(e.Message);
            _defaultFile = null;
        }
    }

    readonly ResourceStore _resources;

    /// <summary>The atlas for a font asset; null asks for the game's default font.</summary>
    public GameFont Get(FontAsset? asset)
    {
        var file = asset?.File ?? _defaultFile ?? "";
        if (_fonts.TryGetValue(file, out var f)) return f;
        f = new GameFont { File = file.Length > 0 ? file : null };
        f.Codepoints.UnionWith(_contentCodepoints);
        Build(f);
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

    unsafe void Build(GameFont f)
    {
        f.Dirty = false;
        f.Index.Clear();
        var cps = new int[f.Codepoints.Count];
        f.Codepoints.CopyTo(cps);
        Array.Sort(cps);
        string? problem = null;
        if (f.File != null)
        {
            // Checked before the library reads it: a cut or damaged font file kills the process inside it.
            byte[]? bytes = null;
            try { bytes = _resources.ReadBytes(f.File); }
            catch (ContentException e) { problem = e.Message; }
            problem ??= MediaChecks.TrueType(bytes, GameFont.BaseSize);
            if (problem == null) f.Font = Raylib.LoadFontFromMemory(Path.GetExtension(f.File).ToLowerInvariant(), bytes!, GameFont.BaseSize, cps, cps.Length);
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
