using Cutwater.Desktop;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>The window draws only what changed: a still picture is not drawn again, any change is.</summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class StillPictureTests(WindowFixture window)
{
    readonly WindowFixture _window = window;

    static CanvasFrame Frame(SceneKit kit)
    {
        kit.Host.Frame(1f / 60);
        kit.Fonts.RebuildDirty();
        return kit.Renderer.TryRenderCanvas(double.PositiveInfinity, skipUnchanged: true);
    }

    static List<T> All<T>(Host host) where T : class
    {
        var list = new List<T>();
        host.Scene.FindComponents(list);
        return list;
    }

    static List<CanvasFrame> Frames(SceneKit kit, int n) => Enumerable.Range(0, n).Select(_ => Frame(kit)).ToList();

    [Fact]
    public void APausedLevelIsDrawnOnceAndAgainOnlyWhenSomethingOnItChanges()
    {
        using var kit = new SceneKit(new TestGameBuilder().Seed(1).Language("en").Before(() => GlobalDataScript.NowLevel = 1).Scene("GameMain").Build().Host).WithUi();
        var host = kit.Host;
        // In play the walker walks and the lava rises: every frame is a new picture.
        Frames(kit, 30);
        Assert.All(Frames(kit, 10), f => Assert.Equal(CanvasFrame.Drawn, f));

        host.Scene.FindComponent<PauseMenuScript>()!.Open();
        // The panel comes in, then holds still.
        Frames(kit, 90);
        Assert.All(Frames(kit, 20), f => Assert.Equal(CanvasFrame.Unchanged, f));

        // A label that changes, a picture tinted, an object moved: each is drawn, once.
        var label = All<Text>(host).First(t => t.IsActiveAndEnabled && t.text.Length > 0);
        label.text += "!";
        Assert.Equal(CanvasFrame.Drawn, Frame(kit));
        Assert.Equal(CanvasFrame.Unchanged, Frame(kit));
        var image = All<Image>(host).First(i => i.IsActiveAndEnabled && i.color.A > 0);
        image.color = new Cutwater.Engine.Color(image.color.R * 0.5f, image.color.G, image.color.B, image.color.A);
        Assert.Equal(CanvasFrame.Drawn, Frame(kit));
        Assert.Equal(CanvasFrame.Unchanged, Frame(kit));
        var mesh = All<MeshRenderer>(host).First(r => r.IsActiveAndEnabled).Object;
        mesh.Transform.Position += new System.Numerics.Vector3(0.5f, 0, 0);
        Assert.Equal(CanvasFrame.Drawn, Frame(kit));
        Assert.Equal(CanvasFrame.Unchanged, Frame(kit));

        // Back in play, every frame is drawn again.
        host.Scene.FindComponent<PauseMenuScript>()!.Resume();
        Frames(kit, 30);
        Assert.All(Frames(kit, 10), f => Assert.Equal(CanvasFrame.Drawn, f));
    }

    [Fact]
    public void BehindAWaitingScreenTheMovingWorldCanBeHeldWhileTheScreenItselfIsDrawnAtOnce()
    {
        using var kit = new SceneKit(new TestGameBuilder().Seed(1).Language("en").Before(() => GlobalDataScript.NowLevel = 3).Scene("GameMain").Build().Host).WithUi();
        var host = kit.Host;
        for (int i = 0; i < 5; i++) Frame(kit);
        // The clear panel comes up; the level behind it goes on moving (the walker, the stars, the lava).
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.CLEAR;
        for (int i = 0; i < 300; i++) Frame(kit);
        Assert.Equal(CanvasFrame.Drawn, Frame(kit));

        CanvasFrame Held()
        {
            host.Frame(1f / 60);
            kit.Fonts.RebuildDirty();
            return kit.Renderer.TryRenderCanvas(double.PositiveInfinity, skipUnchanged: true, holdWorld: true);
        }
        Assert.All(Enumerable.Range(0, 10).Select(_ => Held()), f => Assert.Equal(CanvasFrame.Unchanged, f));
        var label = All<Text>(host).First(t => t.IsActiveAndEnabled && t.text.Length > 0);
        label.text += "!";
        Assert.Equal(CanvasFrame.Drawn, Held());
        Assert.Equal(CanvasFrame.Unchanged, Held());
    }
}
