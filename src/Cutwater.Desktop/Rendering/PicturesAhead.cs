using Cutwater.Engine;
using Texture = Cutwater.Engine.Texture;

namespace Cutwater.Desktop;

/// <summary>
/// The pictures a scene shows on its first screen (the UI images switched on), decoded on workers while the window
/// opens, so the first draw only uploads them. They are decoded at the scale the screen's size gives before the
/// window exists; a window that finds another scale drops them and decodes afresh (<see cref="TextureCache.TakeAhead"/>).
/// </summary>
sealed class PicturesAhead : IDisposable
{
    readonly List<(Texture Texture, Task<TextureCache.Decoded> Decode)> _decodes = new();

    PicturesAhead(float scale) => Scale = scale;

    /// <summary>The share of its size each picture was decoded at (see <see cref="TextureCache.PictureScale"/>).</summary>
    public float Scale { get; }

    /// <summary>The pictures being decoded, in the order they were found.</summary>
    internal IEnumerable<Texture> Pictures => _decodes.Select(d => d.Texture);

    /// <summary>Starts decoding what <paramref name="host"/>'s scene shows, in the order it draws it; call before the host's own thread takes it.</summary>
    public static PicturesAhead Start(Host host, float scale)
    {
        var ahead = new PicturesAhead(scale);
        var seen = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        var walk = new Stack<SceneObject>();
        var roots = host.Scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) walk.Push(roots[i]);
        while (walk.Count > 0)
        {
            var o = walk.Pop();
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var children = o.Children;
            for (int i = children.Count - 1; i >= 0; i--) walk.Push(children[i]);
            if (o.GetComponent<Image>() is not { sprite: { } t } image || !image.IsActiveAndEnabled || image.DrawColor.A <= 0) continue;
            if (t.GpuHandle != null || !seen.Add(t)) continue;
            var resources = host.Resources;
            ahead._decodes.Add((t, Task.Run(() =>
            {
                try { return TextureCache.DecodeOne(t, resources, sliced: true, scale); }
                catch (Exception e) { return new TextureCache.Decoded(default, null, e.Message); }
            })));
        }
        return ahead;
    }

    /// <summary>Hands every decode over to <paramref name="take"/>, which frees or uploads each; none are left here.</summary>
    public void HandOver(Action<Texture, Task<TextureCache.Decoded>> take)
    {
        foreach (var (t, d) in _decodes) take(t, d);
        _decodes.Clear();
    }

    /// <summary>Frees what nobody took.</summary>
    public void Dispose()
    {
        foreach (var (_, d) in _decodes) Raylib_cs.Raylib.UnloadImage(d.GetAwaiter().GetResult().Image);
        _decodes.Clear();
    }
}
