/*
 * Checks the skin icons at two levels: the pixels Render returns for one figure, and RenderSkins,
 * which writes a folder of PNGs and reports through its exit code and error text. Pixel checks use
 * colour margins instead of exact values, so shading may vary while the body's hue must hold. Only
 * the repeat of the same skin is compared byte for byte.
 */
using Cutwater.Desktop;
using Cutwater.Icons;

namespace Cutwater.Desktop.Tests;

[Collection(WindowCollection.Name), OnWindowThread]
public sealed class IconRenderTests(WindowFixture window)
{
    readonly WindowFixture _window = window;
    const int Size = 64;

    static string Content => TestContent.Root;

    /// <summary>
    /// Blue must lead red by more than 60 and green by more than 20 on an opaque pixel: (40, 120,
    /// 200) passes, (150, 180, 200) does not, its lead over red being 50.
    /// </summary>
    static bool Bluish((byte R, byte G, byte B, byte A) c) => c.A == 255 && c.B > c.R + 60 && c.B > c.G + 20;
    static bool Reddish((byte R, byte G, byte B, byte A) c) => c.A == 255 && c.R > c.G + 80 && c.R > c.B + 80;

    /// <summary>The body's own colour fills the middle of the icon; the corners stay see-through.</summary>
    [Theory]
    [InlineData(1, "blue")]
    [InlineData(2, "red")]
    public void SkinIsDrawnInTheMiddleWithClearCorners(int skin, string body)
    {
        using var icons = new SkinIconRenderer(Content, Size);
        var icon = icons.Render($"Prefab/Player/Player{skin}");
        Assert.Equal(Size, icon.Size);
        Func<(byte, byte, byte, byte), bool> isBody = body == "blue" ? Bluish : Reddish;
        int hits = 0, area = 0;
        // At 64 pixels this is columns and rows 24 to 39, 256 pixels in all, of which at least 86
        // must have the body colour.
        for (int y = Size * 3 / 8; y < Size * 5 / 8; y++)
            for (int x = Size * 3 / 8; x < Size * 5 / 8; x++) { area++; if (isBody(icon.At(x, y))) hits++; }
        Assert.True(hits > area / 3, $"only {hits} of {area} middle pixels are {body}");
        foreach (var (x, y) in new[] { (0, 0), (Size - 1, 0), (0, Size - 1), (Size - 1, Size - 1), (4, 4) })
            Assert.Equal(0, icon.At(x, y).A);
    }

    /// <summary>Skins 1 and 13 share the body colour and differ only in hat and accessory.</summary>
    [Fact]
    public void SkinsWithTheSameBodyColourStillGiveDifferentIcons()
    {
        using var icons = new SkinIconRenderer(Content, Size);
        var a = icons.Render("Prefab/Player/Player1");
        var b = icons.Render("Prefab/Player/Player13");
        var again = icons.Render("Prefab/Player/Player1");
        int differ = 0;
        // Four bytes make a pixel; the red, green and blue differences are summed and alpha is
        // left out. At 64 x 64 the limit is 81, so at least 82 pixels must differ.
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 60) differ++;
        Assert.True(differ > Size * Size / 50, $"only {differ} pixels differ");
        // The previous figure is gone before the next is drawn: rendering is repeatable.
        Assert.Equal(a.Rgba, again.Rgba);
    }

    [Fact]
    public void CommandWritesOnePngPerSkin()
    {
        var dir = Directory.CreateTempSubdirectory("cutwater-icons-").FullName;
        try
        {
            var o = new StringWriter();
            var e = new StringWriter();
            Assert.Equal(0, SkinIconRenderer.RenderSkins(Content, dir, 2, o, e, Size));
            Assert.Equal("", e.ToString());
            // GetFiles promises no order, hence the sort before comparing.
            Assert.Equal(["Item1.png", "Item2.png"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
            var png = File.ReadAllBytes(Path.Combine(dir, "Item2.png"));
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
            // The width follows the 8-byte signature, the 4-byte chunk length and the 4-byte IHDR
            // tag, at offset 16, stored big-endian.
            Assert.Equal(Size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void WithoutADisplayTheCommandRefusesInOneLine()
    {
        // Only a name: the folder is not created here, so the last assertion shows that a refusal
        // leaves nothing on disk.
        var dir = Path.Combine(Path.GetTempPath(), "cutwater-icons-none-" + Guid.NewGuid().ToString("N"));
        var e = new StringWriter();
        // The last argument answers the display check with no, so the refusal is tested on
        // machines that do have a display.
        Assert.Equal(2, SkinIconRenderer.RenderSkins(Content, dir, 2, new StringWriter(), e, Size, () => false));
        Assert.Single(e.ToString().TrimEnd().Split('\n'));
        Assert.Contains("DISPLAY", e.ToString());
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void MissingSkinFailsWithItsNumber()
    {
        var dir = Directory.CreateTempSubdirectory("cutwater-icons-").FullName;
        try
        {
            var e = new StringWriter();
            Assert.Equal(1, SkinIconRenderer.RenderSkins(Content, dir, 99, new StringWriter(), e, Size));
            // The count of 99 runs past the skins in the content; the expected number has to
            // change when the content gains or loses skins.
            Assert.Contains("skin 37", e.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }
}
