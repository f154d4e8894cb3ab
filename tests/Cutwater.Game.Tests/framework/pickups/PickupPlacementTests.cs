/*
 * Runs each level for two seconds without any input and checks that its pickups are neither marked
 * as collected nor counted.
 */
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>Every level's pickups wait to be collected: none touches the level's own geometry at the start.</summary>
public class PickupPlacementTests
{
    [Theory]
    [MemberData(nameof(TestContent.Levels), MemberType = typeof(TestContent))]
    public void PickupsAreStillThereAfterTheLevelHasSettled(int stage)
    {
        var host = new TestGameBuilder().Seed(null).Level(stage).Build().Host;
        host.RunFrames(1);
        var level = host.Scene.Find($"Stage{stage}")!;
        var pickups = new List<PickupScript>();
        level.GetComponentsInChildren(pickups);
        // The check over all pickups would pass on an empty list, so the test first makes sure
        // that the level has some.
        Assert.True(pickups.Count >= 2, $"stage {stage} has {pickups.Count} pickups");
        host.RunSeconds(2f);
        Assert.All(pickups, p => Assert.False(p.GetFlg, $"{p.Object.Path} was collected by the level itself"));
        Assert.Equal((0, 0), (GlobalDataScript.TempCoin, GlobalDataScript.TempStar));
    }
}
