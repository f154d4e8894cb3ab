using System.Diagnostics;
using Cutwater.Engine;
using Cutwater.Testing;
using Xunit.Abstractions;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// A --record session in a real window, ended every way a session can end: each leaves a whole replay on disk.
/// The game runs as its own process on a server of this class's own, so a test can also take the server away.
/// </summary>
public sealed class RecordingEndTests(ITestOutputHelper output) : IDisposable
{
    static string Content => TestContent.Root;
    static string Game => Path.Combine(AppContext.BaseDirectory, "cutwater.dll");
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("cutwater-rec-");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    ChildProcess Start(string display, string file) =>
        new(ChildProcess.DotnetHost(), [Game, "--record", file, "--level", "2", "--data-dir", Path.Combine(_dir.FullName, "data"), "--content", Content],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["XDG_DATA_HOME"] = _dir.FullName });

    // The first periodic copy appears a second into the session: the window is up and the loop runs.
    static async Task Running(ChildProcess game, string file)
    {
        var sw = Stopwatch.StartNew();
        while (!File.Exists(file))
        {
            Assert.False(game.Process.HasExited, "the game ended before it recorded: " + (game.Process.HasExited ? await game.StderrAsync() : ""));
            Assert.True(sw.Elapsed < TimeSpan.FromMinutes(4), "no recording after four minutes");
            await Task.Delay(50);
        }
    }

    // Waits for the periodic copy to hold at least this many seconds of play; what it holds then.
    static async Task<double> CopyLasting(ChildProcess game, string file, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            double lasts = Read(file).Events[^1].Time;
            if (lasts >= seconds) return lasts;
            Assert.False(game.Process.HasExited, "the game ended while it recorded: " + (game.Process.HasExited ? await game.StderrAsync() : ""));
            Assert.True(sw.Elapsed < TimeSpan.FromMinutes(4), $"the recording held {lasts:0.00} s after four minutes");
            await Task.Delay(100);
        }
    }

    static Replay Read(string file) => ScriptedPointer.ParseReplayFile(File.ReadAllText(file), file);

    [Theory]
    [InlineData(2)] // SIGINT
    [InlineData(15)] // SIGTERM
    [InlineData(1)] // SIGHUP
    [InlineData(3)] // SIGQUIT
    public async Task ASignalEndsTheSessionAndTheWholeRecordingIsWritten(int signal)
    {
        using var xvfb = XvfbServer.Start(300, 100);
        var file = Path.Combine(_dir.FullName, "rec.json");
        using var game = Start(xvfb.Name, file);
        await Running(game, file);
        // The game's clock, not the wall's: a loaded machine plays fewer seconds than pass.
        double copied = await CopyLasting(game, file, 1.5);
        Assert.Equal(0, kill(game.Process.Id, signal));
        // Bounded: a game that does not end on the signal fails the test (its stderr said) instead of holding the run.
        var reading = game.Process.StandardOutput.ReadToEndAsync();
        int code;
        try { code = await game.ExitAsync(TimeSpan.FromMinutes(1)); }
        catch (TimeoutException) { Assert.Fail($"signal {signal}: the game did not end within a minute: {await game.StderrAsync()}"); throw; }
        var stdout = await reading.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.True(code == 0, $"exit {code}: {await game.StderrAsync()}");
        Assert.Contains($"to {file}", stdout);
        var replay = Read(file);
        Assert.Equal(2, replay.Level);
        Assert.True(replay.Events[^1].Time >= copied, $"the replay lasts {replay.Events[^1].Time:0.00} s, less than the {copied:0.00} s its copy held before the signal");
        output.WriteLine($"signal {signal}: exit 0, {stdout.Trim()}, {replay.Events[^1].Time:0.00} s");
    }

    [Fact]
    public async Task TheDisplayGoingAwayStillWritesTheRecording()
    {
        var xvfb = XvfbServer.Start(300, 100);
        var file = Path.Combine(_dir.FullName, "rec.json");
        using var game = Start(xvfb.Name, file);
        try
        {
            await Running(game, file);
            File.Delete(file);
            await Task.Delay(300);
        }
        finally { xvfb.Dispose(); }
        await game.ExitAsync(TimeSpan.FromMinutes(1));
        var stderr = await game.StderrAsync();
        Assert.Contains("the connection to the display was lost", stderr);
        var replay = Read(file);
        Assert.Equal(2, replay.Level);
        output.WriteLine($"display gone: exit {game.Process.ExitCode}, {replay.Events.Count} events, {replay.Events[^1].Time:0.00} s");
    }

    [Fact]
    public async Task AKillLeavesAWholeReplayOfAllButTheLastSecond()
    {
        using var xvfb = XvfbServer.Start(300, 100);
        var file = Path.Combine(_dir.FullName, "rec.json");
        using var game = Start(xvfb.Name, file);
        await Running(game, file);
        double played = await CopyLasting(game, file, 3);
        Assert.Equal(137, await game.KillAsync());
        // Whole, and no older than the copy last seen: the copies are a second apart, each replacing the one before.
        var replay = Read(file);
        double lasts = replay.Events[^1].Time;
        Assert.True(lasts >= played, $"the replay lasts {lasts:0.00} s; its copy held {played:0.00} s before the kill");
        output.WriteLine($"kill -9 after {played:0.00} s: the replay on disk lasts {lasts:0.00} s");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}
