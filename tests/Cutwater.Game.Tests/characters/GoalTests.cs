/*
 * Checks both ways a level can end at its goal: touching the goal character, and clearing the goal
 * door. Each test builds a CharacterStage, adds a goal through GoalCharacter or Door, and hands
 * contacts straight to the script through Contacts instead of waiting for physics to produce them.
 * Results are read from the shared static status and from the script's own fields, often after a
 * frame or two so that the scripts can react.
 */
using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

namespace Cutwater.Game.Tests;

public sealed class GoalTests
{
    /// <summary>
    /// Gravity is switched off so the character stays where it was put, and one frame is run so
    /// that its script is going before a test touches it.
    /// </summary>
    static (SceneObject goal, GoalCharaScript script) GoalCharacter(CharacterStage stage, Vector3 at)
    {
        var goal = stage.Host.Instantiate("Prefab/Parts/GoalCharacter", stage.Level)!;
        goal.Transform.Position = at;
        var script = goal.GetComponent<GoalCharaScript>()!;
        script.rb.UseGravity = false;
        stage.Frame();
        return (goal, script);
    }

    /// <summary>
    /// The open flag count decides first: with none open the touch finishes the level even for a
    /// dead player. With one open the touch changes nothing, and status shows PLAY, or FAILED if
    /// the player had died.
    /// </summary>
    [Theory]
    [InlineData(0, false, GAME_STATUS.FINISH)]
    [InlineData(0, true, GAME_STATUS.FINISH)]
    [InlineData(1, false, GAME_STATUS.PLAY)]
    [InlineData(1, true, GAME_STATUS.FAILED)]
    public void TouchingTheGoalCharacterFinishesOnlyWhileNoFlagIsOpenEvenAfterThePlayerDied(int flags, bool playerDead, GAME_STATUS expected)
    {
        using var stage = new CharacterStage(initialFlagCount: flags);
        var (_, goal) = GoalCharacter(stage, new Vector3(4, 1, 0));
        if (playerDead) stage.Script.BulletHit();

        Contacts.Enter(goal, stage.PlayerCollider);
        Assert.Equal(expected, status);

        // A second contact, this time from a crate and not the player, must leave the status as it
        // was.
        Contacts.Enter(goal, stage.Block("Crate", "").GetComponent<Collider>()!);
        Assert.Equal(expected, status);
    }

    [Fact]
    public void AtFinishTheGoalCharacterHidesItsSignAndCelebrates()
    {
        using var stage = new CharacterStage();
        var (_, goal) = GoalCharacter(stage, new Vector3(4, 1, 0));
        // The sign and the Help state are checked before the touch too, so the change afterwards
        // can only come from the finish.
        Assert.True(goal.helpDialog!.ActiveSelf);
        Assert.Equal("Help", goal.anim.CurrentStateName);
        Contacts.Enter(goal, stage.PlayerCollider);
        stage.Frames(2);
        Assert.False(goal.helpDialog.ActiveSelf);
        Assert.Equal("Finish", goal.anim.CurrentStateName);
    }

    /// <summary>
    /// Each row holds the ceiling heights in the order they are met, then the height to float at.
    /// -0.5 and 0 are passed over because only heights above zero count, and after 3 a later 5
    /// changes nothing. With no ceiling it is the water's height of 2 plus FLOAT_HEIGHT.
    /// </summary>
    public static TheoryData<float[], float> Ceilings => new()
    {
        { new[] { 4.2f }, 4.2f },
        { Array.Empty<float>(), 2f + GoalCharaScript.FLOAT_HEIGHT },
        { new[] { -0.5f, 3f }, 3f },
        { new[] { 0f, 3f }, 3f },
        { new[] { 3f, 5f }, 3f },
    };

    [Theory]
    [MemberData(nameof(Ceilings))]
    public void AWetGoalCharacterFloatsAtTheFirstCeilingAboveZeroItMetOrHighAboveTheWater(float[] ceilings, float expected)
    {
        using var stage = new CharacterStage();
        var (goal, script) = GoalCharacter(stage, new Vector3(4, 1, 0));
        foreach (var height in ceilings)
        {
            // The character itself is moved to each height before the contact, because its own
            // height at that moment is what the script remembers.
            goal.Transform.Position = new Vector3(4, height, 0);
            Contacts.Collide(script, stage.Block("Ceiling", "Ceiling"));
        }
        var water = stage.Block("WaterBody", "Water");
        // The water is raised to 2 before the contact; the row without a ceiling is measured from
        // this height.
        water.Transform.Position = new Vector3(0, 2f, 0);
        Contacts.Collide(script, water);
        stage.Frame();

        Assert.True(script.isSwim);
        Assert.False(script.rb.UseGravity);
        Assert.Equal(expected, goal.Transform.Position.Y, 1e-4f);
        Assert.Equal(4f, goal.Transform.Position.X, 1e-4f);
        Assert.Equal("Swim", script.anim.CurrentStateName);
    }

    /// <summary>
    /// Lava fails the level, stops the body and switches its collider off, yet isDead stays false.
    /// Drowning is the reverse: it sets isDead and leaves status at PLAY. Inactive lava changes
    /// none of this.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ActiveLavaFailsTheLevelThroughTheGoalCharacterWithoutMarkingItDead(bool active)
    {
        using var stage = new CharacterStage();
        var (goal, script) = GoalCharacter(stage, new Vector3(4, 1, 0));
        var lava = stage.Lava(active);
        Contacts.Collide(script, lava.Object);
        stage.Frame();

        Assert.False(script.isDead);
        Assert.Equal(active ? GAME_STATUS.FAILED : GAME_STATUS.PLAY, status);
        Assert.Equal(!active, goal.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.Equal(active, script.rb.IsKinematic);
        Assert.Equal(active ? "Dead" : "Help", script.anim.CurrentStateName);
    }

    [Fact]
    public void ADrownedGoalCharacterSinksAndStopsButLeavesTheStatusAlone()
    {
        using var stage = new CharacterStage();
        var (goal, script) = GoalCharacter(stage, new Vector3(4, 1, 0));
        var water = stage.Block("WaterBody", "Water");
        // The water contact comes first so that the character is afloat, and Drown has a hold to
        // release.
        Contacts.Collide(script, water);
        stage.Frame();

        script.Drown();
        Assert.True(script.isDead);
        Assert.False(script.helpDialog!.ActiveSelf);
        // Read before another frame runs, so Drown itself must set the sinking speed.
        Assert.Equal(-1f, script.rb.Velocity.Y, 1e-4f);
        stage.Frame();
        Assert.Equal(GAME_STATUS.PLAY, status);
        Assert.Equal("Dead", script.anim.CurrentStateName);

        // No longer held above the water: it sinks even as the water rises.
        water.Transform.Position += new Vector3(0, 3, 0);
        float y = goal.Transform.Position.Y;
        stage.Frames(5);
        Assert.True(goal.Transform.Position.Y < y);
    }

    /// <summary>
    /// The trigger switch is set before the first frame, so the door never runs a frame with the
    /// other setting.
    /// </summary>
    static (SceneObject door, GoalDoorScript script) Door(CharacterStage stage, bool enableTrigger)
    {
        var door = stage.Host.Instantiate("Prefab/Parts/GoalDoor", stage.Level)!;
        door.Transform.Position = new Vector3(3, 1, 0);
        var script = door.GetComponent<GoalDoorScript>()!;
        script._enableTrigger = enableTrigger;
        stage.Frame();
        return (door, script);
    }

    [Fact]
    public void ClearingTheDoorGivesClearAtOnceSparklesAfterAMomentAndFinishesWhenThePlayerReachesTheGoalPoint()
    {
        using var stage = new CharacterStage();
        var (door, script) = Door(stage, enableTrigger: true);
        var goalPoint = door.FindChild("GoalPoint")!.Transform.Position;
        var sparkle = door.FindChild("Kirakira")!;
        Assert.False(sparkle.ActiveSelf);

        Contacts.Enter(script, stage.PlayerCollider);
        Assert.Equal(GAME_STATUS.CLEAR, status);
        Assert.Same(stage.Script, script.player);
        float clearedAt = stage.Now;

        // -1 means not seen yet. If either event never comes, the value stays -1 and its range
        // check below fails.
        float sparkleAt = -1, finishAt = -1;
        for (int i = 0; i < 200 && finishAt < 0; i++)
        {
            // Read before the frame runs, so both events are dated by the start of the frame that
            // caused them, on the same clock as clearedAt.
            float now = stage.Now;
            stage.Frame();
            if (sparkle.ActiveSelf && sparkleAt < 0) sparkleAt = now;
            if (status == GAME_STATUS.FINISH)
            {
                finishAt = now;
                Assert.True(Vector3.Distance(goalPoint, stage.Position) <= 0.1f);
                Assert.True(stage.Script.isMove);
            }
        }

        Assert.InRange(sparkleAt - clearedAt, 0.8f - 1e-4f, 0.8f + GameRun.Dt);
        float distance = Vector3.Distance(new Vector3(0, 1, 0), goalPoint);
        // The player walks at 3 units a second and arrives within 0.1 of the point. For a distance
        // of 3 that is 0.97 to 1 second, with one frame allowed either way.
        Assert.InRange(finishAt - clearedAt, (distance - 0.1f) / 3f - GameRun.Dt, distance / 3f + GameRun.Dt);

        stage.Frames(2);
        Assert.Equal(180f, stage.Yaw, 0.01f);
        Assert.Equal("Finish", stage.Script.anim.CurrentStateName);
    }

    /// <summary>
    /// The switch only blocks the contact: calling Clear directly still works, but only the first
    /// time.
    /// </summary>
    [Fact]
    public void TheDoorClearsOnceAndIgnoresThePlayerWhenItsTriggerIsOff()
    {
        using var stage = new CharacterStage();
        var (_, off) = Door(stage, enableTrigger: false);
        Contacts.Enter(off, stage.PlayerCollider);
        Assert.Equal(GAME_STATUS.PLAY, status);
        Assert.False(off.calledOnce);

        off.Clear();
        Assert.Equal(GAME_STATUS.CLEAR, status);
        int routines = stage.Host.Routines.Count;
        // Status is put back to PLAY so that a second clear would show. The routine count would
        // likewise reveal a second sparkle or walk being started.
        status = GAME_STATUS.PLAY;
        off.Clear();
        Assert.Equal(GAME_STATUS.PLAY, status);
        Assert.Equal(routines, stage.Host.Routines.Count);
    }
}
