using System.Diagnostics;
using System.Numerics;
using Cutwater.Desktop;
using Cutwater.Engine;
using Raylib_cs;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>The real mouse, moved by the X server, cuts a block in the game scene through the letterbox.</summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class MouseCutTests(WindowFixture window)
{
    [SkippableFact]
    public void DraggingTheMouseAcrossABlockCutsIt()
    {
        // Moving the pointer needs a visible window on a server of our own.
        Skip.IfNot(window.OwnServer, $"the mouse can only be moved on a display of the test's own (DISPLAY={window.Display} is someone's)");
        var host = new TestGameBuilder().Seed(null).Scene("GameMain").Build().Host;
        var renderer = new FrameRenderer(host);
        host.Input.Source = new MousePointer(() => renderer.CurrentLetterbox);
        void Frame() { host.Frame(1f / 60); renderer.RenderCanvas(); renderer.Present(); }
        for (int i = 0; i < 20; i++) Frame();

        var block = host.Scene.Find("Block1")!;
        var lb = renderer.CurrentLetterbox;
        Vector2 WindowPoint(Vector3 world)
        {
            var s = host.MainCamera!.WorldToScreenPoint(world);
            return lb.CanvasToWindow(new Vector2(s.X, s.Y));
        }
        var c = block.Transform.Position;
        var from = WindowPoint(c + new Vector3(-3, 0.3f, 0));
        var to = WindowPoint(c + new Vector3(3, 0.3f, 0));

        // The server moves the pointer between our frames, as a player's hand would.
        // Each step waits until the window has seen it, then gives the game a frame to act on it.
        RealInput.MoveTo(from, Frame);
        Frame();
        RealInput.Button(true, Frame);
        Frame();
        for (int i = 1; i <= 12; i++) { RealInput.MoveTo(Vector2.Lerp(from, to, i / 12f), Frame); Frame(); }
        RealInput.Button(false, Frame);
        for (int i = 0; i < 5; i++) Frame();

        Assert.True(block.IsDestroyed, "the block was not cut by the mouse drag");
        Assert.NotNull(host.Scene.Find("cut obj1"));
    }
}
