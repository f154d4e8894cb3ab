using Cutwater.Engine;
using Raylib_cs;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// The failed panel's plate picture is stretched over it and ends in a rim line, an edge and a shadow; the line that
/// says why the level was lost, descenders and all, must lie on the plate's face above that rim.
/// </summary>
public sealed class FailedPanelTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2340)]
    public void TheReasonLineLiesOnThePanelsFace(int width, int height)
    {
        using var game = new TestGameBuilder().Language("en").Screen(width, height).Level(1).Build();
        var host = game.Host;
        game.Frames(2);
        GameMainScript.Fail(GameMainScript.FAIL_REASON.LAVA);
        game.Seconds(GameMainScript.END_DELAY + 1);
        var plate = host.Scene.Find("Canvas")!.FindChild("GameFailedUI/ImgFailed")!;
        Assert.True(plate.ActiveInHierarchy);
        var sprite = plate.GetComponent<Cutwater.Engine.Image>()!.sprite!;
        var image = Raylib.LoadImage(Path.Combine(TestContent.Root, sprite.Path + ".png"));
        try
        {
            Assert.True(image.Width > 0, $"picture {sprite.Path} did not load");
            var r = host.Ui.GetRect(plate);
            var face = Raylib.GetImageColor(image, image.Width / 2, image.Height / 2);
            var line = plate.FindChild("TxtFailReason")!;
            var text = line.GetComponent<Text>()!;
            Assert.NotEqual("", text.text);
            var t = host.Ui.GetRect(line, out var scale);
            // From the top of a capital to the bottom of a descender: a font size around the line's middle.
            float half = 0.5f * text.fontSize * MathF.Abs(scale.Y), mid = t.y + t.height / 2;
            var bad = new List<string>();
            for (int i = 0; i <= 4; i++)
                for (float y = mid - half; y <= mid + half; y += 1)
                {
                    float x = t.x + t.width * (0.25f + 0.5f * i / 4);
                    // Rect y runs up; the picture's rows run down.
                    int px = Math.Clamp((int)((x - r.x) / r.width * image.Width), 0, image.Width - 1);
                    int py = Math.Clamp((int)((1 - (y - r.y) / r.height) * image.Height), 0, image.Height - 1);
                    var c = Raylib.GetImageColor(image, px, py);
                    if (c.A < 250 || Math.Abs(c.R - face.R) + Math.Abs(c.G - face.G) + Math.Abs(c.B - face.B) > 24)
                        bad.Add($"({x - r.x:0}, {y - r.y:0}) of the panel lies on {c.R},{c.G},{c.B},{c.A}");
                }
            Assert.True(bad.Count == 0, $"{width}x{height}: " + string.Join("; ", bad.Take(6)));
        }
        finally { Raylib.UnloadImage(image); }
    }
}
