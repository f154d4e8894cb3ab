using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>A level left running allocates nothing per frame once it has settled.</summary>
public class FrameAllocationTests
{
    [Fact]
    public void SettledLevelAllocatesNothingPerFrame()
    {
        var host = new TestGameBuilder().Seed(null).Scene("GameMain").Build().Host;
        host.RunFrames(240);
        long bytes = Allocations.SteadyState(() => host.RunFrames(1), warmup: 0, window: 120);
        Assert.True(bytes == 0, $"{bytes} bytes over 120 frames");
    }
}
