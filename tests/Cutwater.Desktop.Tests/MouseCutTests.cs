using System.Diagnostics;
using System.Numerics;
using Cutwater.Desktop;
using Cutwater.Engine;
using Raylib_cs;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>The real mouse, moved by the X server, cuts a block in the game scene through the letterbox.</summary>
[Collection(WindowCollection.Name)]
public sealed class MouseCutTests(WindowFixture window)
{
    static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(5000);
    }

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
        void Move(Vector2 p) => Xdotool("mousemove", "--sync", ((int)(Raylib.GetWindowPosition().X + p.X)).ToString(), ((int)(Raylib.GetWindowPosition().Y + p.Y)).ToString());
        Move(from);
        Frame();
        Xdotool("mousedown", "1");
        Frame(); Frame();
        for (int i = 1; i <= 12; i++) { Move(Vector2.Lerp(from, to, i / 12f)); Frame(); Frame(); }
        Xdotool("mouseup", "1");
        for (int i = 0; i < 5; i++) Frame();

        Assert.True(block.IsDestroyed, "the block was not cut by the mouse drag");
        Assert.NotNull(host.Scene.Find("cut obj1"));
    }
}
