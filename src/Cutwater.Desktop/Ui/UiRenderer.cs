/*
 * Turns the UI draw list into canvas calls, and can feed the same state into a hash instead of
 * drawing it. Draw and Hash walk the list with the same visibility tests, so anything new that
 * affects the picture has to go into both. Label sizes pass through FittedSize, which keeps the
 * last result per Text and calls TextFit only when a compared input changes. DrawnSize takes that
 * same route, sharing the stored result with Draw. On each route glyphs are requested from the
 * FontCache before the label is measured.
 */
using Cutwater.Engine;
using EColor = Cutwater.Engine.Color;

namespace Cutwater.Desktop;

/// <summary>
/// Draws the UI: every object of <see cref="UiManager.DrawList"/> back to front, its image then its text,
/// each in the canvas rect the UI module computes for it.
/// </summary>
sealed class UiRenderer(FontCache fonts, FrameRenderer renderer) : ICanvasPass
{
    readonly TextureCache _textures = renderer.Textures;
    /// <summary>
    /// Gets the height as it is at construction, while the scissor box below reads renderer.Height
    /// again for each clipped object.
    /// </summary>
    readonly CanvasDraw _draw = new(renderer.Height);

    public void Draw(Host host)
    {
        var list = host.Ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.ActiveInHierarchy) continue;
            if (o.GetComponent<RectTransform>() == null) continue;
            var r = host.Ui.GetRect(o, out var scale);
            var rect = new CanvasRect(r.XMin, r.YMin, MathF.Abs(r.width), MathF.Abs(r.height));
            // Clips are looked up by position in the draw list, so i must stay the index into
            // DrawList itself, not into a filtered copy.
            bool clipped = host.Ui.TryGetClip(i, out var clip);
            if (clipped)
            {
                // Scroll list viewports: the canvas rect as a scissor box in the pixels of the framebuffer drawn
                // into (the canvas may be drawn smaller than its design size, and inside the window's bars).
                var (x, y, w, h) = renderer.Placement.ScissorBox(clip.XMin, clip.YMax, MathF.Abs(clip.width), MathF.Abs(clip.height), renderer.Height);
                // Raylib queues quads and draws them later, so what earlier objects queued is
                // flushed first; otherwise this object's scissor would cut them too.
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                Raylib_cs.Rlgl.EnableScissorTest();
                Raylib_cs.Rlgl.Scissor(x, y, w, h);
            }

            var image = o.GetComponent<Image>();
            // Only an unfilled image with a local rotation of its own comes here. A partly filled
            // one takes the branch below, which is given no angle.
            if (image != null && image.IsActiveAndEnabled && image.DrawColor.A > 0 && image.fillMethod == FillMethod.None
                && o.Transform.LocalRotation != System.Numerics.Quaternion.Identity)
            {
                var rt = o.GetComponent<RectTransform>()!;
                _draw.ImageRotated(_textures.Sprite(image.sprite), rect, WorldRenderer.ToRaylib(image.DrawColor), rt.Rotation, rt.pivot);
            }
            else if (image != null && image.IsActiveAndEnabled && image.DrawColor.A > 0)
                _draw.Image(_textures.Sprite(image.sprite), rect, WorldRenderer.ToRaylib(image.DrawColor), Fill(image.fillMethod),
                    image.fillOrigin, image.fillClockwise, image.fillAmount);

            var text = o.GetComponent<Text>();
            if (text != null && text.IsActiveAndEnabled && !string.IsNullOrEmpty(text.text) && text.color.A > 0)
            {
                var (h, v) = Align(text.alignment);
                var font = fonts.Get(text.font);
                fonts.Require(font, text.text);
                // The written size follows the vertical scale before fitting: a font size of 40 at
                // scale 0.5 asks for 20, and TextFit then tries 20, 19.2, 18.4 and so on.
                float size = FittedSize(text, font, rect, text.fontSize * MathF.Abs(scale.Y));
                _draw.Text(fonts, font, text.text, rect, size, WorldRenderer.ToRaylib(text.color), h, v, text.wrap);
            }
            if (clipped)
            {
                // Flushed while the scissor is still on, or this object's quads would be drawn
                // later without their clip.
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                Raylib_cs.Rlgl.DisableScissorTest();
            }
        }
    }

    /// <summary>Everything <see cref="Draw"/> would draw now, in the same order, without drawing it.</summary>
    public void Hash(Host host, ref PictureHash hash)
    {
        var list = host.Ui.DrawList;
        hash.Add(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            // A skipped object still adds a value, so hiding it changes what is hashed even though
            // the list keeps its length.
            if (!o.ActiveInHierarchy || o.GetComponent<RectTransform>() is not { } rt) { hash.Add(false); continue; }
            var r = host.Ui.GetRect(o, out var scale);
            hash.Add(r.XMin); hash.Add(r.YMin); hash.Add(r.width); hash.Add(r.height); hash.Add(scale);
            if (host.Ui.TryGetClip(i, out var clip)) { hash.Add(clip.XMin); hash.Add(clip.YMax); hash.Add(clip.width); hash.Add(clip.height); }
            var image = o.GetComponent<Image>();
            if (image != null && image.IsActiveAndEnabled && image.DrawColor.A > 0)
            {
                hash.Add(_textures.Sprite(image.sprite).Texture.Id);
                hash.Add(image.DrawColor); hash.Add((int)image.fillMethod); hash.Add(image.fillOrigin); hash.Add(image.fillClockwise);
                hash.Add(image.fillAmount); hash.Add(rt.Rotation); hash.Add(rt.pivot);
                // This test picks between the rotated and the plain image call in Draw, so it is
                // hashed beside the angle.
                hash.Add(o.Transform.LocalRotation != System.Numerics.Quaternion.Identity);
            }
            var text = o.GetComponent<Text>();
            if (text != null && text.IsActiveAndEnabled && !string.IsNullOrEmpty(text.text) && text.color.A > 0)
            {
                var font = fonts.Get(text.font);
                // The glyphs it lacks are asked for now; the picture changes again once they are in the atlas.
                fonts.Require(font, text.text);
                // .NET seeds string hashes per process, so the result can be compared only within
                // one run and must not be saved.
                hash.Add(text.text.Length); hash.Add(text.text.GetHashCode(StringComparison.Ordinal));
                // The fitted size is not hashed because it follows from the rect, scale, text,
                // font and wrap. The glyph count stands for the atlas having grown, which can
                // change measured widths.
                hash.AddRef(font); hash.Add(font.Font.GlyphCount); hash.Add(text.fontSize); hash.Add(text.color);
                hash.Add((int)text.alignment); hash.Add(text.wrap);
            }
        }
    }

    /// <summary>
    /// One label's last fit: the inputs it was worked out from, with Size the size before
    /// shrinking, and Result the size after.
    /// </summary>
    sealed class Fit
    {
        public string? Text;
        public float W, H, Size, Result;
        public bool Wrap;
        public int Glyphs;
    }

    /// <summary>
    /// Keys are held weakly and compared by reference, so an entry goes when its label is collected
    /// and needs no removal.
    /// </summary>
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, Fit> _fits = new();

    /// <summary>The size a label is drawn at now, and the rect it is drawn in.</summary>
    internal float DrawnSize(Host host, Text text, out CanvasRect rect)
    {
        var r = host.Ui.GetRect(text.Object, out var scale);
        rect = new CanvasRect(r.XMin, r.YMin, MathF.Abs(r.width), MathF.Abs(r.height));
        var font = fonts.Get(text.font);
        fonts.Require(font, text.text);
        return FittedSize(text, font, rect, text.fontSize * MathF.Abs(scale.Y));
    }

    /// <summary>The label's size shrunk to its rect; worked out again only when the label, its rect or the font changes.</summary>
    float FittedSize(Text text, GameFont font, CanvasRect rect, float size)
    {
        var f = _fits.GetOrCreateValue(text);
        // Strings are immutable, so the same reference means the same characters without comparing
        // them; an equal but new string only costs another fit.
        if (!ReferenceEquals(f.Text, text.text) || f.W != rect.W || f.H != rect.H || f.Size != size || f.Wrap != text.wrap
            || f.Glyphs != font.Font.GlyphCount)
        {
            f.Text = text.text; f.W = rect.W; f.H = rect.H; f.Size = size; f.Wrap = text.wrap; f.Glyphs = font.Font.GlyphCount;
            // The fits flag is dropped: a label too big even at the 0.4 floor is still drawn, so
            // 50 becomes 20 and may overrun its rect.
            f.Result = TextFit.Size(font, text.text, rect.W, rect.H, size, text.wrap, out _);
        }
        return f.Result;
    }

    static FillKind Fill(FillMethod m) => m switch
    {
        FillMethod.Horizontal => FillKind.Horizontal,
        FillMethod.Vertical => FillKind.Vertical,
        FillMethod.Radial360 => FillKind.Radial360,
        _ => FillKind.None,
    };

    /// <summary>
    /// The last arm takes any anchor not named above it and places the text bottom right.
    /// </summary>
    static (HAlign, VAlign) Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (HAlign.Left, VAlign.Top),
        TextAnchor.UpperCenter => (HAlign.Center, VAlign.Top),
        TextAnchor.UpperRight => (HAlign.Right, VAlign.Top),
        TextAnchor.MiddleLeft => (HAlign.Left, VAlign.Middle),
        TextAnchor.MiddleCenter => (HAlign.Center, VAlign.Middle),
        TextAnchor.MiddleRight => (HAlign.Right, VAlign.Middle),
        TextAnchor.LowerLeft => (HAlign.Left, VAlign.Bottom),
        TextAnchor.LowerCenter => (HAlign.Center, VAlign.Bottom),
        _ => (HAlign.Right, VAlign.Bottom),
    };
}
