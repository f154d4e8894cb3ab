/*
 * Tests how the game's canvas is scaled and centred in a window of another shape. LetterboxTests
 * checks the mapping as plain arithmetic, including the whole path from world to canvas to window
 * and back. PresentTests draws a red cube in the real window, presents it and reads the screen,
 * expecting cube, sky and bars where CurrentLetterbox puts them. Canvas coordinates start at the
 * bottom left with y up, window coordinates at the top left with y down, so each conversion flips
 * y.
 */
using System.Numerics;
using Cutwater.Desktop;
using Raylib_cs;
using EColor = Cutwater.Engine.Color;

namespace Cutwater.Desktop.Tests;

public sealed class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, and the space left over is halved. For
    /// 1000 x 960 that is 0.5, a canvas 540 wide and 460 spare, so 230 on each side; for 540 x 1200
    /// the canvas is 960 high and 240 spare gives 120 above and below.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 0.5f)]          // the default window: exact fit
    [InlineData(1000, 960, 230, 0, 0.5f)]       // too wide: bars left and right
    [InlineData(540, 1200, 0, 120, 0.5f)]       // too tall: bars top and bottom
    [InlineData(1080, 1920, 0, 0, 1f)]
    public void CanvasFitsCentredWithBarsOutside(float w, float h, float dx, float dy, float scale)
    {
        var lb = new Letterbox(1080, 1920, w, h);
        Assert.Equal(scale, lb.Scale, 4);
        var (x, y, dw, dh) = lb.Destination;
        Assert.Equal(dx, x, 3);
        Assert.Equal(dy, y, 3);
        Assert.Equal(1080 * scale, dw, 3);
        Assert.Equal(1920 * scale, dh, 3);
        // The canvas' bottom-left corner is the destination's bottom-left in window coordinates (y down).
        Assert.Equal(new Vector2(dx, dy + dh), lb.CanvasToWindow(Vector2.Zero));
        // The opposite corner pins the flip of y: in the 1000 x 960 case the canvas origin lands
        // at (230, 960) and this corner at (770, 0).
        Assert.Equal(new Vector2(dx + dw, dy), lb.CanvasToWindow(new Vector2(1080, 1920)));
    }

    /// <summary>
    /// The first two shapes leave bars at the sides and the third above and below, with offsets
    /// that are not whole numbers: 700 x 900 scales by 0.46875 to a width of 506.25, which leaves
    /// 96.875 on each side.
    /// </summary>
    [Theory]
    [InlineData(700, 900)]
    [InlineData(1280, 720)]
    [InlineData(333, 1001)]
    public void ScreenToWorldRoundTripThroughTheLetterbox(float w, float h)
    {
        var host = new Cutwater.Engine.Host();
        var o = host.CreateObject("Camera");
        o.Transform.Position = new Vector3(0, 7.98f, -38);
        var cam = o.AddComponent<Cutwater.Engine.Camera>();
        var lb = new Letterbox(1080, 1920, w, h);
        foreach (var world in new[] { new Vector3(0, 1, 0), new Vector3(-4, 15, 3), new Vector3(3, 3, -10) })
        {
            var screen = cam.WorldToScreenPoint(world);
            var window = lb.CanvasToWindow(new Vector2(screen.X, screen.Y));
            Assert.True(lb.OnCanvas(window));
            var back = lb.WindowToCanvas(window);
            // A canvas position alone fixes only a line of sight; the depth kept in screen.Z picks
            // the one point on it that can be compared with the start.
            var again = cam.ScreenToWorldPoint(new Vector3(back, screen.Z));
            Assert.True(Vector3.Distance(world, again) < 1e-3f, $"{world} came back as {again}");
        }
        // Each shape has bars on one axis only, so the other offset is 0 and its check is passed
        // over. The point tried lies two pixels inside the bar.
        if (lb.OffsetX > 2) Assert.False(lb.OnCanvas(new Vector2(lb.OffsetX - 2, h / 2)));
        if (lb.OffsetY > 2) Assert.False(lb.OnCanvas(new Vector2(w / 2, lb.OffsetY - 2)));
    }
}

[Collection(WindowCollection.Name), OnWindowThread]
public sealed class PresentTests(WindowFixture window)
{
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void WindowOfAnotherShapeShowsTheCanvasLetterboxedAndTheMouseMapsBack(bool fitWindow)
    {
        // Screen reads need a visible window; on someone's desktop display the window stays hidden.
        Skip.IfNot(window.OwnServer, $"screen reads need the test's own display (DISPLAY={window.Display} is someone's)");
        using var kit = new SceneKit(fitWindow: fitWindow);
        var cam = kit.AddCamera();
        kit.AddLight();
        kit.AddBox("Cube", new Vector3(0, 1, 0), new Vector3(2, 2, 2), EColor.Red);
        Raylib.SetWindowSize(700, 900);
        try
        {
            // The X server and GL pick the new size up over some frames, more of them on a loaded machine: the
            // window's size changes at once, its framebuffer's when the server says so, and both are waited for.
            RealInput.FramesUntil(() => Raylib.GetScreenWidth() == 700 && Raylib.GetScreenHeight() == 900 && Raylib.GetRenderWidth() == 700 && Raylib.GetRenderHeight() == 900, () => { kit.Render(); kit.Renderer.Present(); }, "the window at 700 x 900");
            for (int i = 0; i < 2; i++) { kit.Render(); kit.Renderer.Present(); }
            kit.Render();
            var lb = kit.Renderer.CurrentLetterbox;
            // A 1080 x 1920 canvas leaves about 97 here. The minimum also keeps the bar samples
            // below, taken at half the offset, well clear of the canvas.
            Assert.True(lb.OffsetX > 50);
            Image shot = default;
            // The shot is taken by the callback given to Present. The image holds native memory,
            // so it must be unloaded in the finally block even when an assertion fails.
            kit.Renderer.Present(() => shot = Raylib.LoadImageFromScreen());
            try
            {
                // The cube is 2 wide and centred on z = 0, so z = -1 is the middle of its near
                // face.
                var p = cam.WorldToScreenPoint(new Vector3(0, 1, -1));
                var wp = lb.CanvasToWindow(new Vector2(p.X, p.Y));
                var cube = Raylib.GetImageColor(shot, (int)wp.X, (int)wp.Y);
                Assert.True(SceneKit.IsRed(cube), $"cube at window {wp}: {cube}");
                // Half the offset is the middle of the left bar and 450 is half the window's
                // height. The limit of 10 asks for near black, not exact zero.
                var bar = Raylib.GetImageColor(shot, (int)(lb.OffsetX / 2), 450);
                Assert.True(bar.R < 10 && bar.G < 10 && bar.B < 10, $"bar {bar}");
                // All four corners of the canvas reach the window's edges: nothing squeezed or cut.
                foreach (var (cx, cy) in new[] { (lb.OffsetX + 3, 3f), (700 - lb.OffsetX - 4, 3f), (lb.OffsetX + 3, 896f), (700 - lb.OffsetX - 4, 896f) })
                    Assert.True(SceneKit.IsSky(Raylib.GetImageColor(shot, (int)cx, (int)cy)), $"canvas corner ({cx}, {cy}): {Raylib.GetImageColor(shot, (int)cx, (int)cy)}");
                var rightBar = Raylib.GetImageColor(shot, 700 - (int)(lb.OffsetX / 2), 450);
                Assert.True(rightBar.R < 10 && rightBar.G < 10 && rightBar.B < 10, $"right bar {rightBar}");
                // The way back, as the mouse needs it: the window point of the cube must return to
                // the canvas point it came from.
                Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), lb.WindowToCanvas(wp)) < 1e-3f);
            }
            finally { Raylib.UnloadImage(shot); }
        }
        finally
        {
            // The window outlives this test, so its size is put back even after a failure. The kit
            // is still usable here, since its using declaration disposes it only when the method
            // ends.
            Raylib.SetWindowSize(GameWindow.DefaultWidth, GameWindow.DefaultHeight);
            // The next test reads the window at its usual size.
            RealInput.FramesUntil(() => Raylib.GetScreenWidth() == GameWindow.DefaultWidth && Raylib.GetScreenHeight() == GameWindow.DefaultHeight
                && Raylib.GetRenderWidth() == GameWindow.DefaultWidth && Raylib.GetRenderHeight() == GameWindow.DefaultHeight,
                () => { kit.Render(); kit.Renderer.Present(); }, "the window back at its usual size");
        }
    }

    [SkippableFact]
    public void AWindowLargerThanTheCanvasShowsItWholeWhereTheMousePoints()
    {
        Skip.IfNot(window.OwnServer, $"screen reads need the test's own display (DISPLAY={window.Display} is someone's)");
        // A 270 x 480 canvas in the 540 x 960 window: the window is twice the design, as a fullscreen window on a
        // large screen is.
        var host = new Cutwater.Engine.Host(new Cutwater.Engine.HostOptions
        {
            ContentRoot = Directory.CreateTempSubdirectory("cutwater-desktop-").FullName,
            Log = new Cutwater.Engine.MemoryLog(),
            ScreenWidth = 270,
            ScreenHeight = 480,
        });
        using var kit = new SceneKit(host, fitWindow: true);
        var cam = kit.AddCamera();
        kit.AddLight();
        kit.AddBox("Cube", new Vector3(0, 1, 0), new Vector3(2, 2, 2), EColor.Red);
        for (int i = 0; i < 2; i++) { kit.Render(); kit.Renderer.Present(); }
        kit.Render();
        var lb = kit.Renderer.CurrentLetterbox;
        // 540 / 270 and 960 / 480 are both 2, so no bars remain and the canvas corners are the
        // window's own.
        Assert.Equal(2f, lb.Scale, 3);
        Image shot = default;
        kit.Renderer.Present(() => shot = Raylib.LoadImageFromScreen());
        try
        {
            // Sizes come from the framebuffer, whose pixels the shot holds. The last column is w -
            // 1, so w - 4 lies as far from its edge as 3 does from the left one.
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            foreach (var (cx, cy) in new[] { (3, 3), (w - 4, 3), (3, h - 4), (w - 4, h - 4) })
                Assert.True(SceneKit.IsSky(Raylib.GetImageColor(shot, cx, cy)), $"canvas corner ({cx}, {cy}): {Raylib.GetImageColor(shot, cx, cy)}");
            var p = cam.WorldToScreenPoint(new Vector3(0, 1, -1));
            var wp = lb.CanvasToWindow(new Vector2(p.X, p.Y));
            Assert.True(SceneKit.IsRed(Raylib.GetImageColor(shot, (int)wp.X, (int)wp.Y)), $"cube at window {wp}: {Raylib.GetImageColor(shot, (int)wp.X, (int)wp.Y)}");
        }
        finally { Raylib.UnloadImage(shot); }
    }
}
