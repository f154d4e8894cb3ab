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
        ReadAheadTakenOver(host);
        long bytes = Allocations.SteadyState(() => host.RunFrames(1), warmup: 0, window: 120);
        Assert.True(bytes == 0, $"{bytes} bytes over 120 frames");
    }

    // The next level is read on a worker once per level and taken over in the frame after it ends: a one-off,
    // which a busy machine can push into the frames measured. It is let finish first.
    internal static void ReadAheadTakenOver(Host host)
    {
        var controller = host.Scene.FindComponent<StageLevelControllerScript>();
        Assert.NotNull(controller);
        var reading = controller.ReadingAhead;
        if (reading == null) return;
        try { reading.Wait(TimeSpan.FromSeconds(30)); }
        catch (AggregateException) { }
        host.RunFrames(1);
        Assert.Null(controller.ReadingAhead);
    }

    // Every level waiting during play: the hint pulsing, the turret watching its sight, the cage closed, the
    // floor at rest. (A level whose lava rises is still in play for these few seconds.)
    [Theory]
    [MemberData(nameof(TestContent.Levels), MemberType = typeof(TestContent))]
    public void AWaitingLevelAllocatesNothingPerFrame(int stage)
    {
        var host = new TestGameBuilder().Seed(1).Level(stage).Build().Host;
        host.RunFrames(120);
        ReadAheadTakenOver(host);
        long bytes = Allocations.SteadyState(() => host.RunFrames(1), warmup: 0, window: 60);
        Assert.Equal(GameMainScript.GAME_STATUS.PLAY, GameMainScript.status);
        Assert.True(bytes == 0, $"stage {stage}: {bytes} bytes over 60 frames");
    }
}

/// <summary>The reward screens allocate nothing per frame while the arrow spins or a draw flickers.</summary>
public class RewardFrameAllocationTests
{
    [Fact]
    public void TheSpinningRouletteAllocatesNothingPerFrame()
    {
        var host = new TestGameBuilder().Seed(1).Before(() => GameSession.Current.Store.SetInt("StarCount", 3)).Scene("StarRoulette").Build().Host;
        // Into the full-speed phase, where the slots light up one after another.
        host.RunFrames(240);
        long bytes = Allocations.SteadyState(() => host.RunFrames(1), warmup: 0, window: 120);
        Assert.True(bytes == 0, $"{bytes} bytes over 120 frames");
    }

    [Fact]
    public void AFlickeringDrawAllocatesNothingPerFrame()
    {
        var host = new TestGameBuilder().Seed(1).Before(() => GameSession.Current.Store.SetInt("CoinCount", 5000)).Scene("ItemCollection").Build().Host;
        host.RunFrames(2);
        host.Scene.Find("Gacha")!.GetComponent<ItemGachaScript>()!.PointerUpGacha();
        host.RunFrames(10);
        long bytes = Allocations.SteadyState(() => host.RunFrames(1), warmup: 0, window: 100);
        Assert.True(bytes == 0, $"{bytes} bytes over 100 frames");
    }
}
