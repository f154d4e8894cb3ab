/*
 * Covers the climb of level 7 from both ends. LadderScript takes the character to a point in front
 * of the ladder and sets isClimb; LadderEndScript waits near the top, ends the climb and clears
 * the goal door. The tests place the character by hand and raise the trigger through HazardRig, so
 * each end can be tried without the other. What happens then depends on isDead and on the shared
 * static status, which are set before the trigger.
 */
using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

namespace Cutwater.Game.Tests;

/// <summary>The ladder of the seventh level: its foot sets the character climbing, its top ends the climb and opens the door.</summary>
public sealed class LadderTests
{
    static Collider Capsule(MechanismLevel l) => l.Player.GetComponent<CapsuleCollider>()!;

    [Fact]
    public void EnteringTheFootWalksToTheLadderATenthAboveTheFeetThenClimbs()
    {
        using var l = new MechanismLevel(7);
        var ladder = l.Get<LadderScript>("Ladder");
        var foot = ladder.Transform.Position;
        l.Player.Transform.Position = new Vector3(foot.X + 0.6f, 2.0f, 0);

        HazardRig.TriggerEnter(ladder, Capsule(l));

        // The target takes X from the ladder, height from the character (2.0 + 0.1 = 2.1), and
        // lies 2 units in front of the ladder's foot.
        Assert.Equal(new Vector3(foot.X, 2.1f, foot.Z - 2f), ladder.initPos, new Vec3Near(1e-4f));
        Assert.True(l.PlayerScript.isClimb);
        // The walk there, then straight up.
        l.Seconds(1f);
        Assert.Equal(foot.X, l.Player.Transform.Position.X, 2);
        Assert.Equal(foot.Z - 2f, l.Player.Transform.Position.Z, 2);
        // Sampled once the walk is over, because the approach itself lifts the character by a
        // tenth. From here on the climb should gain 1.5 units a second.
        float y = l.Player.Transform.Position.Y;
        l.Seconds(1f);
        Assert.InRange(l.Player.Transform.Position.Y - y, 1.5f - 0.1f, 1.5f + 0.1f);
    }

    [Fact]
    public void ASecondEntryRestartsTheApproachAtWalkingSpeed()
    {
        using var l = new MechanismLevel(7);
        var ladder = l.Get<LadderScript>("Ladder");
        l.Player.Transform.Position = new Vector3(-0.5f, 1.05f, 0);
        HazardRig.TriggerEnter(ladder, Capsule(l));
        l.Seconds(0.2f);
        // The first walk has run for only 0.2 seconds and is still under way when the second entry
        // arrives.
        HazardRig.TriggerEnter(ladder, Capsule(l));
        // Measured from the second entry: 0.3 seconds at 3 units a second is 0.9, while two walks
        // added together would give about 1.8.
        var from = l.Player.Transform.Position;
        l.Seconds(0.3f);
        // One walk at 3 units a second, not two stacked.
        Assert.InRange(Vector3.Distance(from, l.Player.Transform.Position), 0.75f, 0.95f);
    }

    [Fact]
    public void ADeadCharacterIsNeitherSetClimbingNorCarriedToTheDoor()
    {
        using var l = new MechanismLevel(7);
        var ladder = l.Get<LadderScript>("Ladder");
        var end = l.Get<LadderEndScript>("LadderEnd");
        var door = l.Get<GoalDoorScript>("GoalDoor");
        l.PlayerScript.isDead = true;
        // Set by hand together with isDead, as a lost level would leave them.
        status = GAME_STATUS.FAILED;

        HazardRig.TriggerEnter(ladder, Capsule(l));
        Assert.False(l.PlayerScript.isClimb);

        // Even at the top of the ladder, its end opens nothing for it: the loss stays a loss.
        l.Player.Transform.Position = end.Transform.Position;
        HazardRig.TriggerEnter(end, Capsule(l));
        l.Seconds(0.5f);
        Assert.False(door.calledOnce);
        Assert.Equal(GAME_STATUS.FAILED, status);
        // The ladder's end never took hold of the character, so no later frame can carry it to the
        // door.
        Assert.Null(end.player);
    }

    /// <summary>
    /// The character is alive and exactly at the top here, so the ended status alone must hold the
    /// door shut.
    /// </summary>
    [Theory]
    [InlineData(GAME_STATUS.CLEAR)]
    [InlineData(GAME_STATUS.FINISH)]
    [InlineData(GAME_STATUS.FAILED)]
    public void TheLadderEndFiresOnlyDuringPlay(GAME_STATUS ended)
    {
        using var l = new MechanismLevel(7);
        var end = l.Get<LadderEndScript>("LadderEnd");
        var door = l.Get<GoalDoorScript>("GoalDoor");
        status = ended;
        // Kinematic, so that gravity does not pull the character away from the top before the
        // check.
        l.Player.GetComponent<RigidBody>()!.IsKinematic = true;
        l.Player.Transform.Position = end.Transform.Position;
        HazardRig.TriggerEnter(end, Capsule(l));
        l.Frame();
        Assert.False(door.calledOnce);
        Assert.Equal(ended, status);
    }

    [Fact]
    public void TheClimbEndsAtTheFirstFrameBelowHalfAUnitAndOpensTheDoor()
    {
        using var l = new MechanismLevel(7);
        var end = l.Get<LadderEndScript>("LadderEnd");
        var door = l.Get<GoalDoorScript>("GoalDoor");
        l.Player.GetComponent<RigidBody>()!.IsKinematic = true;
        // Set directly, which skips the ladder's foot and its walk.
        l.PlayerScript.isClimb = true;
        var top = end.Transform.Position;
        // The limit is strict: at 0.5 the climb goes on, and at 0.49 the next frame ends it.
        l.Player.Transform.Position = top - new Vector3(0, 0.5f, 0);
        HazardRig.TriggerEnter(end, Capsule(l));
        // Exactly half a unit away the climb goes on.
        l.PlayerScript.isMove = false;
        l.Frame();
        Assert.True(l.PlayerScript.isClimb);
        Assert.False(door.calledOnce);

        l.Player.Transform.Position = top - new Vector3(0, 0.49f, 0);
        l.Frame();
        Assert.False(l.PlayerScript.isClimb);
        // The end lets go of the character in the same frame as it clears the door.
        Assert.Null(end.player);
        Assert.True(door.calledOnce);
        Assert.Equal(GAME_STATUS.CLEAR, status);
    }
}
