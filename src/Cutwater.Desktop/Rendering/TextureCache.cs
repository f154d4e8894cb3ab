using Cutwater.Engine;
using Raylib_cs;
using Texture = Cutwater.Engine.Texture;

namespace Cutwater.Desktop;

/// <summary>GPU textures for content pictures, loaded on first draw and kept until the window closes.</summary>
sealed class TextureCache : IDisposable
{
    readonly List<Texture2D> _loaded = new();
    readonly ILog _log;
    Texture2D _white;

    public TextureCache(ILog log) { _log = log; }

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

    public Texture2D Get(Texture? t)
    {
        if (t == null) return White;
        if (t.GpuHandle is Texture2D cached) return cached;
        var tex = Raylib.LoadTexture(t.File);
        if (tex.Id == 0)
        {
            _log.Error($"picture '{t.Path}' could not be loaded; drawing it white");
            tex = White;
        }
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            _loaded.Add(tex);
        }
        t.GpuHandle = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _loaded) Raylib.UnloadTexture(t);
        _loaded.Clear();
        if (_white.Id != 0) Raylib.UnloadTexture(_white);
        _white = default;
    }
}
