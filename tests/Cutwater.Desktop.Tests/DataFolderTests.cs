/*
 * Runs the built game headless as a child process and judges it by its exit code, its output and
 * the files it leaves. The data folder normally lies in a temporary directory of the test's own,
 * either absent or spoilt beforehand by Prepare. Run takes a short copy from start to exit, while
 * the lock tests also keep a long-running ChildProcess, which Started must see holding the folder
 * before a second copy is tried. A refused folder means exit code 2 and one line on stderr; an
 * unusable default folder lets the game run, exit 0 and warn.
 */
using System.Diagnostics;
using Cutwater.Engine;
using Xunit.Abstractions;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// The data folder as the shipped program meets it: one copy of the game per folder, and a folder named on the
/// command line that cannot hold the save is refused before the game starts.
/// </summary>
public sealed class DataFolderTests(ITestOutputHelper output) : IDisposable
{
    static string Content => TestContent.Root;
    static string Game => Path.Combine(AppContext.BaseDirectory, "cutwater.dll");
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("cutwater-data-");

    public void Dispose()
    {
        // Cleaning up is best effort: a file that cannot be deleted must not fail a test that has
        // passed.
        try { _dir.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task ASecondCopyOnTheSameFolderIsRefusedInOneLineAndTheFolderIsFreeOnceTheFirstIsKilled()
    {
        var folder = Path.Combine(_dir.FullName, "data");
        // The frame count is far more than the test waits for, so this copy ends by being killed
        // and not by finishing. The copies given 5 frames are meant to end by themselves.
        using var first = new ChildProcess(ChildProcess.DotnetHost(), [Game, "--headless", "--frames", "100000000", "--data-dir", folder, "--content", Content]);
        var sw = Stopwatch.StartNew();
        Assert.True(await Started(first, folder, TimeSpan.FromMinutes(4)), "the first copy never took the folder: " + (first.Process.HasExited ? await first.StderrAsync() : "still starting"));
        // Held now, so this look cannot take the lock from under it.
        using (var probe = DataFolderLock.TryAcquire(folder, out bool inUse, out var problem))
            Assert.True(inUse, problem ?? "the folder was free while the first copy ran");
        output.WriteLine($"first copy holds the folder after {sw.ElapsedMilliseconds} ms");
        // The lock comes first, the log just after it.
        var logFile = Path.Combine(folder, DataPaths.LogFileName);
        for (int i = 0; i < 600 && !File.Exists(logFile); i++) await Task.Delay(50);
        // The first copy is still running and may add lines, so the later check asks that the log
        // starts with this text, not that it equals it. Truncating or rewriting the log would
        // break that.
        var logBefore = File.ReadAllText(logFile);

        var (code, stdout, stderr) = await Run(["--headless", "--frames", "5", "--data-dir", folder, "--content", Content]);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(Lines(stderr));
        Assert.Equal($"cutwater: the data folder '{folder}' is in use by another copy of the game; close it or pass another --data-dir", line);
        // The second copy wrote nothing into the first one's files.
        Assert.StartsWith(logBefore, File.ReadAllText(Path.Combine(folder, DataPaths.LogFileName)));

        // 137 is 128 + 9, the exit code of a process ended by SIGKILL. Such a process runs no
        // cleanup, so the next run shows that a lock left by a dead copy does not count as held.
        Assert.Equal(137, await first.KillAsync());
        var again = await Run(["--headless", "--frames", "5", "--data-dir", folder, "--content", Content]);
        Assert.True(again.Code == 0, again.Stderr);
        output.WriteLine("two copies: the second exited 2 with one line; after SIGKILL of the first a third started and exited 0");
    }

    /// <summary>
    /// With the name gone from the folder, a second copy could create a new lock file there and
    /// lock that one without conflict. These cases require the refusal to hold all the same, and
    /// the folder to be free again after the kill.
    /// </summary>
    [Theory]
    [InlineData("deleted")]
    [InlineData("renamed")]
    public async Task ALockFileTakenAwayUnderARunningCopyStillKeepsASecondCopyOut(string how)
    {
        var folder = Path.Combine(_dir.FullName, "data");
        using var first = new ChildProcess(ChildProcess.DotnetHost(), [Game, "--headless", "--frames", "100000000", "--data-dir", folder, "--content", Content]);
        Assert.True(await Started(first, folder, TimeSpan.FromMinutes(4)), "the first copy never took the folder: " + (first.Process.HasExited ? await first.StderrAsync() : "still starting"));
        var lockFile = Path.Combine(folder, DataFolderLock.FileName);
        if (how == "deleted") File.Delete(lockFile);
        else File.Move(lockFile, Path.Combine(_dir.FullName, "moved.lock"));

        var (code, stdout, stderr) = await Run(["--headless", "--frames", "5", "--data-dir", folder, "--content", Content]);
        Assert.True(code == 2, $"exit {code}: {stderr}");
        Assert.Equal("", stdout);
        Assert.Equal($"cutwater: the data folder '{folder}' is in use by another copy of the game; close it or pass another --data-dir", Assert.Single(Lines(stderr)));
        // The first copy must have outlived the loss of its lock file; otherwise the refusal would
        // not have come from a live holder.
        Assert.False(first.Process.HasExited);
        Assert.Equal(137, await first.KillAsync());
        var again = await Run(["--headless", "--frames", "5", "--data-dir", folder, "--content", Content]);
        Assert.True(again.Code == 0, again.Stderr);
    }

    /// <summary>
    /// Here the path itself is occupied, unlike the cases of Prepare, where the folder is real and
    /// something in it is wrong. The second column is the end of the expected line, which is
    /// compared whole.
    /// </summary>
    [Theory]
    [InlineData("a link to nothing", "it is a symbolic link to nothing, not a folder")]
    [InlineData("a file", "it is a file, not a folder")]
    [InlineData("a FIFO", "it is a FIFO, not a folder")]
    public async Task ADataDirThatIsNotAFolderSaysWhatItIs(string kind, string said)
    {
        var folder = Path.Combine(_dir.FullName, "data");
        // A kind without a case would leave nothing at the path; the game can create a folder
        // there, so the run would exit 0 and fail the check for 2.
        switch (kind)
        {
            case "a link to nothing": File.CreateSymbolicLink(folder, Path.Combine(_dir.FullName, "gone")); break;
            case "a file": File.WriteAllText(folder, ""); break;
            case "a FIFO": MakeFifo(folder); break;
        }
        var (code, _, stderr) = await Run(["--headless", "--frames", "5", "--data-dir", folder, "--content", Content]);
        Assert.True(code == 2, $"exit {code}: {stderr}");
        Assert.Equal($"cutwater: --data-dir: cannot use '{folder}' as the data folder: {said}", Assert.Single(Lines(stderr)));
    }

    /// <summary>
    /// These are the kinds Prepare knows; it throws on others. The reason differs from kind to
    /// kind, so the test compares just the start of the line and writes the rest to the output.
    /// </summary>
    public static TheoryData<string> Unusable => new() { "proc", "save is a folder", "save is a FIFO", "save links to nothing", "save links to /dev/null", "lock is a FIFO", "journal is a FIFO" };

    [Theory, MemberData(nameof(Unusable))]
    public async Task ANamedFolderThatCannotHoldTheSaveIsAOneLineErrorBeforeTheGameStarts(string kind)
    {
        var folder = Prepare(kind);
        var (code, stdout, stderr) = await Run(["--headless", "--frames", "5", "--data-dir", folder, "--content", Content]);
        Assert.True(code == 2, $"exit {code}: {stderr}");
        Assert.Equal("", stdout);
        var line = Assert.Single(Lines(stderr));
        Assert.StartsWith($"cutwater: --data-dir: cannot use '{folder}' as the data folder: ", line);
        output.WriteLine($"{kind}: {line}");
    }

    [SkippableFact]
    public async Task AnImmutableNamedFolderIsAOneLineErrorBeforeTheGameStarts()
    {
        var folder = Path.Combine(_dir.FullName, "frozen");
        Directory.CreateDirectory(folder);
        // Setting the flag takes privileges and a file system that supports it, so the test is
        // skipped where chattr fails. The flag stops root too, which ordinary permission bits
        // would not.
        Skip.IfNot(Chattr("+i", folder), "chattr +i is not available on this file system");
        // The flag must come off however the test ends, or Dispose could not delete the folder and
        // would leave it behind silently.
        try
        {
            var (code, _, stderr) = await Run(["--headless", "--frames", "5", "--data-dir", folder, "--content", Content]);
            Assert.True(code == 2, $"exit {code}: {stderr}");
            var line = Assert.Single(Lines(stderr));
            Assert.StartsWith($"cutwater: --data-dir: cannot use '{folder}' as the data folder: ", line);
            output.WriteLine($"immutable: {line}");
        }
        finally { Chattr("-i", folder); }
    }

    /// <summary>
    /// False both when chattr reports failure and when it cannot be started, which Process.Start
    /// signals with Win32Exception.
    /// </summary>
    static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { UseShellExecute = false, RedirectStandardError = true })!;
            // Read to the end before waiting, so the child cannot block on a full pipe. The text
            // is dropped, since the exit code is enough.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// The same faults that refuse a folder named with --data-dir must not stop the game when the
    /// folder is the default one: it exits 0 and warns on stderr and in the log.
    /// </summary>
    [Theory]
    [InlineData("save is a FIFO")]
    [InlineData("save links to /dev/null")]
    [InlineData("journal is a FIFO")]
    public async Task TheDefaultFolderThatCannotHoldTheSaveRunsUnsavedAndSaysSo(string kind)
    {
        var folder = Prepare(kind);
        // The game adds "cutwater" to XDG_DATA_HOME, so the variable names the parent of the
        // prepared folder.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.GetDirectoryName(folder) };
        var (code, _, stderr) = await Run(["--headless", "--frames", "5", "--content", Content], env);
        Assert.True(code == 0, stderr);
        Assert.Contains("progress is not saved this session", stderr);
        Assert.Contains("progress is not saved this session", File.ReadAllText(Path.Combine(folder, DataPaths.LogFileName)));
    }

    // A folder named "cutwater" (the default folder's name under XDG_DATA_HOME) made unusable in one way.
    string Prepare(string kind)
    {
        // Ordinary files cannot be created in /proc, even by root, so it serves as it is.
        if (kind == "proc") return "/proc";
        var folder = Path.Combine(_dir.FullName, "cutwater");
        Directory.CreateDirectory(folder);
        var save = Path.Combine(folder, DataPaths.StoreFileName);
        switch (kind)
        {
            case "save is a folder": Directory.CreateDirectory(save); break;
            case "save is a FIFO": MakeFifo(save); break;
            // The target's folder is missing as well, so opening the link for writing cannot
            // create the file behind it.
            case "save links to nothing": File.CreateSymbolicLink(save, Path.Combine(_dir.FullName, "gone", "save.db")); break;
            case "save links to /dev/null": File.CreateSymbolicLink(save, "/dev/null"); break;
            case "lock is a FIFO": MakeFifo(Path.Combine(folder, DataFolderLock.FileName)); break;
            case "journal is a FIFO":
                // A good save beside it: opening it, SQLite looks for a journal to roll back and reads the FIFO.
                new SqliteStore(save, new MemoryLog()).Dispose();
                // SQLite looks for its rollback journal under the database's name plus "-journal",
                // so the FIFO needs exactly that name.
                MakeFifo(save + "-journal");
                break;
            default: throw new ArgumentException(kind);
        }
        return folder;
    }

    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        // Without this check a failed mkfifo would leave a usable folder, and the test would blame
        // the game.
        Assert.Equal(0, p.ExitCode);
    }

    // True once the child holds the folder: it opens its log only after taking the lock. The test must not try the
    // lock itself while the child starts: a look that took it in that moment would turn the child away.
    static async Task<bool> Started(ChildProcess child, string folder, TimeSpan wait)
    {
        // The log must not exist before the child starts, or this would answer true at once; the
        // callers pass a folder not yet created.
        var log = Path.Combine(folder, DataPaths.LogFileName);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < wait && !child.Process.HasExited)
        {
            if (File.Exists(log)) return true;
            await Task.Delay(50);
        }
        // A last look, for a log that appeared after the loop's final check. A child that has
        // exited no longer holds the folder, so a log alone is not enough.
        return File.Exists(log) && !child.Process.HasExited;
    }

    /// <summary>
    /// Blank lines are dropped, so Assert.Single over the result means one line of real text.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    static async Task<(int Code, string Stdout, string Stderr)> Run(string[] args, IDictionary<string, string?>? env = null)
    {
        using var p = new ChildProcess(ChildProcess.DotnetHost(), [Game, .. args], env);
        // Reading starts before the wait for the exit; a child that filled the pipe with nobody
        // reading would never finish.
        var stdout = p.Process.StandardOutput.ReadToEndAsync();
        int code = await p.ExitAsync(TimeSpan.FromMinutes(4));
        return (code, await stdout, await p.StderrAsync());
    }
}
