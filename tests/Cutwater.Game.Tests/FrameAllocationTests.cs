using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>A level left running allocates nothing per frame once it has settled.</summary>
public class FrameAllocationTests
{
    [Fact]
    public void SettledLevelAllocatesNothingPerFrame()
    {
        GameServices.Reset();
        var host = new Host(new HostOptions { ContentRoot = TestContent.Root, Log = new MemoryLog() });
        GameTypes.Register(host.Templates.Registry);
        GameServices.Use(host);
        Assert.True(host.LoadSceneNow("GameMain"));
        host.RunFrames(240);
        long bytes = Allocations.SteadyState(() => host.RunFrames(1), warmup: 0, window: 120);
        Assert.True(bytes == 0, $"{bytes} bytes over 120 frames");
    }
}
