using Cutwater.Engine;
using Raylib_cs;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// A level tile's number and best time are white words on its plate picture, which is stretched over the tile and
/// ends in a white rim: the words must lie on the plate's coloured face, where they can be read.
/// </summary>
public sealed class LevelTileTests
{
    static double Luminance(float r, float g, float b)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);
    }

    [Fact]
    public void TheTilesWordsLieOnThePlatesFace()
    {
        using var game = new TestGameBuilder().Language("en").Before(() => GlobalDataScript.NowLevel = 3).Scene("Title").Build();
        var host = game.Host;
        game.Frames(2);
        host.Scene.FindComponent<TitleScript>()!.OnClickLevels();
        game.Frames(3);
        var cells = new List<LevelCellScript>();
        host.Scene.FindComponents(cells);
        Assert.NotEmpty(cells);

        var cell = cells[0];
        var sprite = cell.GetComponent<Cutwater.Engine.Image>()!.sprite!;
        var image = Raylib.LoadImage(Path.Combine(TestContent.Root, sprite.Path + ".png"));
        try
        {
            Assert.True(image.Width > 0, $"picture {sprite.Path} did not load");
            var tile = host.Ui.GetRect(cell.Object);
            var bad = new List<string>();
            foreach (var name in new[] { "TxtNumber", "TxtBest" })
            {
                var label = cell.Object.FindChild(name)!;
                var text = label.GetComponent<Text>()!;
                var r = host.Ui.GetRect(label, out var scale);
                // The band the letters take: the rect's middle row, as high as a capital, the middle half of its width.
                float size = 0.7f * text.fontSize * MathF.Abs(scale.Y), mid = r.y + r.height / 2;
                for (int i = 0; i <= 4; i++)
                    for (int j = 0; j <= 4; j++)
                    {
                        float x = r.x + r.width * (0.25f + 0.5f * i / 4), y = mid + size * (j / 4f - 0.5f);
                        // Rect y runs up; the picture's rows run down.
                        int px = Math.Clamp((int)((x - tile.x) / tile.width * image.Width), 0, image.Width - 1);
                        int py = Math.Clamp((int)((1 - (y - tile.y) / tile.height) * image.Height), 0, image.Height - 1);
                        var c = Raylib.GetImageColor(image, px, py);
                        double l = Luminance(c.R / 255f, c.G / 255f, c.B / 255f);
                        double contrast = (Luminance(text.color.R, text.color.G, text.color.B) + 0.05) / (l + 0.05);
                        if (c.A < 200 || contrast < 2)
                            bad.Add($"{name} at ({x - tile.x:0}, {y - tile.y:0}) of the tile lies on {c.R},{c.G},{c.B},{c.A} (contrast {contrast:0.0}:1)");
                    }
            }
            Assert.True(bad.Count == 0, string.Join("; ", bad));
        }
        finally { Raylib.UnloadImage(image); }
    }
}
