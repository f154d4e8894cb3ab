using Cutwater.Desktop;
using Cutwater.Engine;

namespace Cutwater.Desktop.Tests;

/// <summary>The UI measures text with the advances the window draws it with.</summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class FontMeasurerTests(WindowFixture window)
{
    readonly WindowFixture _window = window;

    [Fact]
    public void WidthsFollowTheGlyphsAndScaleWithTheSize()
    {
        using var fonts = new FontCache(TestContent.Root, new MemoryLog());
        var m = new FontMeasurer(fonts);
        // The game font sets Latin half-width and kana/kanji full-width.
        float half = m.Measure("Wi", 0, 2, null, 40), full = m.Measure("レベ", 0, 2, null, 40);
        Assert.Equal(full, 2 * half, 1f);
        Assert.Equal(2 * m.Measure("レベル", 0, 3, null, 40), m.Measure("レベル", 0, 3, null, 80), 0.01f);
        // A full-width character is about one em.
        Assert.InRange(m.Measure("数", 0, 1, null, 50), 40f, 60f);
        Assert.Equal(m.Measure("ab", 0, 2, null, 40), m.Measure("xaby", 1, 2, null, 40), 0.01f);
    }
}
