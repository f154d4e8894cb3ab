using Cutwater.Engine;

namespace Cutwater.Desktop;

/// <summary>
/// Measures UI text with the glyph advances the window draws with, so the UI's wrapping and fitting
/// (the HUD shrinking long numbers) agree with what is on screen.
/// </summary>
sealed class FontMeasurer(FontCache fonts) : ITextMeasurer
{
    public float Measure(string text, int start, int length, FontAsset? font, float size)
    {
        var f = fonts.Get(font);
        // A character the atlas lacks is measured as a box now and properly once the atlas has caught up.
        fonts.Require(f, text);
        float units = 0;
        int end = Math.Min(text.Length, start + length);
        for (int i = start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            units += f.Advance(f.Glyph(cp));
        }
        return units * size / GameFont.BaseSize;
    }

    // The same spacing the canvas draws lines with.
    public float LineHeight(FontAsset? font, float size) => 1.2f * size;
}
