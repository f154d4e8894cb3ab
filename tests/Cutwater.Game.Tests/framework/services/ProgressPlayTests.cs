/*
 * Plays Stage1 from a recorded pointer replay against a SQLite save in a temporary folder, then
 * taps the clear panel's next button and checks what was banked. Once the level is won, the input
 * source is swapped from the replay to a single tap. RunUntil drives the game until its condition
 * holds or the given seconds run out, and its result tells which.
 */
using Cutwater.Engine;
using Vantrel;
using static Vantrel.GlobalDataScript;

namespace Cutwater.Game.Tests;

/// <summary>A level played, cleared and banked the way a player does it, then the app restarted.</summary>
public class ProgressPlayTests
{
    [Fact]
    public void Stage1ReplayCollectsACoinClearsAndNextBanksItOnStage2AcrossARestart()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "save.db");
        // The block ends the first run and closes its store, in that order, before the same file
        // is opened again below.
        using (var store = new SqliteStore(file, new MemoryLog()))
        {
            using var run = new GameRun(store: store);
            var replay = Path.Combine(TestContent.Root, "Replays", "Stage1.json");
            run.Host.Input.Source = new ScriptedPointer(ScriptedPointer.ParseReplay(File.ReadAllText(replay), replay));
            Assert.True(run.Host.RunUntil(() => GameMode == E_GAME_MODE.CLEAR, 20f));
            Assert.Equal(1, TempCoin);
            // The HUD shows the level's coin on top of the banked ones at once.
            Assert.Equal("1", run.Host.Scene.Find("TxtCoin")!.GetComponent<Text>()!.text);

            run.Frames(3);
            var next = run.Host.Scene.Find("ClearNext")!;
            // The tap is aimed at the button's current rectangle, so a change of layout doesn't
            // break the test.
            var centre = run.Host.Ui.GetRect(next).Center;
            run.Host.Input.Source = new ScriptedPointer(ScriptedPointer.Tap(0, centre));
            Assert.True(run.Host.RunUntil(() => run.Level?.Name == "Stage2" && GameMode == E_GAME_MODE.PLAY, 5f));
            // Moving on turns the one temporary coin into a banked one and empties the temporary
            // count.
            Assert.Equal((1, 0, 2), (CoinCount, TempCoin, NowLevel));
        }

        // A new process on the same save file.
        using var again = new SqliteStore(file, new MemoryLog());
        // No scene is loaded at the start, so the explicit load below is what has to bring up the
        // saved level.
        using var second = new GameRun(store: again, loadScene: false);
        Assert.True(second.Host.LoadSceneNow("GameMain"));
        second.Frames(2);
        Assert.Equal("Stage2", second.Level!.Name);
        Assert.Equal((1, 2, 5), (CoinCount, NowLevel, GameProgress));
    }

    [Fact]
    public void TheBestTimeIsThePlayUpToTheWinNotTheTimeOnTheClearPanel()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "save.db");
        using var store = new SqliteStore(file, new MemoryLog());
        using var run = new GameRun(store: store);
        double start = run.Host.Time.Now;
        var replay = Path.Combine(TestContent.Root, "Replays", "Stage1.json");
        run.Host.Input.Source = new ScriptedPointer(ScriptedPointer.ParseReplay(File.ReadAllText(replay), replay));
        Assert.True(run.Host.RunUntil(() => GameMode == E_GAME_MODE.CLEAR, 20f));
        // Taken before the wait, as the upper limit for the saved time.
        double panelShown = run.Host.Time.Now - start;

        // The player reads the panel for half a minute before pressing on.
        run.Host.RunUntil(() => false, 30f);
        var centre = run.Host.Ui.GetRect(run.Host.Scene.Find("ClearNext")!).Center;
        run.Host.Input.Source = new ScriptedPointer(ScriptedPointer.Tap(0, centre));
        Assert.True(run.Host.RunUntil(() => run.Level?.Name == "Stage2", 5f));

        // The store holds tenths of a second, so 123 would mean 12.3 seconds. If nothing was
        // saved, the default of 0 falls below the range's lower limit of 1 and the test fails.
        double best = store.GetInt("LevelTime1", 0) / 10.0;
        Assert.InRange(best, 1, panelShown);
        Assert.Equal(best, LevelRecords.BestSeconds(1));
    }
}
