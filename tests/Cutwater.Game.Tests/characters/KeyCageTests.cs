/*
 * Taps the key of level 8 through the pointer and follows what comes of it: key and hint vanish,
 * the cage opens, and a second later the character walks. The other tests each take away one
 * condition, such as a level still in play, a free line to the key or a living character object.
 * They wait longer than that second before checking that nothing happened, so a delayed opening
 * would be noticed.
 */
using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;

namespace Cutwater.Game.Tests;

/// <summary>The key and cage of the eighth level, tapped as a player taps them.</summary>
public sealed class KeyCageTests
{
    /// <summary>
    /// A point on the viewer's side of the key, which lies towards smaller Z.
    /// </summary>
    static Vector3 KeyFront(MechanismLevel l) => l.Find("Key").Transform.Position - new Vector3(0, 0, 0.6f);

    [Fact]
    public void ATapOnTheKeyOpensTheCageAndTheWalkStartsOneSecondLater()
    {
        using var l = new MechanismLevel(8);
        var key = l.Find("Key");
        var cage = l.Find("Cage");
        var help = l.PlayerScript.help;
        Assert.True(l.Find("KeyPointer").ActiveSelf);

        l.Tap(KeyFront(l));
        // The tap takes up frames of its own, so the press is dated two frames back.
        double tappedAt = l.Host.Time.Now - 2 * GameRun.Dt;

        Assert.False(key.ActiveSelf);
        Assert.False(l.Find("KeyPointer").ActiveSelf);
        if (help != null) Assert.False(help.ActiveSelf);
        Assert.Equal("Opening", cage.GetComponent<AnimationController>()!.CurrentStateName);
        while (!l.PlayerScript.isMove && l.Host.Time.Now - tappedAt < 2) l.Frame();
        // The wait above gives up after 2 seconds, so a walk that never starts fails here instead
        // of looping for ever.
        Assert.InRange(l.Host.Time.Now - tappedAt, 1f - GameRun.Dt, 1f + 2 * GameRun.Dt);
        Assert.False(cage.ActiveSelf);
        Assert.Empty(l.Log.Errors);
    }

    [Theory]
    [InlineData(GAME_STATUS.CLEAR)]
    [InlineData(GAME_STATUS.FINISH)]
    [InlineData(GAME_STATUS.FAILED)]
    public void ATapAfterTheLevelEndedDoesNothingAndThePulseStaysGone(GAME_STATUS ended)
    {
        using var l = new MechanismLevel(8);
        var pointer = l.Find("KeyPointer");
        // Pause returns how many tweens it stopped, which makes it a probe: 1 while the pulse runs
        // and 0 once it is gone. Resume then undoes the probe.
        Assert.Equal(1, l.Host.Tweens.Pause(pointer));
        l.Host.Tweens.Resume(pointer);
        status = ended;
        l.Frame();
        Assert.False(pointer.ActiveSelf);
        Assert.Equal(0, l.Host.Tweens.Pause(pointer));

        l.Tap(KeyFront(l));
        l.Seconds(1.5f);
        Assert.True(l.Find("Key").ActiveSelf);
        Assert.True(l.Find("Cage").ActiveSelf);
        Assert.False(l.PlayerScript.isMove);
        Assert.False(pointer.ActiveSelf);
    }

    [Fact]
    public void AnotherKeyColliderInFrontTakesTheTap()
    {
        using var l = new MechanismLevel(8);
        var at = l.Find("Key").Transform.Position;
        // Stands between the viewer and the key on the key's own layer, so the ray meets it first.
        // It has no key script, so the tap ends there.
        l.Box("Decoy", at - new Vector3(0, 0, 1.2f), new Vector3(1.5f, 1.5f, 0.2f), trigger: true, layer: "Key");
        l.Tap(KeyFront(l) - new Vector3(0, 0, 1.2f));
        l.Seconds(1.2f);
        Assert.True(l.Find("Key").ActiveSelf);
        Assert.False(l.PlayerScript.isMove);
    }

    [Fact]
    public void ATapBesideTheKeyDoesNothing()
    {
        using var l = new MechanismLevel(8);
        l.Tap(KeyFront(l) + new Vector3(-2f, 0, 0));
        l.Seconds(1.2f);
        Assert.True(l.Find("Key").ActiveSelf);
        Assert.False(l.PlayerScript.isMove);
    }

    [Fact]
    public void WithoutACharacterTheOpenedCageIsALoggedNoOp()
    {
        using var l = new MechanismLevel(8);
        // Removed before the tap, so the cage still opens but finds nobody to set walking; that
        // must end in a log entry and not an exception.
        l.Host.DestroyImmediate(l.Player);
        l.Tap(KeyFront(l));
        l.Seconds(1.2f);
        Assert.False(l.Find("Cage").ActiveSelf);
        Assert.Contains(l.Log.Errors, e => e.Contains("KeyButtonScript") && e.Contains("no player"));
    }
}
