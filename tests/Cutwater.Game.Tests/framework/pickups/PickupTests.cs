/*
 * Checks how coins and stars are collected, counted, shown and removed. Most tests place a pickup
 * in a FrameworkRun and touch it, either by sending the trigger directly or by letting a physics
 * body fall through it; the others play real levels through a LevelSession, with cutter strokes or
 * rising lava. Pickups count into the statics TempCoin and TempStar, which stay apart from the
 * banked CoinCount and StarCount, while the HUD shows the sum of both.
 */
using System.Numerics;
using Cutwater.Engine;
using Vantrel;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

public sealed class PickupTests
{
    /// <summary>
    /// Puts the part under the running level, so that it is destroyed together with that level, and
    /// runs a frame so that its scripts have started before the test goes on.
    /// </summary>
    static SceneObject Place(FrameworkRun f, string part, Vector3 at)
    {
        var o = f.Host.Instantiate("Prefab/Parts/" + part, f.Run.Level)!;
        o.Transform.LocalPosition = at;
        f.Frame();
        return o;
    }

    /// <summary>A body of the player character: the one thing, besides a stroke, that collects.</summary>
    static Collider Body(FrameworkRun f, string name)
    {
        var o = f.Host.CreateObject(name);
        // The tag is what makes the body count as the player; an untagged body passes through a
        // pickup without collecting it.
        o.Tag = "Player";
        return o.AddComponent<SphereCollider>();
    }

    [Fact]
    public void TwoCollidersInOneStepCollectACoinOnceAndTheCounterShowsItAtOnce()
    {
        using var f = new FrameworkRun(() => CoinCount = 120);
        var coin = Place(f, "Coin", new Vector3(-0.5f, 11, 0));
        var script = coin.GetComponent<CoinControllerScript>()!;

        // Both contacts arrive before the next frame, so the coin must be marked as collected by
        // the first one and not at its later removal.
        GameRun.TriggerEnter(script, Body(f, "A"));
        GameRun.TriggerEnter(script, Body(f, "B"));
        f.Frame();

        Assert.Equal(1, TempCoin);
        // The counter shows the banked 120 plus the 1 picked up in this level.
        Assert.Equal("121", f.Get<Text>("CoinPlate/TxtCoin").text);
        Assert.True(coin.FindChild("kirakira")!.GetComponent<ParticleEmitter>()!.IsPlaying);
        Assert.True(coin.FindChild("Coin")!.GetComponent<AnimationController>()!.Enabled);
        Assert.Contains("coin.wav", f.Audio.Played);
        // A collected coin stays for about a second while its effect plays: it is still there
        // after 0.9 s and gone after 1.1 s. Its removal must not count it again.
        f.Host.RunSeconds(0.9f);
        Assert.False(coin.IsDestroyed);
        f.Host.RunSeconds(0.2f);
        Assert.True(coin.IsDestroyed);
        Assert.Equal(1, TempCoin);
    }

    [Fact]
    public void ABodyFallingThroughACoinCollectsItThroughThePhysicsContacts()
    {
        using var f = new FrameworkRun(() => CoinCount = 3);
        Place(f, "Coin", new Vector3(-0.5f, 11, 0));
        var ball = f.Host.CreateObject("Ball", f.Run.Level);
        ball.Tag = "Player";
        ball.Transform.Position = new Vector3(-0.5f, 13, 0);
        ball.AddComponent<SphereCollider>().radius = 0.3f;
        ball.AddComponent<RigidBody>();

        Assert.True(f.Host.RunUntil(() => TempCoin > 0, 3));
        // The ball goes on falling for half a second, so a repeated contact would show up as a
        // second coin.
        f.Host.RunSeconds(0.5f);
        Assert.Equal(1, TempCoin);
        Assert.Equal("4", f.Get<Text>("CoinPlate/TxtCoin").text);
    }

    [Fact]
    public void ACoinSpinsAboutItsOwnZUntilCollected()
    {
        using var f = new FrameworkRun();
        var coin = Place(f, "Coin", new Vector3(-0.5f, 11, 0));
        var disc = coin.FindChild("Coin")!.Transform;
        Assert.False(coin.FindChild("Coin")!.GetComponent<AnimationController>()!.Enabled);
        var start = disc.LocalRotation;
        f.Frames(60);
        // Multiplying by the inverse of the start leaves only the turn made since, in the disc's
        // own axes. That is why it can be compared with a rotation about the unit Z axis.
        var turn = Quaternion.Inverse(start) * disc.LocalRotation;
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50f * MathF.PI / 180f);
        // q and -q describe the same rotation, so the sign of the dot product is dropped. The 60
        // frames must add up to 50 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, expected)) > 0.9999f);

        GameRun.TriggerEnter(coin.GetComponent<CoinControllerScript>()!, Body(f, "Anything"));
        var held = disc.LocalRotation;
        f.Frames(10);
        Assert.True(MathF.Abs(Quaternion.Dot(held, disc.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void AStarCountsThePlayersTouchAndFillsASlot()
    {
        using var f = new FrameworkRun(() => StarCount = 1);
        var star = Place(f, "Star", new Vector3(0.5f, 11, 0));
        GameRun.TriggerEnter(star.GetComponent<StarControllerScript>()!, Body(f, "Stone"));
        f.Frame();
        Assert.Equal(1, TempStar);
        // One banked star and one just picked up fill the slots up to the second; the third stays
        // empty.
        Assert.Equal("star_true", Path.GetFileName(f.Get<Image>("HUD/Stars/ImgStar2").sprite!.Path));
        Assert.Equal("star_false", Path.GetFileName(f.Get<Image>("HUD/Stars/ImgStar3").sprite!.Path));
    }

    [Fact]
    public void AFlatStarLosesItsPictureAfterAFifthOfASecondAndGoesAfterOne()
    {
        using var f = new FrameworkRun();
        var o = f.Host.CreateObject("Star2DPickup", f.Run.Level);
        var picture = f.Host.CreateObject("Star2D", o);
        f.Host.CreateObject("kirakira", o).AddComponent<ParticleEmitter>();
        // The script is added last, when the picture and the emitter already exist as children of
        // the object.
        var script = o.AddComponent<Star2dControlScript>();
        f.Frame();
        Assert.False(o.FindChild("kirakira")!.GetComponent<ParticleEmitter>()!.IsPlaying);

        GameRun.TriggerEnter(script, Body(f, "A"));
        GameRun.TriggerEnter(script, Body(f, "B"));
        Assert.Equal(1, TempStar);
        // The checks fall at 0.15, 0.25 and 1.05 s after the touch, on either side of the
        // picture's end at 0.2 s and past the whole object's end at 1 s.
        f.Host.RunSeconds(0.15f);
        Assert.False(picture.IsDestroyed);
        f.Host.RunSeconds(0.1f);
        Assert.True(picture.IsDestroyed);
        Assert.False(o.IsDestroyed);
        f.Host.RunSeconds(0.8f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void PickupsLeftInAReplacedLevelKeepWhatTheyCounted()
    {
        using var f = new FrameworkRun();
        var coin = Place(f, "Coin", new Vector3(-0.5f, 11, 0));
        GameRun.TriggerEnter(coin.GetComponent<CoinControllerScript>()!, Body(f, "A"));
        // The mode NEXT makes the game replace the level, and the coin goes with it before its own
        // second is up. The count must not depend on the coin living that long.
        GameMode = E_GAME_MODE.NEXT;
        f.Frames(2);
        Assert.True(coin.IsDestroyed);
        Assert.Equal(1, TempCoin);
    }
    /// <summary>
    /// The cutter stays where the last stroke left it. A retry loads the level again in place, and a pickup
    /// that comes back under the resting cutter must wait for a swipe, not count at once.
    /// </summary>
    [Theory]
    [InlineData(1, "Star1")]
    [InlineData(4, "Coin1")]
    public void APickupThatReappearsUnderTheRestingCutterIsNotCollected(int stage, string name)
    {
        using var s = new LevelSession(stage);
        s.Frame();
        // The position is read before the swipe, while the pickup surely exists; the later strokes
        // and the reloaded pickup share it.
        var at = s.Level.FindChild(name)!.Transform.Position;
        // A swipe that ends on the pickup takes it, as a swipe should.
        s.Play(s.Drag(0.1, at + new Vector3(-1.5f, 0, 0), at));
        s.Seconds(0.6f);
        Assert.True(s.Level.FindChild(name)!.GetComponent<PickupScript>()!.GetFlg);

        BtnRetry(s);
        s.Seconds(1f);

        // The retry has built the level anew, so the pickup must be looked up again; the old
        // reference belongs to the level that was replaced.
        var again = s.Level.FindChild(name)!;
        Assert.False(again.GetComponent<PickupScript>()!.GetFlg);
        Assert.Equal(0, TempCoin);
        Assert.Equal(0, TempStar);

        // A new swipe through it still takes it.
        s.Play(s.Drag(0.1, at + new Vector3(-1.5f, 0, 0), at + new Vector3(1.5f, 0, 0)));
        s.Seconds(0.6f);
        Assert.True(again.GetComponent<PickupScript>()!.GetFlg);
    }

    /// <summary>
    /// Releases the pointer on the retry button directly, which moves no cutter and so leaves it
    /// resting on the pickup's place.
    /// </summary>
    static void BtnRetry(LevelSession s)
    {
        var retry = s.Host.Scene.Find("Canvas")!.GetComponentInChildren<BtnRetryScript>()!;
        retry.PointerUpUI();
    }

    [Fact]
    public void AFallingStoneOrCutPieceCollectsNothing()
    {
        using var f = new FrameworkRun(() => CoinCount = 3);
        var coin = Place(f, "Coin", new Vector3(-0.5f, 11, 0));
        var stone = f.Host.CreateObject("Stone", f.Run.Level);
        stone.Transform.Position = new Vector3(-0.5f, 13, 0);
        stone.AddComponent<SphereCollider>().radius = 0.3f;
        stone.AddComponent<RigidBody>();

        f.Host.RunSeconds(2f);

        // The stone starts at 13 and the coin hangs at 11, so a height below 10 proves that it
        // went past. Without this, a stone that never moved would pass the test.
        Assert.True(stone.Transform.Position.Y < 10, "the stone did not fall through the coin");
        Assert.False(coin.IsDestroyed);
        Assert.False(coin.GetComponent<CoinControllerScript>()!.GetFlg);
        Assert.Equal(0, TempCoin);
    }

    /// <summary>The rising lava reaches the coin of stage 9 with nobody touching it: the coin burns, uncounted.</summary>
    [Fact]
    public void RisingLavaBurnsACoinWithoutCountingIt()
    {
        using var s = new LevelSession(9);
        s.Frame();
        var coin = s.Level.FindChild("Coin1")!;
        var script = coin.GetComponent<CoinControllerScript>()!;
        var lava = s.Level.FindChild("Lava")!;
        float y0 = lava.Transform.Position.Y;
        // Waits at most 1200 frames for the coin to be marked or destroyed, whichever comes first.
        for (int i = 0; i < 60 * 20 && !script.GetFlg && !coin.IsDestroyed; i++) s.Frame();

        // Rules out that the coin ended for some other reason before the lava had moved.
        Assert.True(lava.Transform.Position.Y > y0 + 1f, "the lava never rose to the coin");
        Assert.Equal(0, TempCoin);
        s.Seconds(1.5f);
        Assert.True(coin.IsDestroyed, "the lava left the coin standing in it");
        // Counted again after the removal, since a late count would slip past the first check.
        Assert.Equal(0, TempCoin);
        Assert.DoesNotContain(s.Log.Errors, e => e.Contains("Coin1", StringComparison.Ordinal));
    }
}
