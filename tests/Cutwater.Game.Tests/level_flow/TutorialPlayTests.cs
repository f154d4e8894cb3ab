/*
 * Runs levels through LevelSession, or through GameRun where the player's progress matters, and
 * checks which hint objects are active as play goes on. PlayReplayFile and Play hand over the
 * pointer input; the frames run afterwards act it out, so each check comes after Frame, Seconds or
 * PlayOut. Objects are looked up before the play and kept, which lets a test compare the same hint
 * before and after the move it teaches.
 */
using System.Numerics;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Game.Tests;

/// <summary>
/// What a new player is shown on the shipped first levels, played with their own replays: the hand on the
/// first cut, the star and the wire, the lever's swipe, the advice line, the slash of a stroke.
/// </summary>
public class TutorialPlayTests
{
    /// <summary>
    /// Looked up anew at each call. The null-forgiving marks check nothing: without a Canvas the
    /// call throws.
    /// </summary>
    static SceneObject Banner(LevelSession s) => s.Host.Scene.Find("Canvas")!.FindChild("HintBanner")!;

    [Fact]
    public void TheFirstCutIsShownByAHandThatGoesOnceTheBlockIsCut()
    {
        using var s = new LevelSession(1);
        s.Frame();
        var hand = s.Level.FindChild("CutHint/Pointer")!;
        bool shown = false;
        // One visible frame out of 40 is enough, so the test does not depend on when exactly the
        // hand shows.
        for (int i = 0; i < 40; i++) { s.Frame(); shown |= hand.ActiveSelf; }
        Assert.True(shown, "the hand never showed before the cut");
        // The advice line speaks the player's language (a host without a platform is no Japanese player).
        Assert.True(Banner(s).ActiveSelf);
        Assert.Equal("Swipe across the hanging block to cut it!", Banner(s).FindChild("TxtHint")!.GetComponent<Text>()!.text);

        s.PlayReplayFile(1);
        // PlayOut runs the queued replay, given 15 seconds here, and returns the game mode it
        // ended in.
        Assert.Equal(GlobalDataScript.E_GAME_MODE.CLEAR, s.PlayOut(15f));
        Assert.True(s.Level.FindChild("Block1") == null, "the replay did not cut the gate");
        Assert.False(hand.ActiveSelf);
        Assert.False(Banner(s).ActiveSelf, "the advice line outlived the level");
    }

    [Theory]
    [InlineData(6, "Cut the slab under the turret!")]
    [InlineData(7, "Harden the lava, then climb the ladder!")]
    [InlineData(8, "Tap the key to open the cage!")]
    [InlineData(9, "Tap the faucet: its water hardens the lava!")]
    [InlineData(10, "Drag the floor over the lava, then tap the key!")]
    public void EachLevelWithANewMechanismOpensWithAnAdviceLine(int stage, string advice)
    {
        using var s = new LevelSession(stage);
        // The advice is read half a second in, with no input given, so it must come up by itself.
        s.Seconds(0.5f);
        Assert.True(Banner(s).ActiveSelf, $"level {stage} shows no advice line");
        Assert.Equal(advice, Banner(s).FindChild("TxtHint")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The line shows while the player's level has not passed the stage: stage 13 shows it at level
    /// 13 and hides it at 14. Stage 9 at level 25 is an old level met again.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(13, 13, true)]
    [InlineData(13, 14, false)]
    [InlineData(9, 25, false)]
    public void TheAdviceLineIsShownUntilTheLevelHasBeenCleared(int stage, int playersLevel, bool shown)
    {
        using var run = new GameRun(loadScene: false);
        // Both numbers must be set before the scene loads, which is why the run is built without
        // it.
        GlobalDataScript.NowLevel = playersLevel;
        GlobalDataScript.StageNum = stage;
        Assert.True(run.Host.LoadSceneNow("GameMain"));
        for (int i = 0; i < 30; i++) run.Frame();

        Assert.Equal("Stage" + stage, run.Level!.Name);
        var banner = run.Host.Scene.Find("Canvas")!.FindChild("HintBanner")!;
        Assert.Equal(shown, banner.ActiveSelf);
    }

    // A panel opened over the level (each result panel) must not have the advice line peeking above its ribbon:
    // the line hides while it is open, whatever the level's own status still reads.
    [Theory]
    [InlineData(Vantrel.GlobalDataScript.E_GAME_MODE.CLEAR)]
    [InlineData(Vantrel.GlobalDataScript.E_GAME_MODE.BONUS_CLEAR)]
    [InlineData(Vantrel.GlobalDataScript.E_GAME_MODE.REVIEW_CLEAR)]
    [InlineData(Vantrel.GlobalDataScript.E_GAME_MODE.FAILED)]
    public void TheAdviceLineHidesWhileAPanelIsOpen(Vantrel.GlobalDataScript.E_GAME_MODE panel)
    {
        using var s = new LevelSession(3);
        s.Seconds(0.5f);
        Assert.True(Banner(s).ActiveSelf);
        // Only the mode is changed. That status still reads PLAY afterwards shows that the hiding
        // follows GameMode.
        Vantrel.GlobalDataScript.GameMode = panel;
        s.Frame();
        Assert.Equal(GameMainScript.GAME_STATUS.PLAY, GameMainScript.status);
        // ActiveInHierarchy counts the parents too, so the check holds whether the line itself or
        // something above it was switched off.
        Assert.False(Banner(s).ActiveInHierarchy, $"the advice line shows over the {panel} panel");
    }

    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    public void TheCagedCharactersCallForHelpFloatsAboveTheCageRoof(int stage)
    {
        using var s = new LevelSession(stage);
        s.Seconds(0.3f);
        var help = s.Level.GetComponentInChildren<PlayerScript>()!.help!;
        var roof = s.Level.FindChild("Cage/Bars/Top")!;
        Assert.True(help.ActiveInHierarchy);
        // The bubble's tail reaches 0.37 below its centre, the roof's top is 0.05 above its own.
        Assert.True(help.Transform.Position.Y - 0.37f > roof.Transform.Position.Y + 0.05f,
            $"the bubble at {help.Transform.Position.Y} sits on the roof at {roof.Transform.Position.Y}");
    }

    [Fact]
    public void TheFirstLeverShowsItsSwipeAndItsArrowFollowsTheLever()
    {
        using var s = new LevelSession(3);
        s.Frame();
        var lever = s.Level.FindChild("WaterEmitterLever")!;
        var pointer = lever.FindChild("Hint/Pointer")!;
        var down = lever.FindChild("Arrows/ArrowDown")!;
        var up = lever.FindChild("Arrows/ArrowUp")!;
        s.Seconds(0.3f);
        Assert.True(pointer.ActiveSelf, "the swipe-down hint is not shown at the start");
        Assert.True(down.ActiveSelf && !up.ActiveSelf);

        s.PlayReplayFile(3);
        var emitter = lever.GetComponent<WaterEmitterScript>()!;
        // The loop gives up after 600 frames; the assertion after it tells a pulled lever from a
        // timeout.
        for (int i = 0; i < 600 && emitter.state != WaterEmitterScript.STATE.DOWN; i++) s.Frame();
        Assert.Equal(WaterEmitterScript.STATE.DOWN, emitter.state);
        // One more frame lets the hint react to the new state.
        s.Frame();
        Assert.False(pointer.ActiveSelf, "the hint outlived the pull");
        // The water runs, and nothing invites the player to turn it off again.
        for (int i = 0; i < 60; i++)
        {
            s.Frame();
            Assert.False(up.ActiveSelf || down.ActiveSelf, "an arrow shows on the running lever");
        }
        // A level whose solution is to stop the water says so with the up arrow.
        lever.GetComponent<LeverArrowScript>()!.showUp = true;
        // The flag is set by hand while the lever is still down, so the same state must now give
        // the up arrow.
        s.Frame();
        Assert.True(up.ActiveSelf && !down.ActiveSelf);
    }

    [Fact]
    public void TheFirstWireAndTheFirstStarAreHinted()
    {
        using var s = new LevelSession(2);
        s.Frame();
        var wirePointer = s.Level.FindChild("Wire/Hint/Pointer")!;
        var starHand = s.Level.FindChild("StarHint/Pointer")!;
        // The two waits bracket the moment the hint appears: hidden after about 0.8 seconds, shown
        // after about 1.2.
        s.Seconds(0.8f);
        Assert.False(wirePointer.ActiveSelf);
        s.Seconds(0.4f);
        Assert.True(wirePointer.ActiveSelf, "the wire's hint is not shown a second into the level");

        // Swiping through the star collects it, and its hand goes.
        var star = s.Level.FindChild("Star1")!;
        var p = star.Transform.Position;
        // The stroke runs from 1.2 left of the star to 1.2 right of it, so it passes through the
        // centre.
        s.Play(s.Drag(0.05, p + new Vector3(-1.2f, 0, 0), p + new Vector3(1.2f, 0, 0)));
        s.Seconds(1.5f);
        Assert.Equal(1, GlobalDataScript.TempStar);
        Assert.False(starHand.ActiveSelf);
    }

    [Fact]
    public void AStrokeLeavesASlashThatFadesAndAPressOnTheHudLeavesNone()
    {
        using var s = new LevelSession(1);
        s.Frame();
        var trail = s.Host.Scene.FindComponent<SlashTrailScript>()!;
        s.Seconds(0.5f);
        s.Play(s.Drag(0.05, new Vector3(-4.5f, 12f, 0), new Vector3(-1.5f, 12f, 0), duration: 0.3));
        int most = 0;
        // Points fade while the stroke is still being drawn or soon after, so the largest count is
        // kept, not the last one.
        for (int i = 0; i < 20; i++) { s.Frame(); most = Math.Max(most, trail.Count); }
        Assert.True(most >= 5, $"the stroke left {most} points");
        s.Seconds(0.5f);
        Assert.Equal(0, trail.Count);

        var sound = s.Host.Scene.Find("Canvas")!.FindChild("HUD/BtnSound")!;
        var r = s.Host.Ui.GetRect(sound);
        var c = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        // Starts at the button's centre and moves 10 units, so the pointer does travel and only
        // its place on the HUD can keep the slash away.
        s.Play(ScriptedPointer.Drag(0.05, c, c + new Vector2(10, 0), 0.2));
        // Checked in each frame, since a slash that came and faded would escape a single check at
        // the end.
        for (int i = 0; i < 20; i++) { s.Frame(); Assert.Equal(0, trail.Count); }
    }

    [Fact]
    public void TheLavaGlowsWhileLiveAndNotOnceHardened()
    {
        using var s = new LevelSession(3);
        s.Frame();
        // The material is fetched while the lava is live and read again after the replay, so both
        // readings concern the same surface.
        var glow = s.Level.FindChild("Lava/Surface")!.GetComponent<MeshRenderer>()!.Material;
        s.Seconds(0.5f);
        Assert.True(glow.EffectiveAlpha > 0.5f, $"the live lava shows {glow.EffectiveAlpha}");
        s.PlayReplayFile(3);
        s.PlayOut(20f);
        // isActive turning false confirms that the lava hardened; without it a missing glow would
        // prove little.
        Assert.False(s.Level.FindChild("Lava")!.GetComponent<LavaScript>()!.isActive);
        Assert.Equal(0f, glow.EffectiveAlpha);
    }
}
