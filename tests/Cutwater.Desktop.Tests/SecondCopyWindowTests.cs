using System.Diagnostics;
using Cutwater.Engine;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// A second copy started from a desktop menu (standard error going nowhere a player reads) shows its one-line refusal
/// in a small window before it exits 2; one started from a terminal, or headless, only prints it.
/// </summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class SecondCopyWindowTests(WindowFixture window) : IDisposable
{
    static string Content => TestContent.Root;
    static string Game => Path.Combine(AppContext.BaseDirectory, "cutwater.dll");
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("cutwater-second-");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void OnlyAWindowedRefusalForThePlayerIsPassedOn()
    {
        var folder = Path.Combine(_dir.FullName, "data");
        Directory.CreateDirectory(folder);
        using var held = DataFolderLock.TryAcquire(folder, out _, out _);
        Assert.NotNull(held);
        var told = new List<string>();
        // Headless is a script's or a server's run: it prints, and no window comes up.
        Assert.Equal(2, Program.Run(["--headless", "--frames", "2", "--data-dir", folder, "--content", Content], new StringWriter(), new StringWriter(), new MemoryLog(), new GameStartup(), n => told.Add(n.Message)));
        // A bad flag is for whoever typed it, not a window.
        Assert.Equal(2, Program.Run(["--bogus"], new StringWriter(), new StringWriter(), new MemoryLog(), new GameStartup(), n => told.Add(n.Message)));
        Assert.Empty(told);
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    [InlineData("es")]
    public void TheRefusalIsToldInThePlayersLanguageWithTheGamesFont(string language)
    {
        var folder = Path.Combine(_dir.FullName, "data");
        Directory.CreateDirectory(folder);
        using var held = DataFolderLock.TryAcquire(folder, out _, out _);
        Assert.NotNull(held);
        // What the windowed run would pass to its message window (the test's own window is open, so it is asked
        // of the start-up directly).
        var options = DesktopOptions.Parse(["--data-dir", folder, "--content", Content, "--lang", language], out _)!;
        using var startup = new GameStartup();
        var refused = Assert.Throws<StartupException>(() => startup.ConfigureHost(new HostOptions { ContentRoot = Content }, options));
        Assert.Equal(2, refused.ExitCode);
        Assert.True(refused.ForThePlayer);
        var notice = refused.Notice!;
        var table = Vantrel.TextTable.Parse(File.ReadAllText(Path.Combine(Content, "Framework", "CSV", "Language.csv")), new MemoryLog());
        int column = table.ColumnOf(language);
        Assert.Equal(table.At(column, table.RowOf(GameStartup.SECOND_COPY)), notice.Message);
        Assert.Equal(table.At(column, table.RowOf(GameStartup.SECOND_COPY_CLOSE)), notice.Closing);
        Assert.Equal(Path.Combine(Content, "Fonts", "GameFont.ttf"), notice.FontFile);
        // The terminal's line stays the full one, in English, for whoever reads the log.
        Assert.Contains("in use by another copy of the game", refused.Message);
    }

    [Theory]
    [InlineData("Cutwater はもう動いています。先にそちらのウィンドウを閉じてください。", 12)]
    [InlineData("Cutwater is already running. Close its window first.", 20)]
    public void TheMessageIsWrappedToTheWindowAtSpacesOrBetweenCharacters(string text, int perLine)
    {
        var lines = MessageWindow.Wrap(text, s => s.Length * 10f, perLine * 10f);
        Assert.True(lines.Count > 1);
        Assert.All(lines, l => Assert.True(l.Length <= perLine, $"'{l}' is longer than {perLine}"));
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        // Where the text has spaces, a line ends at one.
        if (text.Contains(' ')) Assert.All(lines, l => Assert.False(l.StartsWith(' ') || l.EndsWith(' ')));
    }

    [SkippableFact]
    public void ASecondCopyWithoutATerminalShowsItsMessageInAWindowAndExitsTwo()
    {
        Skip.IfNot(window.OwnServer, $"the window can only be looked for and closed on a display of the test's own (DISPLAY={window.Display} is someone's)");
        var folder = Path.Combine(_dir.FullName, "data");
        Directory.CreateDirectory(folder);
        using var held = DataFolderLock.TryAcquire(folder, out _, out _);
        Assert.NotNull(held);
        // Its standard error is a pipe here, as from a desktop menu.
        using var second = new ChildProcess(ChildProcess.DotnetHost(), [Game, "--data-dir", folder, "--content", Content]);
        var id = Xdotool(TimeSpan.FromMinutes(2), "search", "--sync", "--onlyvisible", "--name", "^Cutwater: cannot start$").Trim().Split('\n')[^1];
        Assert.False(second.Process.HasExited);
        var clock = Stopwatch.StartNew();
        Xdotool(TimeSpan.FromSeconds(30), "windowfocus", "--sync", id);
        Xdotool(TimeSpan.FromSeconds(30), "key", "Return");
        Assert.Equal(2, second.ExitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult());
        // Closed by the key, well before the window would have closed by itself.
        Assert.True(clock.Elapsed < MessageWindow.Limit / 2, $"the copy ran on {clock.Elapsed.TotalSeconds:0.0} s after Enter");
        var stderr = second.StderrAsync().GetAwaiter().GetResult();
        Assert.Contains("in use by another copy of the game", stderr);
    }

    static string Xdotool(TimeSpan patience, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(patience)) { p.Kill(); throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)} did not finish"); }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {p.ExitCode}: {err.Result}");
        return output.Result;
    }
}
