/*
 * Loads each stage into the main scene, sends it no input, and checks after two simulated seconds
 * that no pickup has been collected and that the coin and star counts are still zero.
 */
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>Every level's pickups wait to be collected: none touches the level's own geometry at the start.</summary>
[Collection(GameStaticsCollection.Name)]
public class PickupPlacementTests
{
    [Theory]
    [MemberData(nameof(TestContent.Stages), MemberType = typeof(TestContent))]
    public void PickupsAreStillThereAfterTheLevelHasSettled(int stage)
    {
        GameServices.Reset();
        var host = new Host(new HostOptions { ContentRoot = TestContent.Root, Log = new MemoryLog() });
        GameTypes.Register(host.Templates.Registry);
        GameServices.Use(host);
        // Chosen before the scene loads, because the lookup below expects that load to have
        // produced this stage's level.
        GlobalDataScript.StageNum = stage;
        Assert.True(host.LoadSceneNow("GameMain"));
        host.RunFrames(1);
        var level = host.Scene.Find($"Stage{stage}")!;
        var pickups = new List<PickupScript>();
        level.GetComponentsInChildren(pickups);
        // Without this minimum, a level whose pickups were not found would pass the check below on
        // an empty list.
        Assert.True(pickups.Count >= 2, $"stage {stage} has {pickups.Count} pickups");
        host.RunSeconds(2f);
        Assert.All(pickups, p => Assert.False(p.GetFlg, $"{p.Object.Path} was collected by the level itself"));
        Assert.Equal((0, 0), (GlobalDataScript.TempCoin, GlobalDataScript.TempStar));
    }
}
