using System.Numerics;
using Cutwater.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Cutwater.Desktop;

/// <summary>
/// Draws the cutting stroke's slash over the world and under the UI: a streak through the pointer's recent
/// points, widest and brightest at the finger, thinning and fading towards the tail, with a pale glow around it.
/// </summary>
sealed class SlashTrailPass(float canvasHeight) : ICanvasPass
{
    const float CoreWidth = 22f;
    const float GlowWidth = 46f;

    SlashTrailScript? _trail;

    public void Draw(Host host)
    {
        if (_trail == null || _trail.IsDestroyed) _trail = host.Scene.FindComponent<SlashTrailScript>();
        var t = _trail;
        if (t == null || !t.IsActiveAndEnabled || t.Count < 2) return;
        Strip(t, GlowWidth, new Color(150, 215, 255, 110));
        Strip(t, CoreWidth, new Color(255, 255, 255, 235));
    }

    public void Hash(Host host, ref PictureHash hash)
    {
        if (_trail == null || _trail.IsDestroyed) _trail = host.Scene.FindComponent<SlashTrailScript>();
        var t = _trail;
        if (t == null || !t.IsActiveAndEnabled || t.Count < 2) { hash.Add(0); return; }
        hash.Add(t.Count);
        for (int i = 0; i < t.Count; i++) { hash.Add(t.Get(i).Position); hash.Add(t.Fade(i)); }
    }

    void Strip(SlashTrailScript t, float width, Color color)
    {
        int n = t.Count;
        Vector2 prevL = default, prevR = default;
        for (int i = 0; i < n; i++)
        {
            var p = Canvas(t.Get(i).Position);
            var a = Canvas(t.Get(Math.Max(0, i - 1)).Position);
            var b = Canvas(t.Get(Math.Min(n - 1, i + 1)).Position);
            var dir = b - a;
            float len = dir.Length();
            if (len < 1e-3f) dir = Vector2.UnitX; else dir /= len;
            var normal = new Vector2(-dir.Y, dir.X);
            // Taper along the streak and thin out as the point ages.
            float along = 1f - i / (float)(n - 1);
            float fade = t.Fade(i);
            float w = width * 0.5f * (0.3f + 0.7f * along) * MathF.Sqrt(1f - fade);
            var l = p + normal * w;
            var r = p - normal * w;
            if (i > 0)
            {
                byte alpha = (byte)(color.A * (1f - fade));
                var c = new Color(color.R, color.G, color.B, alpha);
                // Culling is off for canvas passes, so one winding serves either direction of the stroke.
                Raylib.DrawTriangle(prevL, l, prevR, c);
                Raylib.DrawTriangle(prevR, l, r, c);
            }
            prevL = l; prevR = r;
        }
    }

    Vector2 Canvas(Vector2 p) => new(p.X, canvasHeight - p.Y);
}
