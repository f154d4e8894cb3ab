using Cutwater.Engine;
using Raylib_cs;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// The title's two question boxes (quit, reset) are one plate picture stretched over the box, whose face ends in a
/// rim line, an edge and a soft shadow: the answer buttons must stand on the face with some of it showing below.
/// </summary>
public sealed class TitleBoxTests
{
    /// <summary>How much face shows under a button at least, in canvas pixels.</summary>
    const float Below = 14;

    [Theory]
    [InlineData("QuitBox")]
    [InlineData("ResetBox")]
    public void TheAnswersStandOnTheBoxsFace(string box)
    {
        using var game = new TestGameBuilder().Language("en").Scene("Title").Build();
        var host = game.Host;
        game.Frames(2);
        var root = host.Scene.Find("Canvas")!.FindChild(box)!;
        root.SetActive(true);
        game.Frames(2);
        var plate = root.FindChild("Box")!;
        var sprite = plate.GetComponent<Cutwater.Engine.Image>()!.sprite!;
        var image = Raylib.LoadImage(Path.Combine(TestContent.Root, sprite.Path + ".png"));
        try
        {
            Assert.True(image.Width > 0, $"picture {sprite.Path} did not load");
            var r = host.Ui.GetRect(plate);
            // The face's colour is the picture's middle.
            var face = Raylib.GetImageColor(image, image.Width / 2, image.Height / 2);
            var bad = new List<string>();
            foreach (var name in new[] { "BtnYes", "BtnNo" })
            {
                var b = host.Ui.GetRect(plate.FindChild(name)!);
                for (int i = 0; i <= 4; i++)
                    for (float d = 1; d <= Below; d += 1)
                    {
                        float x = b.x + b.width * (0.2f + 0.6f * i / 4), y = b.y - d;
                        // Rect y runs up; the picture's rows run down.
                        int px = Math.Clamp((int)((x - r.x) / r.width * image.Width), 0, image.Width - 1);
                        int py = Math.Clamp((int)((1 - (y - r.y) / r.height) * image.Height), 0, image.Height - 1);
                        var c = Raylib.GetImageColor(image, px, py);
                        if (c.A < 250 || Math.Abs(c.R - face.R) + Math.Abs(c.G - face.G) + Math.Abs(c.B - face.B) > 24)
                            bad.Add($"{name}: {d:0} px under it, at ({x - r.x:0}, {y - r.y:0}) of the box, lies on {c.R},{c.G},{c.B},{c.A}");
                    }
            }
            Assert.True(bad.Count == 0, string.Join("; ", bad.Take(6)));
        }
        finally { Raylib.UnloadImage(image); }
    }
}
