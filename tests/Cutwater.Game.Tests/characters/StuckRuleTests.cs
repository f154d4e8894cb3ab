using System.Numerics;
using Cutwater.Engine;
using static GameMainScript;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>
/// A level ends by itself only once it can no longer be won: a held walker with a move left waits for the
/// player (the restart button pulses and the advice line says what to try); with none left the level is lost.
/// </summary>
public sealed class StuckRuleTests
{
    static SceneObject Banner(LevelSession s) => s.Host.Scene.Find("Canvas")!.FindChild("HintBanner")!;
    static string BannerText(LevelSession s) => Banner(s).FindChild("TxtHint")!.GetComponent<Text>()!.text;
    static SceneObject Restart(LevelSession s) => s.Host.Scene.Find("Canvas")!.FindChild("HUD/BtnRestart")!;

    /// <summary>
    /// Level 1 with the bridge skimmed: the nick takes a corner off, the cut sets the walker off, and it walks
    /// up to the gate and waits there. The gate can still be cut, so the level waits too.
    /// </summary>
    static LevelSession SkimTheBridge(string language = "en")
    {
        var s = new LevelSession(1, language: language);
        s.Frame();
        var bridge = s.Level.FindChild("Block2")!.GetComponent<Collider>()!.WorldBounds;
        var (from, to) = RecutTests.Across(RecutTests.Stroke.Nick, bridge);
        s.Play(s.Drag(0.5, from, to, 0.2));
        return s;
    }

    [Theory]
    [InlineData("en", "Stuck? Cut again or restart")]
    [InlineData("ja", "動けない？\nもう一度切るか、やり直そう")]
    public void AWalkerHeldAtAGateThatCanStillBeCutWaitsWithTheNudgeShown(string language, string advice)
    {
        using var s = SkimTheBridge(language);
        var gate = s.Level.FindChild("Block1")!;
        var tutorial = BannerText(s);
        double? nudgedAt = null;
        var rest = Restart(s).Transform.LocalScale;
        float biggest = 0;
        while (s.Host.Time.Now < 20)
        {
            s.Frame();
            if (nudgedAt == null && s.PlayerScript.IsNudged) nudgedAt = s.Host.Time.Now;
            biggest = MathF.Max(biggest, Restart(s).Transform.LocalScale.X / rest.X);
        }

        Assert.False(gate.IsDestroyed, "the stroke cut the gate");
        Assert.True(s.PlayerScript.isMove, "the skim did not set the walker off");
        // The old rule failed it here, at about 8.8 s.
        Assert.Equal(GAME_STATUS.PLAY, status);
        Assert.Equal(E_GAME_MODE.PLAY, GameMode);
        Assert.NotNull(nudgedAt);
        Assert.InRange(nudgedAt!.Value, 3, 8);
        Assert.True(Banner(s).ActiveSelf);
        Assert.Equal(advice, BannerText(s));
        Assert.True(biggest > 1.08f, $"the restart button did not pulse (largest scale {biggest})");

        // Cutting the gate now still wins, and the level's own advice comes back with the walk.
        var b = gate.GetComponent<Collider>()!.WorldBounds;
        var (from, to) = RecutTests.Across(RecutTests.Stroke.High, b);
        s.Play(s.Drag(0.1, from, to, 0.2));
        s.Seconds(1.5f);
        Assert.False(s.PlayerScript.IsNudged);
        Assert.Equal(tutorial, BannerText(s));
        Assert.Equal(Restart(s).Transform.LocalScale, rest);
        var end = s.PlayOut(30f);
        Assert.Equal(E_GAME_MODE.CLEAR, end);
        Assert.Empty(s.Log.Errors);
    }

    /// <summary>
    /// The same wait with nothing left to cut: no move is left that could free the walker, so the level
    /// is lost once the walk has been held <see cref="PlayerScript.STUCK_TIME"/>.
    /// </summary>
    [Fact]
    public void AWalkerHeldWithNoMoveLeftLosesTheLevel()
    {
        using var s = SkimTheBridge();
        s.Seconds(1.5f);
        // The gate and the bridge's kept piece lose their cutters: nothing the player could do is left.
        var cuts = new List<MeshCutScript>();
        s.Level.GetComponentsInChildren(cuts);
        Assert.Equal(2, cuts.Count);
        foreach (var c in cuts) c.Enabled = false;
        double? heldSince = null;
        float furthest = float.MinValue;
        for (int i = 0; i < 60 * 30 && status == GAME_STATUS.PLAY; i++)
        {
            s.Frame();
            float x = s.Player.Transform.Position.X;
            if (x > furthest + PlayerScript.STUCK_MARGIN) { furthest = x; heldSince = s.Host.Time.Now; }
        }
        Assert.Equal(GAME_STATUS.FAILED, status);
        Assert.True(s.PlayerScript.IsStuck);
        Assert.InRange(s.Host.Time.Now - heldSince!.Value, PlayerScript.STUCK_TIME - 0.5, PlayerScript.STUCK_TIME + 1.5);
        Assert.Equal(E_GAME_MODE.FAILED, s.PlayOut(5f));
    }

    [Fact]
    public void TheMovesLeftAreTheCuttableBlocksLeversFaucetsKeysAndFloors()
    {
        var moves = new MovesLeft();
        // Level 1: the gate and the bridge; once both are cut (the kept pieces cuttable again) the pieces count.
        using (var s = new LevelSession(1))
        {
            s.Frame();
            Assert.NotNull(moves.Any(s.Level));
            var cuts = new List<MeshCutScript>();
            s.Level.GetComponentsInChildren(cuts);
            foreach (var c in cuts) c.Object.SetActive(false);
            Assert.Null(moves.Any(s.Level));
        }
        foreach (var stage in TestContent.Stages())
        {
            using var s = new LevelSession(stage);
            s.Frame();
            // Every level starts with a move to make.
            Assert.True(moves.Any(s.Level) != null, $"Stage{stage} starts with no move left");
        }
    }
}
