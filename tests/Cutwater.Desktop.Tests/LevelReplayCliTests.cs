using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>The command line with the game plugged in, as the shipped program runs it.</summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class LevelReplayCliTests
{
    static string Content => TestContent.Root;

    /// <summary>Every level of the content that has a replay, with the result its clear prints.</summary>
    public static TheoryData<int, string> Replays()
    {
        var cases = new TheoryData<int, string>();
        // The review stage's prompt turns its REVIEW_CLEAR into CLEAR; the bonus stage's gate keeps BONUS_CLEAR.
        foreach (var stage in TestContent.StagesWithReplays())
            cases.Add(stage, stage == 5 && TestContent.EndsInAGate(stage) ? "BONUS_CLEAR" : "CLEAR");
        return cases;
    }

    [Theory]
    [MemberData(nameof(Replays))]
    public void ALevelsReplayPrintsItsClear(int stage, string result)
    {
        var data = Directory.CreateTempSubdirectory("cutwater-cli-");
        var replay = Path.Combine(Content, "Replays", $"Stage{stage}.json");
        try
        {
            var o = new StringWriter();
            var e = new StringWriter();
            // The replay names its level: no --level.
            int code = Program.Run(["--headless", "--replay", replay, "--data-dir", data.FullName, "--content", Content], o, e, new MemoryLog(), new GameStartup());
            Assert.True(code == 0, e.ToString());
            Assert.Equal($"result: {result}", o.ToString().TrimEnd().Split('\n')[^1].TrimEnd('\r'));
            Assert.Equal(stage, GlobalDataScript.StageNum);
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AReplayWithoutADataDirLeavesThePlayersSaveAlone()
    {
        // The player's own save is at level 2; the replay of stage 7 plays on a fresh store and changes nothing.
        var xdg = Directory.CreateTempSubdirectory("cutwater-xdg-");
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var folder = Path.Combine(xdg.FullName, "cutwater");
        var save = Path.Combine(folder, "save.db");
        Directory.CreateDirectory(folder);
        using (var store = new SqliteStore(save, new MemoryLog()))
        {
            store.SetInt("NowLevel", 2);
            store.SetInt("StageNum", 2);
            store.Flush();
        }
        byte[] before = File.ReadAllBytes(save);
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg.FullName);
            var o = new StringWriter();
            var e = new StringWriter();
            int code = Program.Run(["--headless", "--replay", Path.Combine(Content, "Replays", "Stage7.json"), "--content", Content], o, e, new MemoryLog(), new GameStartup());
            Assert.True(code == 0, e.ToString());
            Assert.Equal("result: CLEAR", o.ToString().TrimEnd().Split('\n')[^1].TrimEnd('\r'));
            Assert.Equal(7, GlobalDataScript.StageNum);
            Assert.Equal(before, File.ReadAllBytes(save));
            Assert.Equal(["save.db"], Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => !n!.StartsWith("save.db-")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
            try { xdg.Delete(true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ADataDirThatCannotBeAFolderIsABadValue()
    {
        // A plain file where the data folder should be: nothing could be saved, so the run must not pass as a success.
        var file = Path.Combine(Directory.CreateTempSubdirectory("cutwater-cli-").FullName, "taken");
        File.WriteAllText(file, "");
        var e = new StringWriter();
        int code = Program.Run(["--headless", "--frames", "2", "--data-dir", file, "--content", Content], new StringWriter(), e, new MemoryLog(), new GameStartup());
        Assert.Equal(2, code);
        var line = Assert.Single(e.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("cutwater: --data-dir: ", line);
        Assert.Contains(file, line);
    }

    [Theory]
    [InlineData("es", 0, null)]
    // A language the text table has no column for is a usage error, told before any file of the data folder is made.
    [InlineData("fr", 2, "cutwater: --lang: the game has no 'fr' texts; it has ja, en, es")]
    public void TheLanguageAskedForMustBeAColumnOfTheTextTable(string language, int exit, string? line)
    {
        var data = Directory.CreateTempSubdirectory("cutwater-cli-");
        var e = new StringWriter();
        var log = new MemoryLog();
        int code = Program.Run(["--headless", "--frames", "2", "--lang", language, "--data-dir", data.FullName, "--content", Content], new StringWriter(), e, log, new GameStartup());
        Assert.Equal(exit, code);
        if (line == null) Assert.Equal("", e.ToString());
        else
        {
            Assert.Equal(line, Assert.Single(e.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.Empty(data.GetFileSystemInfos());
        }
    }
}
