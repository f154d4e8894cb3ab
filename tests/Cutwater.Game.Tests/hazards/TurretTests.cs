/*
 * Runs the turret on the real level 6: when it fires, how its single bullet is reused, how its
 * sight is drawn, and what water, lava and electricity do to it. Level6 hands over a settled
 * level, and the tests either call Shoot with a Target or pass contacts to the scripts through
 * HazardRig. The turret's stay flag is the main signal: true while it is ready, false once it has
 * fired. The static status decides whether sight and bullet contacts count, so the order of
 * writing it and sending a contact matters.
 */
using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

namespace Cutwater.Game.Tests;

/// <summary>The turret of the sixth level: its sight, its one bullet, and the hazards that end it.</summary>
public sealed class TurretTests
{
    /// <summary>
    /// The caller owns the returned level and must dispose it; the tests do so with a using on the
    /// tuple's first item.
    /// </summary>
    static (MechanismLevel L, ShooterScript Turret, SceneObject Bullet) Level6()
    {
        var l = new MechanismLevel(6);
        var t = l.Get<ShooterScript>("Turret");
        l.Seconds(0.5f); // settled on its slab
        return (l, t, l.Find("TurretBullet"));
    }

    /// <summary>A target standing on the floor at x, in the turret's view, on the player's layer but not tagged Player.</summary>
    static Collider Target(MechanismLevel l, float x, float y = 1.65f) =>
        l.Box("Target", new Vector3(x, y, 0), new Vector3(0.6f, 1.3f, 0.6f), trigger: true, layer: "Player").GetComponent<Collider>()!;

    [Fact]
    public void EveryShotRearmsTheOneBulletFromTheTurret()
    {
        var (l, turret, bullet) = Level6();
        using var _ = l;
        var target = Target(l, -2f);
        var body = bullet.GetComponent<RigidBody>()!;
        var script = bullet.GetComponent<BulletScript>()!;
        // The shot leaves from about one unit above the turret's origin.
        Vector3 eye = turret.Transform.Position + new Vector3(0, 1, 0);

        turret.Shoot(target);
        Assert.False(turret.stay);
        Assert.True(bullet.ActiveSelf);
        l.Frame();
        // The target at x = -2 is on the turret's left, so a bullet on its way has a clearly
        // negative x velocity.
        Assert.True(body.Velocity.X < -5f, $"bullet velocity {body.Velocity}");
        // Spent: after its life it switches itself off; the turret turns back and is ready after two seconds.
        l.Seconds(2.1f);
        Assert.False(bullet.ActiveSelf);
        Assert.True(turret.stay);
        // The resting pose, which the turret must return to after having turned to aim.
        Assert.Equal(MathUtil.Euler(0, -180, 0), turret.Transform.Rotation, new QuatNear(1e-4f));

        // A bullet that had hit stays harmless unless the shot re-arms it.
        script.hit = true;
        turret.Shoot(target);
        Assert.True(bullet.ActiveSelf);
        Assert.False(script.hit);
        Assert.Equal(BulletScript.LIFE, script.life, 3);
        // The first flight carried the bullet away, so being near the eye again shows that the
        // shot moved it back.
        Assert.True(Vector3.Distance(bullet.Transform.Position, eye) < 0.8f, $"bullet at {bullet.Transform.Position}, eye {eye}");
        l.Frame();
        Assert.True(bullet.ActiveSelf);
        Assert.True(body.Velocity.X < -5f);
        Assert.Empty(l.Log.Errors);
    }

    /// <summary>
    /// What stands on the line from the turret to the target.
    /// </summary>
    public enum Between { Nothing, Trigger, TargetsOwnLayer, Wall }

    [Theory]
    [InlineData(Between.Nothing, true)]
    [InlineData(Between.Trigger, true)]
    [InlineData(Between.TargetsOwnLayer, true)]
    [InlineData(Between.Wall, false)]
    public void OnlySomethingSolidOnAnotherLayerBlocksTheShot(Between between, bool fires)
    {
        var (l, turret, bullet) = Level6();
        using var _ = l;
        var target = Target(l, -2f);
        // Lies between the target and the turret, and is tall and deep enough that the line of
        // fire cannot pass around it.
        var at = new Vector3(0.5f, 1.9f, 0);
        var size = new Vector3(0.4f, 2f, 2f);
        // Nothing has no case, which leaves the line of fire clear.
        switch (between)
        {
            case Between.Trigger: l.Box("Volume", at, size, trigger: true); break;
            case Between.TargetsOwnLayer: l.Box("Friend", at, size, layer: "Player"); break;
            case Between.Wall: l.Box("Wall", at, size); break;
        }

        turret.Shoot(target);

        // A blocked shot leaves both signs untouched: the turret stays ready and the bullet stays
        // off.
        Assert.Equal(!fires, turret.stay);
        Assert.Equal(fires, bullet.ActiveSelf);
    }

    [Fact]
    public void ATargetStraightAboveIsFiredAtWithoutTurning()
    {
        var (l, turret, _) = Level6();
        using var __ = l;
        var before = turret.Transform.Rotation;
        // The target shares the turret's x and z, so there is no sideways direction to turn to;
        // the shot must still go off and leave the rotation exactly as it was.
        turret.Shoot(Target(l, turret.Transform.Position.X, 5f));
        Assert.False(turret.stay);
        Assert.Equal(before, turret.Transform.Rotation);
    }

    [Fact]
    public void AFallingTurretHoldsItsFire()
    {
        var (l, turret, bullet) = Level6();
        using var _ = l;
        // No frame runs between this and the shot, so the turret is still falling when it is asked
        // to fire.
        turret.rb.Velocity = new Vector3(0, -1f, 0);
        turret.Shoot(Target(l, -2f));
        Assert.True(turret.stay);
        Assert.False(bullet.ActiveSelf);
    }

    [Fact]
    public void TheSightReportsTheCharacterOnlyDuringPlay()
    {
        var (l, turret, bullet) = Level6();
        using var _ = l;
        var sight = l.Get<ShooterTriggerScript>("TurretSight");
        var capsule = l.Player.GetComponent<CapsuleCollider>()!;
        // Put in sight while the level is over, so the physics step itself reports nothing that counts.
        status = GAME_STATUS.CLEAR;
        l.Player.Transform.Position = new Vector3(-2.5f, 1.05f, 0);
        l.Frame();
        foreach (var st in new[] { GAME_STATUS.CLEAR, GAME_STATUS.FINISH, GAME_STATUS.FAILED, GAME_STATUS.PRE })
        {
            status = st;
            // The contact is sent by hand in each status, so only the status can be what holds the
            // fire.
            HazardRig.TriggerStay(sight, capsule);
            Assert.True(turret.stay, $"fired in {st}");
        }
        status = GAME_STATUS.PLAY;
        HazardRig.TriggerStay(sight, capsule);
        // The same contact now fires, which shows that the earlier refusals were not caused by a
        // blocked or missing target.
        Assert.False(turret.stay);
        Assert.True(bullet.ActiveSelf);
    }

    // The player sees where the turret looks: the sight area itself, and a line from the turret's eye to it, which
    // follows the turret and goes out when the turret is dead.
    [Fact]
    public void TheSightIsDrawnOverItsAreaAndLinkedToTheTurretsEye()
    {
        var (l, turret, _) = Level6();
        using var _l = l;
        var sight = l.Get<ShooterTriggerScript>("TurretSight");
        var area = sight.GetComponent<BoxCollider>()!.WorldBounds;
        var zone = sight.Sight!.FindChild("Zone")!.GetComponent<MeshRenderer>()!;
        Assert.True(zone.IsVisible);
        // Faint enough to see the level through, but strong enough to notice.
        Assert.True(zone.Material.transparent && zone.Material.EffectiveAlpha is > 0.1f and < 0.5f);
        var shown = zone.WorldBounds;
        Assert.Equal(area.Min.X, shown.Min.X, 2);
        Assert.Equal(area.Max.X, shown.Max.X, 2);
        Assert.Equal(area.Min.Y, shown.Min.Y, 2);
        Assert.Equal(area.Max.Y, shown.Max.Y, 2);
        // Smaller z is nearer the camera, so the drawing has to end at or before the area's front
        // face.
        Assert.True(shown.Max.Z <= area.Min.Z, "the drawn sight is behind the area's front");

        // Reads the link and the eye afresh on each call, so it can be repeated after the turret
        // moves. The link must span from the eye to the side of the area nearer to it in x, and
        // from the eye's height to the area's middle, within 0.05.
        void LinkRunsFromTheEye()
        {
            var link = sight.Sight!.FindChild("Link")!.GetComponent<MeshRenderer>()!.WorldBounds;
            var eye = turret.Transform.Position + ShooterTriggerScript.Eye;
            float near = MathF.Abs(area.Min.X - eye.X) < MathF.Abs(area.Max.X - eye.X) ? area.Min.X : area.Max.X;
            Assert.InRange(eye.X, link.Min.X - 0.05f, link.Max.X + 0.05f);
            Assert.InRange(near, link.Min.X - 0.05f, link.Max.X + 0.05f);
            Assert.InRange(eye.Y, link.Min.Y - 0.05f, link.Max.Y + 0.05f);
            Assert.InRange(area.Center.Y, link.Min.Y - 0.05f, link.Max.Y + 0.05f);
        }
        LinkRunsFromTheEye();
        // Lifted (as rising water floats it), the line follows.
        turret.rb.IsKinematic = true;
        turret.Transform.Position += new Vector3(0, 1.5f, 0);
        // The link is brought up to date during a frame; the body was made kinematic so that the
        // turret does not fall back meanwhile.
        l.Frame();
        LinkRunsFromTheEye();

        turret.active = false;
        l.Frame();
        Assert.False(sight.Sight!.ActiveInHierarchy);
    }

    [Fact]
    public void ABulletNeverHitsOnceTheLevelHasEnded()
    {
        var (l, _, bullet) = Level6();
        using var __ = l;
        var script = bullet.GetComponent<BulletScript>()!;
        bullet.SetActive(true);
        // The bullet is on and touches the player, so the ended level is the one thing that can
        // stop the hit.
        status = GAME_STATUS.FINISH;
        HazardRig.TriggerEnter(script, l.Player.GetComponent<CapsuleCollider>()!);
        Assert.False(script.hit);
        Assert.False(l.PlayerScript.isDead);
        status = GAME_STATUS.PLAY;
        // The refused contact did not spend the bullet, so the same one counts once play is on: it
        // kills the player, fails the level and switches the bullet off.
        HazardRig.TriggerEnter(script, l.Player.GetComponent<CapsuleCollider>()!);
        Assert.True(script.hit);
        Assert.True(l.PlayerScript.isDead);
        Assert.Equal(GAME_STATUS.FAILED, status);
        Assert.False(bullet.ActiveSelf);
    }

    [Fact]
    public void LavaLeftBehindByAGoneLevelCannotKillTheTurret()
    {
        var (l, turret, _) = Level6();
        using var _ = l;
        var lava = l.Get<LavaScript>("Lava");
        // Something tagged Lava with no lava of its own, while the remembered lava belongs to a level that went.
        var stray = l.Box("Stray", new Vector3(0, -5, 0), Vector3.One, tag: "Lava").GetComponent<Collider>()!;
        var gone = l.Host.CreateObject("OldLevelLava").AddComponent<LavaScript>();
        // Left active on purpose: an active flag alone must not make a destroyed lava deadly.
        gone.isActive = true;
        l.Host.DestroyImmediate(gone.Object);
        // Set after the destruction, so the static surely points at the lava that is gone when the
        // stray contact arrives.
        LavaScript.instance = gone;
        HazardRig.CollisionEnter(turret, stray);
        Assert.True(turret.active);

        // The level's own active lava does.
        HazardRig.CollisionEnter(turret, lava.GetComponent<Collider>()!);
        // Death comes in stages: inactive at the contact, collider off within 1.1 s, and the
        // object destroyed by about 3.2 s.
        Assert.False(turret.active);
        l.Seconds(1.1f);
        Assert.False(turret.GetComponent<Collider>()!.Enabled);
        l.Seconds(2.1f);
        Assert.True(turret.IsDestroyed);
        Assert.Empty(l.Log.Errors);
    }

    [Fact]
    public void RisingWaterFloatsTheTurretAndShallowWaterHoldsIt()
    {
        var (l, turret, _) = Level6();
        using var _ = l;
        var waterObj = l.Host.Instantiate("Prefab/Parts/WaterBody")!;
        waterObj.SetParent(l.Level, false);
        var water = waterObj.GetComponent<WaterScript>()!;
        water.waterSpeed = 0.4f;
        // Measured before the move below, which uses it to put the surface exactly 0.8 above the
        // turret's origin.
        var top = water.WaterTopPos();
        var vol = waterObj.GetComponent<Collider>()!;
        // Surface 0.8 above the turret or less: it stands.
        waterObj.Transform.Position += new Vector3(0, turret.Transform.Position.Y + 0.8f - top, 0);
        turret.rb.Velocity = new Vector3(0.3f, -0.2f, 0);
        HazardRig.TriggerStay(turret, vol);
        // Shallow water clears the sideways speed as well as the fall, and leaves gravity on.
        Assert.Equal(Vector3.Zero, turret.rb.Velocity);
        Assert.True(turret.rb.UseGravity);
        // Deeper: it rises with the water, keeping its sideways motion.
        waterObj.Transform.Position += new Vector3(0, 0.5f, 0);
        // The surface is now 1.3 above the turret, past the depth at which it floats.
        turret.rb.Velocity = new Vector3(0.3f, -0.2f, 0);
        HazardRig.TriggerStay(turret, vol);
        Assert.False(turret.rb.UseGravity);
        // The fall of -0.2 is replaced by the water's speed of 0.4, while x keeps its 0.3.
        Assert.Equal(new Vector3(0.3f, 0.4f, 0), turret.rb.Velocity, new Vec3Near(1e-4f));
        HazardRig.TriggerExit(turret, vol);
        // Leaving the water gives gravity back, so the turret does not keep floating in the air.
        Assert.True(turret.rb.UseGravity);

        // Electric water shocks it dead at once; a dead turret takes no further hazard.
        water.isElectric = true;
        HazardRig.TriggerStay(turret, vol);
        Assert.False(turret.active);
        l.Seconds(1f);
        // The shock shows as a change of material; after a second the turret wears the second of
        // the shock materials.
        Assert.Same(turret.shockMaterials[1], turret.ren1!.Material);
        l.Seconds(2.2f);
        // At 3.2 s after the shock the body is held in place, whereas a turret burnt by lava is
        // destroyed.
        Assert.True(turret.rb.IsKinematic);
        Assert.Empty(l.Log.Errors);
    }

    [Fact]
    public void ATurretDeadByLavaIsNotShocked()
    {
        var (l, turret, _) = Level6();
        using var _ = l;
        HazardRig.CollisionEnter(turret, l.Get<LavaScript>("Lava").GetComponent<Collider>()!);
        var wire = l.Host.Instantiate("Prefab/Parts/ElectricObject")!;
        wire.SetParent(l.Level, false);
        l.Frame();
        // Taken after the lava contact and a frame, so a later difference could only come from the
        // wire.
        var before = turret.ren1!.Material;
        HazardRig.TriggerEnter(turret, wire.GetComponent<Collider>()!);
        l.Seconds(0.5f);
        // Half a second gives a shock time to change the material, and the same instance shows
        // that none began.
        Assert.Same(before, turret.ren1.Material);
    }
}
