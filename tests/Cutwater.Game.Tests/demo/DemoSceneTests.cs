using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Game.Tests;

/// <summary>The demo scene shows the engine at work: a body falling through a trigger, a stream hitting a block, a button.</summary>
public class DemoSceneTests
{
    [Fact]
    public void BoxFallsThroughTheGateStreamHitsTheBlockAndTheButtonCounts()
    {
        var log = new MemoryLog();
        var host = new TestGameBuilder().Seed(null).Log(log).Build().Host;
        var root = host.Instantiate(host.Resources.LoadOrThrow<Template>("Demo/DemoScene")!);
        var box = root.FindChild("BlueBox")!;
        var gate = root.FindChild("Gate")!.GetComponent<DemoCounterScript>()!;
        var hose = root.FindChild("Hose")!.GetComponent<DemoCounterScript>()!;
        var button = root.FindChild("Canvas/Button")!;

        host.RunSeconds(3f);
        Assert.Equal(1, gate.TriggerEnters);
        Assert.InRange(box.Transform.Position.Y, 0.7f, 0.9f); // resting on the floor (top at y = 0)
        Assert.True(hose.ParticleHits > 10, $"hits: {hose.ParticleHits}");
        Assert.Equal(1.2f + 2f, root.FindChild("Ball")!.Transform.Position.Y, 0.05f); // on the red cube

        var centre = host.Ui.GetRect(button.GetComponent<RectTransform>()!).Center;
        host.Input.Source = new ScriptedPointer(ScriptedPointer.Tap(0, centre));
        host.RunFrames(10);
        Assert.Equal(1, button.GetComponent<DemoCounterScript>()!.Presses);
        // Captioned in the player's language: a host without a platform is no Japanese player.
        Assert.Equal("Presses: 1", root.FindChild("Canvas/Button/Label")!.GetComponent<Text>()!.text);
        Assert.Empty(log.Errors);
    }
}
