using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>The off-screen warm-up plays a level on a host of its own while the window opens.</summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class WarmUpTests
{
    static string Content => TestContent.Root;

    [Fact]
    public void WarmUpPlaysOffStageAndLeavesTheRealGameAlone()
    {
        var data = Directory.CreateTempSubdirectory("cutwater-warm-");
        var game = new GameStartup();
        try
        {
            var o = DesktopOptions.Parse(["--headless", "--level", "2", "--data-dir", data.FullName, "--content", Content], out _)!;
            using var app = DesktopHost.Create(o, game, new MemoryLog());
            app.Host.RunFrames(5);
            var store = GameSession.Current.Store;
            long frames = app.Host.Time.FrameCount;
            int objects = app.Host.Scene.Roots.Count;

            var warm = game.Warm(app.Host, o);
            Assert.NotNull(warm);
            Assert.True(warm.Wait(TimeSpan.FromMinutes(3)), "the warm-up did not finish");
            Assert.True(warm.IsCompletedSuccessfully);

            // The real game's session, store, clock and scene are as they were, and it plays on. The warm-up
            // banked its level into a save of its own, gone now.
            Assert.Same(store, GameSession.Current.Store);
            Assert.Equal(2, GlobalDataScript.StageNum);
            Assert.Equal(2, GlobalDataScript.NowLevel);
            Assert.Equal(2, store.GetInt("NowLevel"));
            Assert.Equal(0, store.GetInt("CoinCount"));
            Assert.NotNull(game.WarmSaveFile);
            Assert.StartsWith(Path.GetTempPath(), game.WarmSaveFile);
            Assert.All(new[] { "", "-wal", "-shm" }, end => Assert.False(File.Exists(game.WarmSaveFile + end)));
            Assert.Equal(frames, app.Host.Time.FrameCount);
            Assert.Equal(objects, app.Host.Scene.Roots.Count);
            app.Host.RunFrames(5);
            Assert.Equal(GlobalDataScript.E_GAME_MODE.PLAY, GlobalDataScript.GameMode);
            // Nothing of the warm-up reached the data folder beyond what the real game wrote.
            Assert.Equal(["analytics.jsonl", "cutwater.log", "save.db", "save.db-shm", "save.db-wal"],
                Directory.GetFiles(data.FullName).Select(f => Path.GetFileName(f)).Where(f => !f.EndsWith(".lock")).Order().ToArray());
        }
        finally
        {
            game.Dispose();
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    [Fact]
    public void PrimingCutsABlockOffStageAndLeavesTheRealGameAlone()
    {
        var data = Directory.CreateTempSubdirectory("cutwater-prime-");
        var game = new GameStartup();
        try
        {
            var o = DesktopOptions.Parse(["--headless", "--level", "3", "--data-dir", data.FullName, "--content", Content], out _)!;
            var log = new MemoryLog();
            using var app = DesktopHost.Create(o, game, log);
            app.Host.RunFrames(5);
            var store = GameSession.Current.Store;
            long frames = app.Host.Time.FrameCount;
            int objects = app.Host.Scene.Roots.Count;
            int Cuttable() { var all = new List<MeshCutScript>(); app.Host.Scene.FindComponents(all); return all.Count; }
            int cuttable = Cuttable();

            Assert.True(GameStartup.PrimeCut(app.Host), "the priming's block was not cut");

            // Its cut left nothing here: the real game's session, clock and scene are as they were, and it plays on.
            Assert.Same(store, GameSession.Current.Store);
            Assert.Equal(3, GlobalDataScript.StageNum);
            Assert.Equal(frames, app.Host.Time.FrameCount);
            Assert.Equal(objects, app.Host.Scene.Roots.Count);
            Assert.Equal(cuttable, Cuttable());
            app.Host.RunFrames(5);
            Assert.Equal(GlobalDataScript.E_GAME_MODE.PLAY, GlobalDataScript.GameMode);
            Assert.Empty(log.Errors);
        }
        finally
        {
            game.Dispose();
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AReplayTheResourceStoreRefusesIsNotReadByTheWarmUp()
    {
        // A FIFO in the replay's place: a plain read waits for a writer for ever (a link to /dev/zero would
        // fill memory). The warm-up reads content under the store's rules, so it is refused and the warm-up ends.
        var root = Directory.CreateTempSubdirectory("cutwater-warm-content-");
        try
        {
            var fifo = Path.Combine(root.FullName, "Replays", "Stage1.json");
            Directory.CreateDirectory(Path.GetDirectoryName(fifo)!);
            using (var mk = System.Diagnostics.Process.Start("mkfifo", [fifo])) mk.WaitForExit();
            var host = new Host(new HostOptions { ContentRoot = root.FullName, Log = new MemoryLog() });
            new GameSession().Attach(host);
            GlobalDataScript.StageNum = 1;
            var warm = new GameStartup().Warm(host, DesktopOptions.Parse(["--headless"], out _)!);
            Assert.NotNull(warm);
            if (!warm.Wait(TimeSpan.FromMinutes(3)))
            {
                // Let the stuck read go before failing.
                using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
                Assert.Fail("the warm-up waited on a FIFO in content");
            }
        }
        finally { root.Delete(true); }
    }
}
