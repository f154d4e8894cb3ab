/*
 * Exercises the player character on a small CharacterStage: walking, water, shocks, lava,
 * finishing, scripted walks and ladders. Contacts delivers a touch at once, so flags such as
 * isDead are asserted straight after it, while velocity, pose and position need the stage to run
 * frames first. The level's outcome is the static status of GameMainScript, which the tests both
 * read and write, so it is shared state and not part of the stage. Most expected distances follow
 * from a walk of 3 units per second at 60 frames per second, which is 0.05 per frame.
 */
using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

namespace Cutwater.Game.Tests;

public sealed class PlayerTests
{
    const float Dt = GameRun.Dt;

    [Fact]
    public void TheCharacterStandsUntilTheLevelDataCallsOnClear()
    {
        using var stage = new CharacterStage();
        var start = stage.Position;
        stage.Frames(60);
        Assert.False(stage.Script.isMove);
        Assert.Equal(start, stage.Position);
        Assert.Equal("Idle", stage.Script.anim.CurrentStateName);

        Contacts.Invoke(stage.Holder, "OnClear");
        Assert.True(stage.Script.isMove);
        stage.Frames(10);
        // Ten frames at 0.05 make 0.5; the bound of 0.4 leaves room for a frame or two of delay.
        Assert.True(stage.Position.X > start.X + 0.4f);
        Assert.Equal("Walk", stage.Script.anim.CurrentStateName);
    }

    [Theory]
    [InlineData(MOVE_DIRECTION.LEFT, 270f, -1f)]
    [InlineData(MOVE_DIRECTION.RIGHT, 90f, 1f)]
    public void TheFirstWalkTurnsToTheLevelsDirectionAndAWallTurnsItBack(MOVE_DIRECTION dir, float yaw, float sign)
    {
        using var stage = new CharacterStage(dir);
        stage.Script.MoveStart();
        stage.Frames(60);
        Assert.Equal(yaw, stage.Yaw, 0.01f);
        // Sixty frames at 0.05 make 3 units from x 0. After the turn below, 30 frames bring back
        // 1.5 of them, which leaves 1.5 on the same side.
        Assert.Equal(sign * 3f, stage.Position.X, 1e-3f);
        Assert.Equal(1f, stage.Position.Y, 1e-4f);

        var wall = stage.Block("Wall", "Wall");
        Contacts.Collide(stage.Script, wall);
        // The turn is half a circle, wrapped: 270 + 180 = 450 becomes 90, and 90 + 180 stays 270.
        Assert.Equal(MathUtil.Wrap360(yaw + 180f), stage.Yaw, 0.01f);
        stage.Frames(30);
        Assert.Equal(sign * 1.5f, stage.Position.X, 1e-3f);
        // The level's direction is taken only once.
        Assert.Equal(MathUtil.Wrap360(yaw + 180f), stage.Yaw, 0.01f);
    }

    [Fact]
    public void OnAFloorTheCharacterWalksIntoAWallTurnsAndWalksBack()
    {
        using var stage = new CharacterStage();
        var floor = stage.Block("Floor", "");
        // A floor one unit thick centred at -0.5 has its top at y 0, which is the height the
        // character must settle at. It reaches 10 units each way, enough for the whole walk back.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.GetComponent<BoxCollider>()!.size = new Vector3(20, 1, 3);
        var wall = stage.Block("Wall", "Wall");
        wall.Transform.Position = new Vector3(2.5f, 2, 0);
        wall.GetComponent<BoxCollider>()!.size = new Vector3(1, 4, 3);
        stage.Script.rb.UseGravity = true;
        stage.Frames(60);
        Assert.InRange(stage.Position.Y, -0.05f, 0.05f);

        stage.Script.MoveStart();
        float maxX = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            stage.Frame();
            maxX = MathF.Max(maxX, stage.Position.X);
        }
        // The wall is centred at 2.5 and one unit wide, so its near face is at x 2 and the
        // character's centre has to turn short of it. The 150 frames hold 7.5 units of walking, so
        // more than 3 are left for the way back.
        Assert.InRange(maxX, 1.2f, 2.0f);
        Assert.Equal(270f, stage.Yaw, 0.5f);
        Assert.True(stage.Position.X < maxX - 3f);
        Assert.False(stage.Script.isDead);
    }

    /// <summary>
    /// The limit lies between the second and third rows: at exactly -0.3 the walk is still held, at
    /// -0.29 it goes on. The last row shows that rising does not hold it.
    /// </summary>
    [Theory]
    [InlineData(-1f, false)]
    [InlineData(-0.3f, false)]
    [InlineData(-0.29f, true)]
    [InlineData(0f, true)]
    [InlineData(2f, true)]
    public void TheWalkHoldsWhileFallingFasterThanAThresholdAndGoesOnAfterLanding(float vy, bool advances)
    {
        using var stage = new CharacterStage();
        stage.Script.MoveStart();
        stage.Script.rb.Velocity = new Vector3(0, vy, 0);
        float x = stage.Position.X;
        stage.Frames(10);
        Assert.Equal(advances, stage.Position.X > x + 0.4f);
        // The level's direction is taken by the first step that really walks, so a character held
        // in its fall has not used it up yet.
        Assert.Equal(advances, stage.Script.isInitDirection);

        stage.Script.rb.Velocity = Vector3.Zero;
        x = stage.Position.X;
        stage.Frames(10);
        Assert.Equal(x + 0.5f, stage.Position.X, 1e-3f);
    }

    [Theory]
    [InlineData(1.0f, 0.5f, false)]
    [InlineData(1.4f, 0.75f, false)]
    [InlineData(0.5f, 0.2f, true)]
    public void InWaterTheBodyRidesWithTheSurfaceRisesFasterWhenTheHeadIsUnderAndKeepsItsOwnFallAbove(
        float surface, float expectedVy, bool gravity)
    {
        using var stage = new CharacterStage();
        var water = stage.Water(surface);
        // A small upward speed that differs from both swimming speeds: the third row expects this
        // same 0.2 back, which proves that the script leaves the velocity alone when the surface
        // is below the body.
        stage.Script.rb.Velocity = new Vector3(0, 0.2f, 0);
        Contacts.Enter(stage.Script, water.GetComponent<BoxCollider>()!);
        Assert.True(stage.Script.isSwim);
        Assert.Same(water, stage.Script.water);

        stage.Frame();
        Assert.Equal(expectedVy, stage.Script.rb.Velocity.Y, 1e-4f);
        Assert.Equal(gravity, stage.Script.rb.UseGravity);
        Assert.Equal("Swim", stage.Script.anim.CurrentStateName);

        Contacts.Exit(stage.Script, water.GetComponent<BoxCollider>()!);
        Assert.False(stage.Script.isSwim);
        // Out of the water it falls again instead of floating off.
        Assert.True(stage.Script.rb.UseGravity);
    }

    [Fact]
    public void WithTheHeadHeldUnderWaterTheCharacterDrownsAfterExactlyTwoSecondsAndABreathRestartsTheCount()
    {
        using var stage = new CharacterStage();
        var water = stage.Water(5f);
        Contacts.Enter(stage.Script, water.GetComponent<BoxCollider>()!);

        // 90 frames use 1.5 of the 2 seconds, then one frame with the surface lowered refills the
        // breath. Had it not been refilled, the next dive would kill after about 30 frames;
        // instead 119 must pass alive and the 120th must kill.
        stage.Frames(90);
        stage.SetSurface(water, 1.0f);
        stage.Frame();
        Assert.Equal(2f, stage.Script.holdingTime);
        stage.SetSurface(water, 5f);

        stage.Frames(119);
        Assert.False(stage.Script.isDead);
        Assert.Equal(GAME_STATUS.PLAY, status);
        stage.Frame();
        Assert.True(stage.Script.isDead);
        Assert.Equal(GAME_STATUS.FAILED, status);
        Assert.True(stage.Script.isSwim);
        // A drowned body stays in the water and sinks at one unit per second.
        Assert.Equal(-1f, stage.Script.rb.Velocity.Y, 1e-4f);
        Assert.InRange(MathF.Abs(stage.Script.rb.AngularVelocity.Y), 0f, 1f);

        stage.Frame();
        Assert.Equal("Dead", stage.Script.anim.CurrentStateName);
        Assert.False(stage.Script.help!.ActiveSelf);
    }

    public static TheoryData<string> Shocks => new() { "electric water", "live wire" };

    [Theory]
    [MemberData(nameof(Shocks))]
    public void ElectricityKillsAtOnceFlashesTheBodyFifteenTimesOverOneAndAHalfSecondsThenFallsDead(string source)
    {
        using var stage = new CharacterStage();
        Collider other = source == "electric water"
            ? stage.Water(0.5f, electric: true).GetComponent<BoxCollider>()!
            : stage.Electric(active: true).GetComponent<BoxCollider>()!;
        var script = stage.Script;
        var ren = script.ren!;
        var before = ren.Material;
        // Walking first makes the later check on isMove mean something: the shock has to stop a
        // walk under way.
        script.MoveStart();

        Contacts.Enter(script, other);
        Assert.True(script.isDead);
        Assert.False(script.isMove);
        Assert.Equal(GAME_STATUS.FAILED, status);
        float killedAt = stage.Now;

        var seen = new List<Material>();
        float deadAt = -1, shownFrom = -1, hiddenAt = -1;
        for (int i = 0; i < 150 && deadAt < 0; i++)
        {
            // The clock is read before the frame runs, so a recorded moment can be off by a frame;
            // the ranges below allow two or three Dt for that.
            float now = stage.Now;
            stage.Frame();
            // A material is recorded only when it differs from the last one seen, so the list
            // counts swaps and not frames.
            if (ren.Material != (seen.Count > 0 ? seen[^1] : before)) seen.Add(ren.Material);
            if (script.shockEffect!.ActiveSelf && shownFrom < 0) shownFrom = now;
            if (!script.shockEffect.ActiveSelf && shownFrom >= 0 && hiddenAt < 0) hiddenAt = now;
            // For as long as the effect shows, the body must hang still with its pose frozen; both
            // are released before the fall.
            if (shownFrom >= 0 && hiddenAt < 0) Assert.True(script.rb.IsKinematic && !script.anim.Enabled);
            if (script.anim.CurrentStateName == "Dead") deadAt = now;
        }

        Assert.Equal(15, seen.Count);
        // Even swaps show the first material and odd ones the second. The 15th has index 14, so
        // the flashing ends on the first, the one in the body's colour.
        for (int i = 0; i < seen.Count; i++) Assert.Same(script.shockMaterials[i % 2], seen[i]);
        // The sequence is a 0.1 second delay, then 1.5 seconds of flashing, so the Dead pose is
        // due 1.6 seconds after the contact.
        Assert.InRange(shownFrom - killedAt, 0.1f - 1e-4f, 0.1f + 2 * Dt);
        Assert.InRange(hiddenAt - shownFrom, 1.5f - 1e-4f, 1.5f + 2 * Dt);
        Assert.InRange(deadAt - killedAt, 1.6f - 1e-4f, 1.6f + 3 * Dt);
        Assert.False(script.rb.IsKinematic);
        Assert.True(script.anim.Enabled);
    }

    [Fact]
    public void WaterWithoutCurrentAndADeadWireAreHarmless()
    {
        using var stage = new CharacterStage();
        Contacts.Enter(stage.Script, stage.Water(0.5f).GetComponent<BoxCollider>()!);
        Contacts.Stay(stage.Script, stage.Electric(active: false).GetComponent<BoxCollider>()!);
        stage.Frames(5);
        Assert.False(stage.Script.isDead);
        Assert.Equal(GAME_STATUS.PLAY, status);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ActiveLavaKillsAndHardenedLavaDoesNothing(bool active)
    {
        using var stage = new CharacterStage();
        var lava = stage.Lava(active);
        stage.Script.MoveStart();
        Contacts.Collide(stage.Script, lava.Object);
        stage.Frame();

        Assert.Equal(active, stage.Script.isDead);
        Assert.Equal(active ? GAME_STATUS.FAILED : GAME_STATUS.PLAY, status);
        // Burning switches the collider off and makes the body kinematic, and the Dead pose comes
        // in the very next frame, without the shock's delay.
        Assert.Equal(!active, stage.PlayerCollider.Enabled);
        Assert.Equal(active, stage.Script.rb.IsKinematic);
        Assert.Equal(active ? "Dead" : "Walk", stage.Script.anim.CurrentStateName);
    }

    [Theory]
    [InlineData("burn", true)]
    [InlineData("burn", false)]
    [InlineData("shock", true)]
    [InlineData("shock", false)]
    public void TheThingTouchedSaysWhetherItKillsWhateverItsTag(string harm, bool live)
    {
        using var stage = new CharacterStage();
        stage.Script.MoveStart();
        if (harm == "burn")
        {
            // A second, hardened lava made after the first: the touched lava's own state counts.
            var lava = stage.Lava(live);
            // With the tag cleared before the contact, only the state of the touched object can
            // decide the outcome.
            lava.Object.Tag = "Untagged";
            stage.Lava(active: false);
            Contacts.Collide(stage.Script, lava.Object);
        }
        else
        {
            var wire = stage.Electric(live);
            wire.Object.Tag = "Untagged";
            wire.GetComponent<BoxCollider>()!.isTrigger = true;
            Contacts.Enter(stage.Script, wire.GetComponent<BoxCollider>()!);
        }
        stage.Frame();

        Assert.Equal(live, stage.Script.isDead);
        Assert.Equal(live ? GAME_STATUS.FAILED : GAME_STATUS.PLAY, status);
    }

    [Fact]
    public void ADeadlyContactAfterDeathChangesNothing()
    {
        using var stage = new CharacterStage();
        stage.Script.BulletHit();
        Assert.Equal(GAME_STATUS.FAILED, status);
        Assert.True(stage.Script.rb.UseGravity);
        var material = stage.Script.ren!.Material;

        // Put back to PLAY by hand, so that a second death would show up as a new FAILED.
        status = GAME_STATUS.PLAY;
        Contacts.Enter(stage.Script, stage.Water(0.5f, electric: true).GetComponent<BoxCollider>()!);
        Contacts.Stay(stage.Script, stage.Electric(active: true).GetComponent<BoxCollider>()!);
        // Two seconds outlast the 1.6 seconds of a whole shock sequence, so one started by mistake
        // would have shown itself.
        stage.Frames(120);

        Assert.Equal(GAME_STATUS.PLAY, status);
        Assert.Same(material, stage.Script.ren.Material);
        Assert.False(stage.Script.shockEffect!.ActiveSelf);
        Assert.False(stage.Script.isSwim);
        Assert.Null(stage.Script.water);
        Assert.False(stage.Script.help!.ActiveSelf);
    }

    [Theory]
    [InlineData(GAME_STATUS.FINISH)]
    [InlineData(GAME_STATUS.FAILED)]
    public void FinishTurnsTheCharacterToTheCameraAndStopsItButAFailureElsewhereLetsItWalkOn(GAME_STATUS end)
    {
        using var stage = new CharacterStage(MOVE_DIRECTION.LEFT);
        stage.Script.MoveStart();
        stage.Frames(10);
        status = end;
        // The script notices the new status in its own update, so the position to compare with is
        // taken one frame later.
        stage.Frame();
        var x = stage.Position.X;
        stage.Frames(30);

        bool finished = end == GAME_STATUS.FINISH;
        Assert.Equal(finished, x == stage.Position.X);
        Assert.Equal(finished ? 180f : 270f, stage.Yaw, 0.01f);
        Assert.Equal(finished, stage.Script.rb.IsKinematic);
        Assert.Equal(!finished, stage.Script.Enabled);
        Assert.Equal(finished ? "Finish" : "Walk", stage.Script.anim.CurrentStateName);
    }

    [Fact]
    public void AWalkToAPointWithinATenthEndsInTheFrameItStarts()
    {
        using var stage = new CharacterStage();
        int called = 0;
        // The routine runs up to its first wait as soon as it is started. The target is 0.05 away,
        // inside the 0.1 that counts as arrived, so the callback comes before any frame.
        stage.Script.StartRoutine(stage.Script.MoveTo(stage.Position + new Vector3(0.05f, 0, 0), () => called++));
        Assert.Equal(1, called);
        Assert.True(stage.Script.isMove);
        Assert.True(stage.Script.rb.UseGravity);
    }

    [Fact]
    public void AWalkToAPointGoesStraightThereAtWalkingSpeedWithGravityOff()
    {
        using var stage = new CharacterStage();
        // Gravity starts switched on so that the test can see it go off for the walk and come back
        // on arrival.
        stage.Script.rb.UseGravity = true;
        var target = stage.Position + new Vector3(-1.5f, 0, 0);
        bool arrived = false;
        stage.Script.StartRoutine(stage.Script.MoveTo(target, () => arrived = true));
        Assert.False(stage.Script.rb.UseGravity);
        int frames = 0;
        while (!arrived && frames < 100) { stage.Frame(); frames++; }

        // 1.5 units take 30 frames, but arrival counts from 0.1 away: after 28 frames 1.4 are
        // done. The range also absorbs rounding.
        Assert.InRange(frames, 28, 30);
        Assert.True(Vector3.Distance(target, stage.Position) <= 0.1f);
        Assert.Equal(270f, stage.Yaw, 0.01f);
        Assert.True(stage.Script.rb.UseGravity);
    }

    [Fact]
    public void ClimbingWalksToTheLadderFootFacesItAndClimbsUpUntilTheClimbEnds()
    {
        using var stage = new CharacterStage();
        var foot = new Vector3(1f, 1f, 0.5f);
        stage.Script.ClimbLadder(foot);
        // The climbing pose is already on during the walk to the foot, in the first frame.
        Assert.Equal("Climb", NextState(stage));
        // A unit along x takes about 20 frames, so 30 are enough to reach the foot and begin the
        // climb.
        stage.Frames(30);

        Assert.True(stage.Script.isClimb && stage.Script.isMove);
        Assert.False(stage.Script.rb.UseGravity);
        Assert.Equal(0f, stage.Yaw, 0.01f);
        float y = stage.Position.Y;
        stage.Frames(60);
        // 60 frames for 1.5 units is half the walking speed.
        Assert.Equal(y + 1.5f, stage.Position.Y, 1e-3f);
        // Being within 0.1 is not enough here: the climber must stand exactly at the foot's x.
        Assert.Equal(foot.X, stage.Position.X, 1e-4f);

        stage.Script.ClimbEnd();
        stage.Frame();
        Assert.Equal("Walk", stage.Script.anim.CurrentStateName);
    }

    /// <summary>
    /// Advances the stage by one frame before it reads the state, so a call changes what later
    /// checks see.
    /// </summary>
    static string NextState(CharacterStage stage)
    {
        stage.Frame();
        return stage.Script.anim.CurrentStateName;
    }
}
