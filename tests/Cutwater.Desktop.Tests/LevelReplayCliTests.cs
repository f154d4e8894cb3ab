using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>The command line with the game plugged in, as the shipped program runs it; shares the start-up hooks' collection.</summary>
[Collection(WindowCollection.Name)]
public sealed class LevelReplayCliTests
{
    static string Content => ContentLocator.Find(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content folder not found");

    [Fact]
    public void TheFirstLevelsReplayPrintsAClear()
    {
        var data = Directory.CreateTempSubdirectory("cutwater-cli-");
        var replay = Path.Combine(Content, "Replays", "Stage1.json");
        GameStartup.Install();
        try
        {
            var o = new StringWriter();
            var e = new StringWriter();
            int code = Program.Run(["--headless", "--replay", replay, "--level", "1", "--data-dir", data.FullName, "--content", Content], o, e, new MemoryLog());
            Assert.True(code == 0, e.ToString());
            Assert.Equal("result: CLEAR", o.ToString().TrimEnd().Split('\n')[^1].TrimEnd('\r'));
            Assert.Equal(1, GlobalDataScript.StageNum);
        }
        finally
        {
            DesktopHost.ConfigureHostOptions = null;
            DesktopHost.Configure = null;
            DesktopHost.ResultProvider = null;
            GameServices.Reset();
            try { data.Delete(true); } catch (IOException) { }
        }
    }
}
