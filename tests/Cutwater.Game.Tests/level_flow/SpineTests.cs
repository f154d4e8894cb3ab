/*
 * Drives the game scene frame by frame through GameRun and checks how a level starts, ends, is
 * swapped for the next and is drawn at random past the last one. The tests steer the game through
 * shared statics: they write status, GameMode, StageNum or NowLevel, run frames, and read back
 * those statics, the store, the analytics events and the scene tree. What the opening load depends
 * on has to be set before the first frame runs. GameMode and status are separate: status tells how
 * the level itself goes, and GameMode follows it or is set to NEXT to ask for another level.
 */
using System.Numerics;
using Cutwater.Engine;
using Vantrel;
using static GameMainScript;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

public sealed class SpineTests
{
    [Fact]
    public void StartingTheSceneSetsTuningLoadsTheLevelAndPlacesTheChosenSkinAtTheStart()
    {
        using var run = new GameRun();
        run.Store.SetInt("VibeSelect", 2);
        // The number in the selected key picks the template: ItemObj12 must give the body colour
        // of Player12. The last assertion, that Player1 looks different, keeps a fallback to the
        // first skin from passing.
        run.Store.SetString("SelectObj", "ItemObj12");
        run.Store.SetInt("ItemObj12", 1);
        // The start rewrites slots 1 to 5 and leaves slot 0, so 77 must survive while the 1 in
        // slot 3 becomes 200. The stray 5 added to GachaPrice must vanish, which shows that the
        // list is rebuilt and not appended to.
        RouletteItemNum[0] = 77;
        RouletteItemNum[3] = 1;
        GachaPrice.Add(5);
        Assert.Equal(GAME_STATUS.PRE, status);

        run.Frame();

        Assert.Equal(GAME_STATUS.PLAY, status);
        Assert.Equal((20, 5, "GameMain", 100, 10), (GameMaxLevel, GameUpProgress, GameSceneName, ProgressCoinNum, RouletteBlank));
        Assert.Equal(new[] { 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000 }, GachaPrice);
        Assert.Equal(new[] { 77, 100, 150, 200, 300, 500 }, RouletteItemNum);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, run.Store.GetInt("VibeSelect", -1));
        Assert.Equal(36, ItemObjList.Count);
        Assert.Equal(60, run.Host.Time.TargetFrameRate);
        Assert.Equal(new[] { "Start" }, run.Analytics.Events);
        Assert.Empty(run.Log.Errors);

        var level = run.Level!;
        Assert.Equal("Stage1", level.Name);
        Assert.Same(run.Controller.Object, level.Parent);
        var player = run.Player!;
        Assert.Equal("Player", player.Name);
        Assert.Equal("Player", player.Tag);
        var start = level.FindChild("StartPos")!.Transform;
        Assert.True(Vector3.Distance(start.Position, player.Transform.Position) < 1e-5f);
        // A quaternion and its negation are the same rotation, so the dot product is compared by
        // its absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(start.Rotation, player.Transform.Rotation)) > 0.99999f);
        Assert.Equal(BodyColor(run.Host, "Prefab/Player/Player12"), BodyColor(player));
        Assert.NotEqual(BodyColor(run.Host, "Prefab/Player/Player1"), BodyColor(player));
    }

    [Fact]
    public void EveryStartOfTheSceneReportsStartOnce()
    {
        using var run = new GameRun();
        run.Frames(3);
        run.Host.LoadScene("GameMain");
        run.Frames(3);
        Assert.Equal(2, run.EventCount("Start"));
        // A second load must replace the first controller, not add one beside it.
        Assert.Single(run.Host.Scene.Roots, r => r.Name == "StageLevelController");
    }

    [Theory]
    [InlineData(GAME_STATUS.FINISH, E_GAME_MODE.CLEAR, "Clear")]
    [InlineData(GAME_STATUS.FAILED, E_GAME_MODE.FAILED, "Failed")]
    public void TheEndOfALevelBecomesTheGameModeThreeSecondsLaterOnce(GAME_STATUS end, E_GAME_MODE mode, string report)
    {
        using var run = new GameRun();
        run.Frames(5);
        status = end;
        // Both times are read before a frame runs, so their difference may pass three seconds by
        // one step at most; 1e-6 absorbs rounding. If the mode never changes, fired stays -1 and
        // the range check fails.
        double seen = run.Host.Time.Now;
        double fired = -1;
        for (int i = 0; i < 400 && fired < 0; i++)
        {
            double now = run.Host.Time.Now;
            run.Frame();
            if (GameMode == mode) fired = now;
        }
        Assert.InRange(fired - seen, 3.0 - 1e-6, 3.0 + GameRun.Dt);
        Assert.Equal(1, run.EventCount(report));

        // The mode is put back by hand while status is left alone: an end that fired twice would
        // change the mode again or raise the event count.
        GameMode = E_GAME_MODE.PLAY;
        run.Frames(400);
        Assert.Equal(E_GAME_MODE.PLAY, GameMode);
        Assert.Equal(1, run.EventCount(report));
    }

    [Fact]
    public void AFailureAfterTheFinishDoesNotChangeTheOutcome()
    {
        using var run = new GameRun();
        run.Frames(2);
        status = GAME_STATUS.FINISH;
        // The finish is seen before the failure overwrites status, so the outcome must be held
        // from then on; reading status again at the end of the delay would give FAILED.
        run.Frames(30);
        status = GAME_STATUS.FAILED;
        run.Frames(200);
        Assert.Equal(E_GAME_MODE.CLEAR, GameMode);
        Assert.Equal(0, run.EventCount("Failed"));
    }

    [Fact]
    public void NextReloadsInPlaceAndTheOldLevelIsGoneAtOnce()
    {
        using var run = new GameRun();
        run.Frames(2);
        var old = run.Level!;
        var oldPlayer = run.Player!;
        StageNum = 2;
        GameMode = E_GAME_MODE.NEXT;

        // A single frame has to do the whole exchange: destroy the old level and player, load
        // Stage2 and set the mode back to PLAY.
        run.Frame();

        Assert.True(old.IsDestroyed);
        Assert.True(oldPlayer.IsDestroyed);
        Assert.Equal(E_GAME_MODE.PLAY, GameMode);
        Assert.Equal("Stage2", run.Level!.Name);
        Assert.Single(run.Controller.Object.Children);
        Assert.NotNull(run.Player);
        // The lookup by tag must find the new player, not the destroyed one.
        Assert.Same(run.Player, run.Host.Scene.FindWithTag("Player"));
        run.Frame();
        Assert.Equal(GAME_STATUS.PLAY, status);
    }

    [Fact]
    public void TheOldLevelIsHiddenBeforeTheNewOneStarts()
    {
        using var run = new GameRun();
        run.Frames(2);
        var old = run.Level!;
        status = GAME_STATUS.FAILED;
        GameMode = E_GAME_MODE.NEXT;
        // The old level is handed to the probe, because run.Level gives the new one once the swap
        // is done.
        var probe = run.Controller.Object.AddComponent<LevelProbe>();
        probe.Watch = old;

        run.Frame();

        Assert.False(probe.OldActiveAfterReload);
    }

    /// <summary>Sees the scene between the controller's update and the end of the frame.</summary>
    internal sealed class LevelProbe : Behaviour
    {
        public SceneObject? Watch;
        /// <summary>
        /// Starts true so that the test also fails when the probe never gets to look.
        /// </summary>
        public bool OldActiveAfterReload = true;
        protected override void Update()
        {
            // The mode is NEXT until the reload is done and PLAY after it, so PLAY marks the
            // moment to look at the old level.
            if (Watch != null && GameMode == E_GAME_MODE.PLAY) OldActiveAfterReload = Watch.ActiveInHierarchy;
        }
    }

    [Fact]
    public void ReplacingTheLevelDropsItsPendingEnd()
    {
        using var run = new GameRun();
        run.Frames(2);
        status = GAME_STATUS.FINISH;
        run.Frames(60);
        GameMode = E_GAME_MODE.NEXT;
        // If the delayed end outlived the swap, the mode would turn to CLEAR during these frames.
        run.Frames(300);
        Assert.Equal(E_GAME_MODE.PLAY, GameMode);
        // The finished level is still reported as cleared, once, when it goes.
        Assert.Equal(1, run.EventCount("Clear"));
        Assert.Equal(GAME_STATUS.PLAY, status);
    }

    [Fact]
    public void AStageNumberPastTheLastTemplateLoadsARandomOneAndStoresIt()
    {
        // Gives each number from 2 to 20 a template, so whatever is drawn in the checked range can
        // be loaded.
        using var content = TestContent.Copy(root => { for (int n = 2; n <= 20; n++) TestContent.CopyLevel(root, n); });
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 12; seed++)
        {
            using var run = new GameRun(content.Path, seed: seed);
            StageNum = 22;
            run.Frame();
            int stage = StageNum;
            // The drawn number must agree in StageNum, the store and the name of the loaded level.
            // NowLevel still reads 1: the draw changes which level is shown, not how far the
            // player has come.
            Assert.InRange(stage, 1, 20);
            Assert.Equal(stage, run.Store.GetInt("StageNum"));
            Assert.Equal("Stage" + stage, run.Level!.Name);
            Assert.Equal(1, NowLevel);
            Assert.Empty(run.Log.Errors);
            seen.Add(stage);
        }
        Assert.True(seen.Count > 3, "the fallback should not always pick the same level");
    }

    [Fact]
    public void PastTheLastLevelEachNextShowsALevelOtherThanTheOneJustPlayed()
    {
        using var run = new GameRun(seed: 5);
        // The player starts on the last level, so the first ClearStage takes NowLevel past it and
        // later levels are drawn.
        NowLevel = TestContent.Stages().Length;
        run.Frames(2);
        var shown = new List<string> { run.Level!.Name };
        for (int i = 0; i < 30; i++)
        {
            ClearStage();
            GameMode = E_GAME_MODE.NEXT;
            run.Frames(3);
            shown.Add(run.Level!.Name);
            // Only neighbours must differ; a level may come back later. The distinct count below
            // rules out swinging between a few levels.
            Assert.NotEqual(shown[^2], shown[^1]);
            Assert.Equal("Stage" + StageNum, shown[^1]);
        }
        Assert.True(shown.Distinct().Count() > 8, string.Join(", ", shown));
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void TheDrawAfterARestartStillStepsOverTheLevelClearedBeforeIt()
    {
        using var dir = new TempDir();
        var save = Path.Combine(dir.Path, "save.db");
        int cleared;
        // The first game is disposed at the end of this block, before its save file is copied.
        using (var first = new TestGameBuilder().SaveFile(save).Seed(1).Before(() => NowLevel = GameTuning.LEVEL_COUNT + 1).Scene("GameMain").Build())
        {
            first.Frames(2);
            cleared = StageNum;
            // NEXT banks the clear; the game is closed before the next level is drawn (on a reward screen, say).
            ClearStage();
        }
        // A new session drops what the first game held in memory, so a restart can know of the
        // clear only from the save file.
        GameSession.Current = new GameSession();
        var drawn = new List<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            // Each seed plays on its own copy, since a game may write to its save and the next
            // seed must start from the same state.
            var copy = Path.Combine(dir.Path, $"restart{seed}.db");
            File.Copy(save, copy);
            using var again = new TestGameBuilder().SaveFile(copy).Seed(seed).Scene("GameMain").Build();
            again.Frames(2);
            // LEVEL_COUNT + 1 from the start plus the one banked clear gives LEVEL_COUNT + 2.
            Assert.Equal(GameTuning.LEVEL_COUNT + 2, NowLevel);
            drawn.Add(StageNum);
            Assert.Equal("Stage" + StageNum, again.Host.Scene.FindComponent<StageLevelControllerScript>()!.CurrentLevel!.Name);
            GameSession.Current = new GameSession();
        }
        Assert.DoesNotContain(cleared, drawn);
        Assert.True(drawn.Distinct().Count() > 8, string.Join(", ", drawn));
    }

    [Fact]
    public void TestModeReloadsTheHandPlacedLevelWhateverTheStageNumber()
    {
        using var run = new GameRun(loadScene: false);
        var controllerObject = run.Host.CreateObject("StageLevelController");
        var placed = run.Host.Instantiate("Prefab/Level/Stage2", controllerObject)!;
        placed.Name = "Stage2(Clone)";
        var controller = controllerObject.AddComponent<StageLevelControllerScript>();
        // Set before the first frame, so the controller's start already takes the placed level's
        // name, without "(Clone)", over StageNum, which asks for level 1.
        controller.IsDummy = true;
        StageNum = 1;

        run.Frame();

        Assert.True(placed.IsDestroyed);
        var level = controller.CurrentLevel!;
        Assert.Equal("Stage2", level.Name);
        Assert.NotSame(placed, level);
        Assert.NotNull(level.FindChild("Player"));

        GameMode = E_GAME_MODE.NEXT;
        run.Frame();
        Assert.True(level.IsDestroyed);
        Assert.Equal("Stage2", controller.CurrentLevel!.Name);
        Assert.Equal(1, StageNum);
    }

    /// <summary>
    /// Height over width is 1.78, 1.67 and 2.17 in turn. Only the last moves the camera; a squatter
    /// screen does not bring it nearer than -38.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, -38f)]
    [InlineData(1080, 1800, -38f)]
    [InlineData(1080, 2340, -44.902f)]
    public void TheCameraStepsBackOnTallerScreens(int width, int height, float z)
    {
        using var run = new GameRun(width: width, height: height);
        run.Frame();
        var p = run.Host.MainCamera!.Transform.Position;
        Assert.Equal(0f, p.X);
        Assert.Equal(7.98f, p.Y, 4);
        Assert.Equal(z, p.Z, 2);
    }

    [Theory]
    [InlineData(5, E_GAME_MODE.BONUS_CLEAR)]
    [InlineData(3, E_GAME_MODE.REVIEW_CLEAR)]
    [InlineData(1, E_GAME_MODE.CLEAR)]
    [InlineData(12, E_GAME_MODE.CLEAR)]
    public void TheCharacterEnteringTheClearTriggerSetsTheModeByStage(int stage, E_GAME_MODE mode)
    {
        using var run = new GameRun();
        run.Frames(2);
        var trigger = run.Host.CreateObject("Clear", run.Level);
        var clear = trigger.AddComponent<ClearScript>();
        trigger.AddComponent<BoxCollider>().isTrigger = true;
        var stone = run.Host.CreateObject("Stone").AddComponent<SphereCollider>();
        // The number changes after the level has loaded, so the mode must come from StageNum and
        // not from the level in the scene. FAILED is a marker that none of the cases expects.
        StageNum = stage;
        GameMode = E_GAME_MODE.FAILED;

        // A stone (a cut piece falling into the gate) wins nothing.
        GameRun.TriggerEnter(clear, stone);
        Assert.Equal(E_GAME_MODE.FAILED, GameMode);

        GameRun.TriggerEnter(clear, run.Player!.GetComponent<Collider>()!);
        Assert.Equal(mode, GameMode);
        Assert.Equal(GAME_STATUS.PLAY, status);
    }

    static Color BodyColor(SceneObject skin) => skin.FindChild("Model/Body")!.GetComponent<MeshRenderer>()!.Material.color;

    /// <summary>
    /// Reads the colour from a temporary instance and removes it at once, so that no second skin
    /// stays in the scene.
    /// </summary>
    static Color BodyColor(Host host, string template)
    {
        var o = host.Instantiate(template)!;
        var c = BodyColor(o);
        host.DestroyImmediate(o);
        return c;
    }
}
