/*
 * Checks the platform layer against real files, processes and locks: language and data folder
 * resolution, the URL opener, the file log and the data folder lock. xUnit builds a new instance
 * of the class for each test case, so each case works in its own StorageTestFolder, which Dispose
 * gives up afterwards. Resolution tests pass in a look-up over a dictionary instead of reading the
 * real environment. Opener tests write a shell script with Script and, because it runs in another
 * process, poll for its traces with WaitFor. The scripts, file modes and mkfifo need a Unix
 * system.
 */
using System.Text;

namespace Cutwater.Engine.Tests;

public class PlatformTests : IDisposable
{
    readonly StorageTestFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The rows fix the order of precedence: explicit choice, LC_ALL, LC_MESSAGES, LANG. The
    /// language is what stands before the region, encoding or modifier, in lower case, so
    /// "sr_RS@latin" gives "sr" and "JA-jp" gives "ja". The C and POSIX locales, and no locale at
    /// all, give "en".
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "ja_JP.UTF-8", "ja")]
    [InlineData(null, null, null, "en_US.UTF-8", "en")]
    [InlineData(null, null, null, "ja", "ja")]
    [InlineData(null, null, null, "sr_RS@latin", "sr")]
    [InlineData(null, "de_DE.UTF-8", null, "ja_JP.UTF-8", "de")]
    [InlineData(null, null, "ja_JP.UTF-8", "en_US.UTF-8", "ja")]
    [InlineData(null, "ja_JP.eucJP", "en_US.UTF-8", "en_US.UTF-8", "ja")]
    [InlineData(null, "", null, "ja_JP.UTF-8", "ja")]            // empty is unset
    [InlineData(null, "C", null, "ja_JP.UTF-8", "en")]           // LC_ALL=C is a decision, not a blank
    [InlineData(null, null, null, "C.UTF-8", "en")]
    [InlineData(null, null, null, "POSIX", "en")]
    [InlineData(null, null, null, null, "en")]
    [InlineData("ja", null, null, "en_US.UTF-8", "ja")]
    [InlineData("en", "ja_JP.UTF-8", null, null, "en")]
    [InlineData("JA-jp", null, null, null, "ja")]
    [InlineData("  ", null, null, "ja_JP.UTF-8", "ja")]          // blank --lang falls back to the locale
    public void LanguageComesFromTheExplicitChoiceThenTheLocale(string? explicitLanguage, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // GetValueOrDefault answers null for a name the dictionary lacks, so a variable outside
        // these three looks unset and the test machine's own locale has no say.
        Assert.Equal(expected, SystemPlatform.ResolveLanguage(explicitLanguage, n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void ALanguageAndPackageGivenExplicitlyWinOverTheSystems()
    {
        // With no third argument the package identifier takes its default, which the next asserts
        // pin.
        var ja = new SystemPlatform(new MemoryLog(), "ja");
        Assert.Equal("ja", ja.Language);
        Assert.Equal("io.cutwater.game", ja.PackageIdentifier);
        var en = new SystemPlatform(new MemoryLog(), "en", "org.example.other");
        Assert.Equal("en", en.Language);
        Assert.Equal("org.example.other", en.PackageIdentifier);
    }

    /// <summary>
    /// An explicit folder is used exactly as given, while XDG_DATA_HOME and the home fallback get
    /// "cutwater" appended. An empty value counts as unset at both levels, and a relative XDG path
    /// is passed over in favour of home.
    /// </summary>
    [Theory]
    [InlineData("/explicit", "/xdg", "/home/u", "/explicit")]
    [InlineData("", "/xdg", "/home/u", "/xdg/cutwater")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/cutwater")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/cutwater")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/cutwater")]
    [InlineData(null, "relative/data", "/home/u", "/home/u/.local/share/cutwater")] // XDG paths must be absolute
    public void DataFolderResolution(string? dataDir, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, DataPaths.ResolveFolder(dataDir, n => env.GetValueOrDefault(n), home));
    }

    [Fact]
    public void RelativeDataDirIsTakenFromTheWorkingFolder()
    {
        // A relative explicit folder is accepted and made absolute, unlike a relative XDG path.
        // The look-up answers "/xdg" to any name, so the result also shows that the explicit
        // folder wins.
        Assert.Equal(Path.GetFullPath("saves"), DataPaths.ResolveFolder("saves", _ => "/xdg", "/home/u"));
        Assert.Equal(Path.Combine(Path.GetFullPath("saves"), "save.db"), new DataPaths("saves").StoreFile);
    }

    /// <summary>
    /// Both spellings are understood, "--data-dir /d" and "--data-dir=/e", at any of the positions
    /// tried. The flag as last argument, with no value after it, gives null rather than an index
    /// error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "3", "--data-dir", "/d" }, "/d")]
    [InlineData(new[] { "--data-dir=/e", "--lang", "ja" }, "/e")]
    [InlineData(new[] { "--data-dir" }, null)]
    [InlineData(new[] { "--level", "3" }, null)]
    public void DataDirArgument(string[] args, string? expected) =>
        Assert.Equal(expected, DataPaths.DataDirArgument(args));

    [Fact]
    public void DataFolderIsCreatedOnDemand()
    {
        // Building a DataPaths must not touch the disk; the folder appears when EnsureFolder is
        // called.
        var paths = new DataPaths(_dir.File("a/b/cutwater"));
        Assert.False(Directory.Exists(paths.Folder));
        Assert.True(paths.EnsureFolder());
        Assert.True(Directory.Exists(paths.Folder));

        // A plain file standing where the parent folder should be makes creation fail whatever the
        // user's rights, so the test also works as root.
        File.WriteAllText(_dir.File("file"), "");
        var log = new MemoryLog();
        Assert.False(new DataPaths(_dir.File("file/cutwater")).EnsureFolder(log));
        Assert.Contains("file/cutwater", Assert.Single(log.Errors));
    }

    [Fact]
    public void MissingOpenerLogsAndReturnsFalse()
    {
        var log = new MemoryLog();
        var platform = new SystemPlatform(log, "en", urlOpener: _dir.File("no-such-opener"));
        Assert.False(platform.OpenUrl("appstream://io.cutwater.game"));
        // The review button pressed again and again: one line in all, and one line each.
        Assert.False(platform.OpenUrl("appstream://io.cutwater.game"));
        Assert.False(platform.OpenUrl("https://example.org"));
        // Three failed calls with two different URLs leave one entry, and it names the first URL:
        // a missing opener is reported once per platform object, not once per URL.
        var line = Assert.Single(log.Errors);
        Assert.Contains("appstream://io.cutwater.game", line);
        Assert.Contains("is not installed", line);
        Assert.DoesNotContain('\n', line);
    }

    /// <summary>
    /// The rows hold spaces, quotes and shell syntax. If a shell ever parsed the URL, it would
    /// split into several arguments or run the touch command.
    /// </summary>
    [Theory]
    [InlineData("appstream://io.cutwater.game")]
    [InlineData("https://example.com/a b?q='x'&y=\"z\"")]
    [InlineData("x; touch PWNED")]
    [InlineData("$(touch PWNED) `touch PWNED` | touch PWNED")]
    public void UrlReachesTheOpenerAsOneArgument(string url)
    {
        // An absolute path in the test folder lets the later check find the file no matter which
        // working folder the opener runs in.
        url = url.Replace("PWNED", _dir.File("pwned"));
        // The script leaves its traces beside itself, since $0 is its own path. The argument count
        // goes to a temporary name and is renamed last, so once ".count" exists both files are
        // complete. Without the rename the test could read a half-written file.
        var opener = Script("opener", "printf '%s' \"$#\" > \"$0.count.tmp\"\nprintf '%s' \"$1\" > \"$0.arg\"\nmv \"$0.count.tmp\" \"$0.count\"\n");
        var log = new MemoryLog();
        Assert.True(new SystemPlatform(log, "en", urlOpener: opener).OpenUrl(url));

        Assert.True(WaitFor(() => File.Exists(opener + ".count")), "opener never ran");
        Assert.Equal("1", File.ReadAllText(opener + ".count"));
        // printf '%s' adds no newline, so the text must match the URL exactly.
        Assert.Equal(url, File.ReadAllText(opener + ".arg", Encoding.UTF8));
        Assert.False(File.Exists(_dir.File("pwned")));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void OpenerThatFailsIsLogged()
    {
        var opener = Script("failing", "exit 4\n");
        var log = new MemoryLog();
        // True means that the opener was started, not that it succeeded: the exit code is known
        // after OpenUrl has returned.
        Assert.True(new SystemPlatform(log, "en", urlOpener: opener).OpenUrl("appstream://x"));
        // The entry can arrive while the test is polling, so the count is read under a lock on the
        // list.
        Assert.True(WaitFor(() => { lock (log.Errors) return log.Errors.Count > 0; }), "exit code never logged");
        Assert.Contains("code 4", log.Errors[0]);
    }

    [Fact]
    public void FileLogWritesStampedLinesToBothPlaces()
    {
        var console = new StringWriter();
        // The clock is fixed so that whole lines can be compared. Its last argument is 10
        // milliseconds, which must be written as ".010", padded to three digits.
        var clock = new DateTime(2024, 5, 6, 7, 8, 9, 10);
        var path = _dir.File("data/cutwater.log");
        using (var log = new FileLog(path, console, () => clock))
        {
            log.Info("SystemLanguage = Japanese");
            log.Error("language csv no data : x");
        }
        // Opening the same path again must append: the file is expected to hold the two lines of
        // the first run followed by this one.
        using (var log = new FileLog(path, console, () => clock)) log.Info("second run");

        var expected = new[]
        {
            "2024-05-06 07:08:09.010 [info] SystemLanguage = Japanese",
            "2024-05-06 07:08:09.010 [error] language csv no data : x",
            "2024-05-06 07:08:09.010 [info] second run",
        };
        Assert.Equal(expected, File.ReadAllLines(path));
        Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// TryAcquire returning null has two meanings, told apart by its out values. Held by another
    /// owner is inUse true with no problem text; a lock that could not be made is inUse false with
    /// a problem text.
    /// </summary>
    [Fact]
    public void TheDataFolderLockIsHeldByOneOwnerAtATime()
    {
        var folder = _dir.File("data");
        Directory.CreateDirectory(folder);
        using (var first = DataFolderLock.TryAcquire(folder, out bool inUse, out var problem))
        {
            Assert.NotNull(first);
            Assert.False(inUse);
            Assert.Null(problem);
            // The second attempt comes from the same process, so the lock has to exclude other
            // holders here as well as in other processes.
            Assert.Null(DataFolderLock.TryAcquire(folder, out inUse, out problem));
            Assert.True(inUse);
            Assert.Null(problem);
        }
        using var again = FolderLocks.AcquireOnceFree(folder, out _);
        Assert.NotNull(again);
        // The folder "missing" was never created, so there is no place for a lock file and the
        // failure must not be taken for a running owner.
        Assert.Null(DataFolderLock.TryAcquire(_dir.File("missing"), out var missingInUse, out var why));
        Assert.False(missingInUse);
        Assert.Contains("lock file", why);
    }

    /// <summary>
    /// On Unix a file can be deleted or renamed while a process has it open. A lock resting on the
    /// file at that path alone would then let a second owner lock a fresh file, so each row
    /// requires the refusal to survive.
    /// </summary>
    [Theory]
    [InlineData("deleted")]
    [InlineData("renamed")]
    [InlineData("replaced")]
    public void TheDataFolderLockHoldsWhenItsFileIsTakenAway(string how)
    {
        var folder = _dir.File("data");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, DataFolderLock.FileName);
        using var first = DataFolderLock.TryAcquire(folder, out _, out _);
        Assert.NotNull(first);
        switch (how)
        {
            case "deleted": File.Delete(file); break;
            case "renamed": File.Move(file, file + ".moved"); break;
            case "replaced": File.Delete(file); File.WriteAllText(file, ""); break;
        }
        Assert.Null(DataFolderLock.TryAcquire(folder, out bool inUse, out var problem));
        Assert.True(inUse, problem);
        // Released early so that the folder can be taken again below. The using declaration
        // disposes it once more at the end of the test, so Dispose has to bear a second call.
        first.Dispose();
        using var after = FolderLocks.AcquireOnceFree(folder, out _);
        Assert.NotNull(after);
    }

    /// <summary>
    /// Each line break becomes " | ", with "\r\n" counting as one break, and a break at the end is
    /// dropped. Indentation stays, which is why the stack trace row keeps three spaces after the
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("failed: boom\n   at A.B()\n   at C.D()", "failed: boom |    at A.B() |    at C.D()")]
    [InlineData("windows\r\nbreak\rand old mac", "windows | break | and old mac")]
    [InlineData("trailing\n", "trailing")]
    [InlineData("unicode\u2028separator", "unicode | separator")]
    public void AnEntryIsOneLineWhateverItsMessageHolds(string message, string written)
    {
        var console = new StringWriter();
        var path = _dir.File("cutwater.log");
        using (var log = new FileLog(path, console, () => new DateTime(2024, 1, 2, 3, 4, 5))) log.Error(message);
        Assert.Equal("2024-01-02 03:04:05.000 [error] " + written, Assert.Single(File.ReadAllLines(path)));
        Assert.Single(console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void FileLogSetsAsideAnOversizedLogAtStart()
    {
        var path = _dir.File("cutwater.log");
        // 2 << 20 is 2,097,152 characters, and the newline makes one byte more. The ".old" file
        // must be longer than 2 << 20, so it has to hold the whole former log, while the new file
        // starts with the fresh line alone.
        File.WriteAllText(path, new string('o', 2 << 20) + "\n");
        using (var log = new FileLog(path, TextWriter.Null)) log.Info("fresh");
        Assert.EndsWith("[info] fresh", Assert.Single(File.ReadAllLines(path)));
        Assert.True(new FileInfo(path + ".old").Length > 2 << 20);
    }

    [Fact]
    public void FileLogFallsBackToStderrWhenTheFileCannotBeOpened()
    {
        // A plain file used as a folder makes the open fail for any user.
        File.WriteAllText(_dir.File("blocker"), "");
        var console = new StringWriter();
        // The constructor must not throw here: it reports the failure on the console and goes on
        // logging there, which gives the two lines counted below.
        using var log = new FileLog(_dir.File("blocker/cutwater.log"), console);
        Assert.False(log.WritesFile);
        log.Info("still here");
        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("[error] cannot open log file", lines[0]);
        Assert.EndsWith("[info] still here", lines[1]);
    }

    [Fact]
    public void ALogOrAnalyticsFileThatIsAFifoIsRefusedInsteadOfWaitingForAReader()
    {
        // Opening a FIFO to write waits until something reads it: the game hung at start on such a log.
        var fifo = _dir.File("cutwater.log");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [fifo])) mk.WaitForExit();
        var console = new StringWriter();
        // A blocked open cannot be cancelled, so it runs on a worker and the test waits a bounded
        // time for it.
        var opening = Task.Run(() => new FileLog(fifo, console));
        if (!opening.Wait(TimeSpan.FromSeconds(60)))
        {
            // Let the stuck open go before failing.
            using (new FileStream(fifo, FileMode.Open, FileAccess.Read)) { }
            Assert.Fail("opening a FIFO as the log waited for a reader");
        }
        using var log = opening.Result;
        Assert.False(log.WritesFile);
        Assert.Contains("[error] cannot open log file", console.ToString());
        Assert.Contains("FIFO", console.ToString());
        // The same refusal seen one level down: AppendFile.Open throws where FileLog falls back to
        // the console.
        Assert.Throws<IOException>(() => AppendFile.Open(fifo).Dispose());
    }

    [Fact]
    public void FileLogLinesFromManyThreadsStayWhole()
    {
        var path = _dir.File("cutwater.log");
        // Eight threads write 300 lines each, 2400 in all. The 200 trailing characters make the
        // lines long, so that text mixed in from another thread would break the pattern below. The
        // using block closes the log before the file is read.
        using (var log = new FileLog(path, TextWriter.Null))
            Parallel.For(0, 8, t => { for (int i = 0; i < 300; i++) log.Info($"thread {t} line {i} " + new string('x', 200)); });
        var lines = File.ReadAllLines(path);
        Assert.Equal(8 * 300, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[info\] thread \d line \d+ x{200}$", l));
    }

    /// <summary>
    /// Writes an executable shell script into the test folder and returns its path. The "#!/bin/sh"
    /// line and the execute bit are both needed for the file to be started directly as a program.
    /// </summary>
    string Script(string name, string body)
    {
        var path = _dir.File(name);
        File.WriteAllText(path, "#!/bin/sh\n" + body);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// Polls every 20 ms for up to 20 seconds and returns false on timeout, so that the caller's
    /// assert can say what was missing. The condition is tried once more after the deadline, in
    /// case it came true during the last sleep.
    /// </summary>
    static bool WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        return condition();
    }
}
