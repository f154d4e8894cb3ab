/*
 * Breaks copies of the game's content in one way at a time and checks which level, player and
 * logged errors result. Each test edits its copy through TestContent, starts a GameRun on it and
 * sets any stage number or stored choice before the first frame, since that is when the level and
 * skin are built. Skins are told apart by body colour, compared with a fresh instance of the
 * template expected.
 */
using System.Text.RegularExpressions;
using Cutwater.Engine;
using Vantrel;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>Broken level or skin data: a logged error naming the culprit and the next loadable level, never a crash.</summary>
public sealed class SpineFailureTests
{
    /// <summary>
    /// Renames the marker instead of cutting the text, so the file still parses and the level fails
    /// only for want of a start point.
    /// </summary>
    static void RemoveStartPos(string root, int stage)
    {
        var file = TestContent.LevelFile(root, stage);
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"StartPos\"", "\"SpawnPoint\""));
    }

    [Fact]
    public void ALevelWithoutAStartPointGivesWayToTheNextLevel()
    {
        using var content = TestContent.Copy(root => RemoveStartPos(root, 1));
        using var run = new GameRun(content.Path);

        run.Frames(2);

        Assert.Contains(run.Log.Errors, e => e.Contains("Stage1") && e.Contains("StartPos"));
        Assert.Equal("Stage2", run.Level!.Name);
        Assert.Equal(2, StageNum);
        Assert.NotNull(run.Player);
        // One child means the rejected Stage1 was not left standing beside its replacement.
        Assert.Single(run.Controller.Object.Children);
        Assert.Equal(GameMainScript.GAME_STATUS.PLAY, GameMainScript.status);
    }

    [Fact]
    public void TheSearchForALoadableLevelWrapsPastTheLast()
    {
        // Stage 2 is unusable and nothing follows it, so the search has to come round to stage 1.
        using var content = TestContent.Copy(root => { TestContent.OnlyLevels(root, 1, 2); RemoveStartPos(root, 2); });
        using var run = new GameRun(content.Path);
        StageNum = 2;

        run.Frames(2);

        Assert.Equal("Stage1", run.Level!.Name);
        Assert.Equal(1, StageNum);
    }

    [Fact]
    public void AMissingRandomReplacementFallsBackToALevelThatExists()
    {
        // Only Stage2 exists among 1..10, so the random pick is usually missing too.
        using var content = TestContent.Copy(root => TestContent.OnlyLevels(root, 2));
        // Several seeds vary the random pick, so the result does not hang on one lucky draw.
        for (int seed = 0; seed < 6; seed++)
        {
            using var run = new GameRun(content.Path, seed: seed);
            // Stage 12 lies past the stages that exist, which sends the game to a random pick.
            StageNum = 12;
            run.Frame();
            Assert.Equal("Stage2", run.Level!.Name);
            Assert.Equal(2, StageNum);
            // The stage actually shown is the one saved, not the 12 asked for.
            Assert.Equal(2, run.Store.GetInt("StageNum"));
        }
    }

    [Fact]
    public void WithNoLoadableLevelTheSceneRunsOnWithoutOne()
    {
        using var content = TestContent.Copy(root => { TestContent.OnlyLevels(root, 2); RemoveStartPos(root, 2); });
        using var run = new GameRun(content.Path);

        run.Frames(3);
        // Asking for the next level must also end when none can be loaded: the mode returns to
        // PLAY rather than staying on NEXT and trying again each frame.
        GameMode = E_GAME_MODE.NEXT;
        run.Frames(3);

        Assert.Null(run.Level);
        Assert.Empty(run.Controller.Object.Children);
        Assert.Equal(E_GAME_MODE.PLAY, GameMode);
        Assert.Contains(run.Log.Errors, e => e.Contains("Stage2") && e.Contains("StartPos"));
        Assert.Contains(run.Log.Errors, e => e.Contains("no level template"));
        Assert.DoesNotContain(run.Log.Errors, e => e.Contains("failed:"));
    }

    [Fact]
    public void AChoiceNamingNoListedSkinWearsTheFirstSkin()
    {
        using var run = new GameRun();
        run.Store.SetString("SelectObj", "ItemObj99");

        run.Frame();

        Assert.Contains(run.Log.Errors, e => e.Contains("SelectObj") && e.Contains("ItemObj99"));
        Assert.NotNull(run.Player);
        Assert.Equal(BodyColor(run.Host, "Prefab/Player/Player1"), BodyColor(run.Player!));
        // The stored choice is the player's; a bad one is reported, not rewritten.
        Assert.Equal("ItemObj99", run.Store.GetString("SelectObj"));
    }

    [Fact]
    public void AChosenSkinWhoseTemplateIsMissingWearsTheFirstSkin()
    {
        // Only this skin's file is removed; the choice itself is valid, so the fault shows up when
        // the template is loaded and not when the name is looked up.
        using var content = TestContent.Copy(root => File.Delete(Path.Combine(root, "Prefab", "Player", "Player5.json")));
        using var run = new GameRun(content.Path);
        run.Store.SetString("SelectObj", "ItemObj5");
        run.Store.SetInt("ItemObj5", 1);

        run.Frame();

        Assert.Contains(run.Log.Errors, e => e.Contains("Prefab/Player/Player5"));
        Assert.Equal(BodyColor(run.Host, "Prefab/Player/Player1"), BodyColor(run.Player!));
    }

    [Fact]
    public void WithNoSkinTemplateAtAllTheLevelIsShownWithoutAPlayer()
    {
        // With the first skin gone as well there is nothing to fall back on, and the level must
        // still be shown.
        using var content = TestContent.Copy(root => Directory.Delete(Path.Combine(root, "Prefab", "Player"), true));
        using var run = new GameRun(content.Path);

        run.Frames(2);

        Assert.Equal("Stage1", run.Level!.Name);
        Assert.Null(run.Player);
        Assert.Contains(run.Log.Errors, e => e.Contains("no player character"));
    }

    /// <summary>
    /// Needs a Model/Body child with a MeshRenderer; a skin built otherwise fails the test with a
    /// null reference.
    /// </summary>
    static Color BodyColor(SceneObject skin) => skin.FindChild("Model/Body")!.GetComponent<MeshRenderer>()!.Material.color;

    /// <summary>
    /// Builds a throwaway instance to read the template's colour and removes it at once, so no
    /// second character stays in the scene under test.
    /// </summary>
    static Color BodyColor(Host host, string template)
    {
        var o = host.Instantiate(template)!;
        var c = BodyColor(o);
        host.DestroyImmediate(o);
        return c;
    }
}
