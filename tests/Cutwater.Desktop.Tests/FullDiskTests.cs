using Cutwater.Engine;
using Cutwater.Testing;
using Vantrel;
using Xunit.Abstractions;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// The game on a data folder whose disk fills up during play (a small tmpfs, filled for real): the player is told,
/// nothing is lost while the game runs, and a session that ends with progress it could not save says so.
/// </summary>
public sealed class FullDiskTests(ITestOutputHelper output) : IDisposable
{
    static string Content => TestContent.Root;
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("cutwater-full-");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    (DesktopHost App, GameStartup Game) Start(string data, string lang)
    {
        var o = DesktopOptions.Parse(["--headless", "--level", "1", "--lang", lang, "--data-dir", data, "--content", Content], out var error)!;
        Assert.Null(error);
        var game = new GameStartup();
        var app = DesktopHost.Create(o, game, new MemoryLog());
        app.Host.RunFrames(5);
        // Checkpointed, as a pause does: the journal starts empty, so the next bank needs new room on the disk
        // (one that reuses the journal's old pages would still fit on a full disk).
        app.Host.Store.Flush();
        return (app, game);
    }

    static string? BannerText(GameStartup game) =>
        game.Session.SaveProblemBanner?.FindDescendant("TxtSaveProblem")?.GetComponent<Text>()?.text;

    static Dictionary<string, long> Saved(string data)
    {
        using var s = new SqliteStore(Path.Combine(data, DataPaths.StoreFileName), new MemoryLog());
        return new[] { "NowLevel", "CoinCount" }.ToDictionary(k => k, k => s.GetLong(k));
    }

    [SkippableTheory]
    [InlineData("en", "Progress cannot be saved: the disk is full")]
    [InlineData("ja", "進行状況を保存できません：ディスクがいっぱいです")]
    public void WhileTheDiskIsFullABannerSaysSoAndTheFirstBankWithRoomAgainSavesEverything(string lang, string banner)
    {
        using var fs = Tmpfs.Mount(_dir.FullName, 1024, out var why);
        Skip.If(fs == null, why);
        var (app, game) = Start(fs.Path, lang);
        try
        {
            Assert.Null(game.Session.SaveProblemBanner);
            fs.Fill();
            // Three levels banked as NEXT banks them, the disk full under each.
            for (int level = 1; level <= 3; level++)
            {
                GlobalDataScript.TempCoin = 5;
                GlobalDataScript.ClearStage();
                app.Host.RunFrames(2);
                Assert.Equal(banner, BannerText(game));
            }
            Assert.Equal((4, 15), (GlobalDataScript.NowLevel, GlobalDataScript.CoinCount));

            fs.Resize(16384);
            // The bar stays until a write succeeds: here the next bank, which takes everything still waiting with it.
            app.Host.RunFrames(2);
            Assert.NotNull(game.Session.SaveProblemBanner);
            GlobalDataScript.TempCoin = 5;
            GlobalDataScript.ClearStage();
            app.Host.RunFrames(2);
            Assert.Null(game.Session.SaveProblemBanner);
            Assert.Equal(0, app.Settle(0, new StringWriter()));
        }
        finally
        {
            app.Dispose();
            game.Dispose();
        }
        Assert.Equal(new Dictionary<string, long> { ["NowLevel"] = 5, ["CoinCount"] = 20 }, Saved(fs.Path));
        var log = File.ReadAllText(Path.Combine(fs.Path, DataPaths.LogFileName));
        // The error was logged while the disk was full and reached the file once there was room.
        Assert.Contains("cannot write", log);
        Assert.Contains("writes succeed again", log);
    }

    [SkippableFact]
    public void ASessionThatEndsWithProgressItCouldNotSaveSaysSoInOneLineAndExitsThree()
    {
        using var fs = Tmpfs.Mount(_dir.FullName, 1024, out var why);
        Skip.If(fs == null, why);
        var (app, game) = Start(fs.Path, "en");
        var stderr = new StringWriter();
        int code;
        try
        {
            fs.Fill();
            GlobalDataScript.TempCoin = 9;
            GlobalDataScript.ClearStage();
            app.Host.RunFrames(2);
            code = app.Settle(0, stderr);
        }
        finally
        {
            app.Dispose();
            game.Dispose();
        }
        Assert.Equal(DesktopOptions.ExitUnsaved, code);
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"cutwater: progress of this session could not be saved to '{Path.Combine(fs.Path, DataPaths.StoreFileName)}' (the disk is full); it is lost", line.TrimEnd());
        output.WriteLine(line);
        // The folder is free for the next copy even so.
        var again = FolderLocks.AcquireOnceFree(fs.Path, out bool inUse);
        using (again) Assert.False(inUse, "the folder is still locked 10 s after the session ended");
    }

    [Fact]
    public void TheExitCodesAreListedInTheHelp()
    {
        var usage = DesktopOptions.Usage;
        foreach (var (code, _) in DesktopOptions.ExitCodes) Assert.Contains($"\n  {code} ", usage);
        Assert.Contains("could not save", usage);
    }
}
