using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>The command line with the game plugged in, as the shipped program runs it.</summary>
[Collection(WindowCollection.Name)]
public sealed class LevelReplayCliTests
{
    static string Content => ContentLocator.Find(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content folder not found");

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
            int code = Program.Run(["--headless", "--replay", replay, "--level", stage.ToString(), "--data-dir", data.FullName, "--content", Content], o, e, new MemoryLog(), new GameStartup());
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
}
