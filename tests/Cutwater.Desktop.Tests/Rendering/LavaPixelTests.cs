/*
 * Plays two lava levels frame by frame in the window and samples the captured picture along the
 * lava's column. Level builds the game at a given canvas height, Column projects the lava's world
 * bounds through the camera, and the colour predicates judge every fourth row of the result. One
 * test lets the lava rise undisturbed; the other scripts a drag on the water lever and examines
 * the rock left behind.
 */
using System.Numerics;
using Cutwater.Engine;
using Cutwater.Testing;

namespace Cutwater.Desktop.Tests;

/// <summary>Rising lava and the rock it hardens into, on a real level in the window, at both screen shapes.</summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class LavaPixelTests(WindowFixture window)
{
    readonly WindowFixture _window = window;

    static bool IsLava(Raylib_cs.Color c) => c.R > 200 && c.G is > 50 and < 150 && c.B < 90;
    /// <summary>
    /// Dark and close to grey: (80, 70, 60) passes. It cannot overlap IsBlue, which needs blue
    /// above 120 where this needs it below 100.
    /// </summary>
    static bool IsRock(Raylib_cs.Color c) => c.R < 110 && c.G < 100 && c.B < 100 && Math.Abs(c.R - c.B) < 40;
    static bool IsBlue(Raylib_cs.Color c) => c.B > c.R + 40 && c.B > 120;

    static SceneKit Level(int stage, int height) =>
        new(new TestGameBuilder().Content(TestContent.Root).Language("en").Screen(1080, height).Level(stage).Build().Host);

    /// <summary>Screen rows of the lava's column from its floor, or the canvas's bottom, up to its surface.</summary>
    static (float X, int From, int To) Column(Camera cam, LavaScript lava, int height)
    {
        // Both points lie on the face with the smallest Z, because depth changes where a height
        // lands on the canvas. Rows count upwards, so the floor gives the lower number. The
        // margins of 3 and 12 rows keep samples off the edges, and the clamp handles a floor below
        // the picture: a floor at row -40 starts the column at row 2.
        var top = lava.GetComponent<MeshRenderer>()!.WorldBounds;
        var front = top.Min.Z;
        var floor = cam.WorldToScreenPoint(new Vector3(top.Center.X, lava.FloorY, front));
        var surface = cam.WorldToScreenPoint(new Vector3(top.Center.X, top.Max.Y, front));
        return (floor.X, Math.Clamp((int)floor.Y + 3, 2, height - 2), Math.Clamp((int)surface.Y - 12, 2, height - 2));
    }

    [Theory]
    [InlineData(1920)]
    [InlineData(2340)]
    public void RisenLavaIsOneColumnFromItsFloorToItsSurface(int height)
    {
        using var kit = Level(3, height);
        var host = kit.Host;
        kit.Render();
        var lava = host.Scene.FindComponent<LavaScript>()!;
        for (int i = 0; i < 60 * 7; i++) kit.Render();
        using var px = kit.Capture();
        // Saved before the assertions, so the picture is there to look at when one fails.
        px.Save(Path.Combine(Path.GetTempPath(), $"cutwater-lava-{height}.png"));
        var cam = host.MainCamera!;
        var (x, from, to) = Column(cam, lava, height);
        // Without this a column turned upside down or nearly empty would pass, as the loop below
        // would check little or nothing. Over 300 rows means at least 76 samples.
        Assert.True(to - from > 300, $"the column is only {from}..{to}");
        for (int y = from; y <= to; y += 4)
            Assert.True(IsLava(px.At(x, y)), $"row {y} of the lava's column ({from}..{to}) is {px.At(x, y)}");
        // Just above the surface the level behind shows again.
        var above = cam.WorldToScreenPoint(new Vector3(lava.Transform.Position.X, lava.GetComponent<MeshRenderer>()!.WorldBounds.Max.Y + 0.4f, -1.5f));
        Assert.False(IsLava(px.At(above.X, above.Y)), $"above the surface: {px.At(above.X, above.Y)}");
    }

    [Theory]
    [InlineData(1920)]
    [InlineData(2340)]
    public void LateWaterLeavesRockDownToThePitFloorWithNoWaterShowing(int height)
    {
        using var kit = Level(4, height);
        var host = kit.Host;
        kit.Render();
        var lava = host.Scene.FindComponent<LavaScript>()!;
        var lever = host.Scene.Find("WaterEmitterLever")!.Transform.Position;
        var cam = host.MainCamera!;
        var a = cam.WorldToScreenPoint(lever);
        var b = cam.WorldToScreenPoint(lever - new Vector3(0, 1.1f, 0));
        // The drag goes from the lever to a point 1.1 world units under it. Both ends are
        // projected first because the pointer works in canvas positions.
        host.Input.Source = new ScriptedPointer(ScriptedPointer.Drag(7.0, new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), 0.15));
        // Stops as soon as the lava turns inactive, or after 1800 frames; the assertion that
        // follows tells the two apart.
        for (int i = 0; i < 60 * 30 && lava.isActive; i++) kit.Render();
        Assert.False(lava.isActive);
        for (int i = 0; i < 60; i++) kit.Render();
        using var px = kit.Capture();
        px.Save(Path.Combine(Path.GetTempPath(), $"cutwater-rock-{height}.png"));
        var (_, from, to) = Column(cam, lava, height);
        Assert.True(to - from > 300, $"the column is only {from}..{to}");
        var rock = lava.Object.FindChild("Rock")!.GetComponent<MeshRenderer>()!.WorldBounds;
        // Three columns: the middle, and one 0.05 units inside each side, where a gap between rock
        // and pit wall would show first.
        foreach (float across in new[] { rock.Min.X + 0.05f, rock.Center.X, rock.Max.X - 0.05f })
        {
            float sx = cam.WorldToScreenPoint(new Vector3(across, 0, rock.Min.Z)).X;
            for (int y = from; y <= to; y += 4)
            {
                var c = px.At(sx, y);
                // Blue would fail the rock check too; asking first gives water its own failure
                // message.
                Assert.False(IsBlue(c), $"water shows at ({sx}, {y}) in the rock's column: {c}");
                Assert.True(IsRock(c), $"({sx}, {y}) of the rock's column ({from}..{to}) is {c}");
            }
        }
    }
}
