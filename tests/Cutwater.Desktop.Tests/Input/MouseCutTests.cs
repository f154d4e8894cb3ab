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

    /// <summary>
    /// Level 1 in the window, by the real mouse: a cut down the hanging gate leaves a post that still shuts the
    /// way; a second cut across the post drops its lower part, and the walker walks through to the door.
    /// </summary>
    [SkippableFact]
    public void ACutDownTheGateThenOneAcrossItClearsLevel1()
    {
        Skip.IfNot(window.OwnServer, $"the mouse can only be moved on a display of the test's own (DISPLAY={window.Display} is someone's)");
        var host = new TestGameBuilder().Seed(null).Scene("GameMain").Build().Host;
        var renderer = new FrameRenderer(host);
        host.Input.Source = new MousePointer(() => renderer.CurrentLetterbox);
        void Frame() { host.Frame(1f / 60); renderer.RenderCanvas(); renderer.Present(); }
        for (int i = 0; i < 20; i++) Frame();

        var gate = host.Scene.Find("Block1")!;
        var cut = gate.GetComponent<MeshCutScript>()!;
        var b = gate.GetComponent<Collider>()!.WorldBounds;
        var lb = renderer.CurrentLetterbox;
        Vector2 WindowPoint(Vector3 world)
        {
            var p = host.MainCamera!.WorldToScreenPoint(world);
            return lb.CanvasToWindow(new Vector2(p.X, p.Y));
        }
        void Drag(Vector3 from, Vector3 to)
        {
            RealInput.MoveTo(WindowPoint(from), Frame);
            Frame();
            RealInput.Button(true, Frame);
            Frame();
            for (int i = 1; i <= 12; i++) { RealInput.MoveTo(WindowPoint(Vector3.Lerp(from, to, i / 12f)), Frame); Frame(); }
            RealInput.Button(false, Frame);
            for (int i = 0; i < 5; i++) Frame();
        }

        var c = b.Center;
        Drag(new Vector3(c.X, b.Max.Y + 1, c.Z), new Vector3(c.X, b.Min.Y + 0.3f, c.Z));
        Assert.True(gate.IsDestroyed, "the cut down the gate did not cut it");
        var post = cut.Recut;
        Assert.NotNull(post);
        // The post is armed a moment after the cut, and it still shuts the way.
        for (int i = 0; i < 60; i++) Frame();
        Assert.Equal(GlobalDataScript.E_GAME_MODE.PLAY, GlobalDataScript.GameMode);

        float high = b.Min.Y + 0.75f * b.Size.Y;
        Drag(new Vector3(b.Min.X - 1.2f, high, c.Z), new Vector3(b.Max.X + 1.2f, high, c.Z));
        Assert.True(post!.IsCut, "the cut across the post did not cut it");
        RealInput.FramesUntil(() => GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY || GameMainScript.status == GameMainScript.GAME_STATUS.FAILED,
            Frame, "the level decided");
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(GlobalDataScript.E_GAME_MODE.CLEAR, GlobalDataScript.GameMode);
    }
}
