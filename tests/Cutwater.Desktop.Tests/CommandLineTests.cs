/*
 * Tests the desktop program's command line through to its exit code, output and written files. Two
 * routes lead in: Program.Run is called inside the test process with string writers, a memory log
 * and sometimes a HookGame that hands out the host, while Cli starts cutwater.dll as a child
 * process, so a test can choose its display and outlive a crash of it. On both routes a refused
 * option or value ends with exit code 2 and an unusable display with 1, explained in one line that
 * starts with "cutwater: ". What the tests write goes into fresh temporary folders, so no test
 * reads another's save or replay.
 */
using System.Diagnostics;
using Cutwater.Desktop;
using Cutwater.Engine;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// Command lines that are refused, parsed or answered with the help text. None of them needs a
/// window, so this class stays outside the window collection that StartupTests belongs to.
/// </summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Each row is one whole command line, gathered into the params array. The rows cover unknown
    /// flags, missing values, values of the wrong form or range (level 0, a canvas height of 0),
    /// paths and scenes that do not exist, and flags that are valid alone but refused together,
    /// such as --record with --replay.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--level")]
    [InlineData("--level", "0")]
    [InlineData("--level", "two")]
    [InlineData("--level", "-3")]
    [InlineData("--frames", "1.5")]
    [InlineData("--lang", "Fr")]
    [InlineData("--lang", "e")]
    [InlineData("--lang")]
    [InlineData("--panel", "shop")]
    [InlineData("--replay")]
    [InlineData("--replay", "--headless")]
    [InlineData("--scene=")]
    [InlineData("--debug=yes")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--headless", "--replay", "/nonexistent/replay.json")]
    [InlineData("--headless", "--content", "/nonexistent/content")]
    [InlineData("--headless", "--scene", "NoSuchScene")]
    [InlineData("--record")]
    [InlineData("--canvas", "1080")]
    [InlineData("--canvas", "1080x0")]
    [InlineData("--canvas", "x1920")]
    [InlineData("--headless", "--record", "r.json")]
    [InlineData("--record", "r.json", "--replay", "s.json")]
    [InlineData("--record", "r.json", "--screenshot", "x.png")]
    public void BadFlagOrValueExitsWithTwoAndOneLine(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Dropping empty entries removes the piece after the final newline, so one message counts
        // as one line and a second message would make two.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("cutwater: ", lines[0]);
    }

    [Fact]
    public void OptionsAreParsedIntoTheRecord()
    {
        // Both ways of giving a value are mixed here, "--lang=ja" beside "--level 7", and the
        // flags without a value stand between others, so a flag that swallowed its neighbour would
        // show up in the comparison.
        var o = DesktopOptions.Parse(["--level", "7", "--data-dir", "/tmp/d", "--lang=ja", "--debug", "--replay", "r.json",
            "--screenshot", "s.png", "--frames", "12", "--scene", "Demo/DemoScene", "--content", "c", "--vsync", "--canvas", "1080x2340"], out var error);
        Assert.Null(error);
        // Compared as a whole object, so an option that lands in the wrong property, or changes
        // one not listed here, fails as well.
        Assert.Equal(new DesktopOptions
        {
            Level = 7, DataDir = "/tmp/d", Language = "ja", Debug = true, ReplayFile = "r.json", ScreenshotFile = "s.png",
            Frames = 12, Scene = "Demo/DemoScene", ContentDir = "c", VSync = true,
            Canvas = (1080, 2340),
        }, o);
        // An empty command line is valid: FrameCount must then give the default number of frames.
        Assert.Equal(DesktopOptions.DefaultFrames, DesktopOptions.Parse([], out _)!.FrameCount);
    }

    /// <summary>
    /// Walks the parser's own flag table instead of a list kept here, so a flag added to the table
    /// is checked without touching this test.
    /// </summary>
    [Fact]
    public void HelpListsEveryFlag()
    {
        var (code, stdout, _) = Run(["--help"]);
        Assert.Equal(0, code);
        foreach (var (flag, _, _) in DesktopOptions.Flags) Assert.Contains(flag, stdout);
    }

    /// <summary>
    /// Runs the program inside the test process with both streams captured. Nothing is launched, so
    /// the exit code is simply what Program.Run returns, and no game is passed.
    /// </summary>
    static (int Code, string Stdout, string Stderr) Run(string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e, new MemoryLog());
        return (code, o.ToString(), e.ToString());
    }
}

/// <summary>Runs that build a host with a game object plugged in.</summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class StartupTests(WindowFixture window)
{
    static string Content => TestContent.Root;

    [Fact]
    public void HeadlessRunsTheRequestedFramesThroughTheGameHook()
    {
        Host? seen = null;
        // The start hook hands out the host that Program.Run builds, so its frame count and scene
        // can be looked at after the run has returned.
        var game = new HookGame(start: (h, o) => seen = h);
        var o = new StringWriter();
        Assert.Equal(0, Program.Run(["--headless", "--frames", "17", "--scene", "Demo/DemoScene", "--content", Content], o, new StringWriter(), new MemoryLog(), game));
        Assert.Equal(17, seen!.Time.FrameCount);
        Assert.Equal("", o.ToString()); // no replay, no result line
        // A scene outside Scenes/ is found by its resource path.
        Assert.NotNull(seen.Scene.Find("RedCube"));
    }

    [Fact]
    public void FrameStatsReportTheWorstFrameOfAHeadlessRun()
    {
        Host? seen = null;
        var game = new HookGame(start: (h, o) => seen = h);
        var o = new StringWriter();
        Assert.Equal(0, Program.Run(["--headless", "--frame-stats", "--frames", "12", "--scene", "Demo/DemoScene", "--content", Content], o, new StringWriter(), new MemoryLog(), game));
        Assert.Equal(12, seen!.Time.FrameCount);
        // Timings differ from run to run, so only the shape is fixed: 12 frames, milliseconds with
        // three decimals, then the allocation line. The list of slow frames and the byte totals
        // are optional, because they are left out when no frame was slow or none allocated.
        Assert.Matches(@"^frames: 12, median \d+\.\d{3} ms, p99 \d+\.\d{3} ms, worst \d+\.\d{3} ms \(frame \d+\), over 16\.6 ms: \d+( \(frame [\d, .]+\))?\r?\nallocated: \d+ of 12 frames(, \d+ B in all, most \d+ B \(frame \d+\))?\r?\n$", o.ToString());
    }

    [Fact]
    public void FrameTimesWriteEveryFramesTimeOneALineBesideTheStatsLine()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        var file = Path.Combine(dir, "times.txt");
        var o = new StringWriter();
        Assert.Equal(0, Program.Run(["--headless", "--frame-times", file, "--frames", "12", "--scene", "Demo/DemoScene", "--content", Content], o, new StringWriter(), new MemoryLog()));

        var lines = File.ReadAllLines(file);
        Assert.Equal(12, lines.Length);
        var times = lines.Select(l => double.Parse(l, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.All(times, t => Assert.True(t >= 0));
        Assert.StartsWith("frames: 12,", o.ToString());
        // Ties the file to the printed line: the largest time in the file must be the worst time
        // reported, and its index, counted from 0, the frame number. On a tie IndexOf gives the
        // first.
        Assert.Contains($"worst {times.Max():0.000} ms (frame {Array.IndexOf(times, times.Max())})", o.ToString());
        // The times file must be all the run leaves in the folder, with no helper file beside it.
        Assert.Equal([file], Directory.GetFiles(dir));
    }

    [Fact]
    public void FrameTimesIntoAFolderThatIsNotThereIsOneLineAndExitTwoAtTheStart()
    {
        // Only the outer temporary folder is created, so the folder named in the path is missing
        // when the run is asked to write there.
        var file = Path.Combine(Directory.CreateTempSubdirectory().FullName, "no-such-folder", "times.txt");
        var e = new StringWriter();
        Assert.Equal(2, Program.Run(["--headless", "--frame-times", file, "--frames", "3", "--scene", "Demo/DemoScene", "--content", Content], new StringWriter(), e, new MemoryLog()));
        Assert.StartsWith($"cutwater: --frame-times: cannot write '{file}': the folder '{Path.GetDirectoryName(file)}' does not exist", e.ToString());
        Assert.Single(e.ToString().TrimEnd().Split('\n'));
    }

    [Fact]
    public void FrameStatsLineNamesTheWorstFrameAndCountsTheSlowOnes()
    {
        // Sorted, the times are 1, 2, 3, 17, 20: the middle one gives the median 3, and with five
        // samples the 99th percentile falls on the largest, 20. Frames are numbered from 0 in the
        // order given, so the worst is frame 1, and 20 and 17 put frames 1 and 4 over 16.6 ms.
        var line = DesktopHost.FrameStatsLine([1, 20, 2, 3, 17]);
        Assert.Equal("frames: 5, median 3.000 ms, p99 20.000 ms, worst 20.000 ms (frame 1), over 16.6 ms: 2 (frame 1, 4)", line);
    }

    /// <summary>
    /// A frame counts when its bytes are above zero. In the second row 1500 and 40 make two of four
    /// frames and 1540 B in all, the most in frame 0, counted from 0. When no frame allocated, the
    /// totals are left out of the line.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 0, 0, 0 }, "allocated: 0 of 3 frames")]
    [InlineData(new long[] { 1500, 0, 40, 0 }, "allocated: 2 of 4 frames, 1540 B in all, most 1500 B (frame 0)")]
    [InlineData(new long[] { 0, 8, 64, 8 }, "allocated: 3 of 4 frames, 80 B in all, most 64 B (frame 2)")]
    public void AllocationLineCountsTheFramesThatAllocated(long[] bytes, string expected) =>
        Assert.Equal(expected, DesktopHost.AllocationLine([.. bytes]));

    [Fact]
    public void HeadlessReplayDrivesThePointerAndPrintsTheResultLast()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory().FullName, "tap.json");
        File.WriteAllText(file, """{"events":[{"t":0.5,"type":"down","x":100,"y":200},{"t":1.0,"type":"up","x":300,"y":400}]}""");
        Host? seen = null;
        var downs = new List<System.Numerics.Vector2>();
        // The result hook answers CLEAR only once the clock is past the last event at 1.0 s, so
        // the printed result proves it was asked after the replay had played and not before.
        var game = new HookGame(
            start: (h, _) => { seen = h; h.AddModule(new PointerWatch(h, downs)); },
            result: h => h.Time.Now > 1.0 ? "CLEAR" : "PLAYING");
        var o = new StringWriter();
        Assert.Equal(0, Program.Run(["--headless", "--replay", file, "--content", Content], o, new StringWriter(), new MemoryLog(), game));
        Assert.Equal("result: CLEAR", o.ToString().TrimEnd().Split('\n')[^1]);
        // The replay holds one press and one release. Only the press position may be recorded, and
        // once, although the pointer stays down for half a second.
        Assert.Equal([new System.Numerics.Vector2(100, 200)], downs);
        // It ran past the last event by the tail, and not much longer.
        Assert.InRange(seen!.Time.Now, 1.0 + DesktopHost.ReplayTailSeconds, 1.0 + DesktopHost.ReplayTailSeconds + 0.1);
    }

    [Fact]
    public void AReplaySavedWithAByteOrderMarkPlaysAsWithout()
    {
        // The level's own solution, as an editor that writes a byte-order mark saves it.
        var file = Path.Combine(Directory.CreateTempSubdirectory().FullName, "bom.json");
        File.WriteAllText(file, File.ReadAllText(Path.Combine(Content, "Replays", "Stage1.json")), new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Checks the test's own set-up: without these three leading bytes the run below would
        // prove nothing about the byte-order mark.
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(file)[..3]);
        var o = new StringWriter();
        var e = new StringWriter();
        // The game's own start-up is used here instead of a HookGame, so CLEAR has to come from
        // the level being solved. Assert.True is used so that a failure shows what the run wrote
        // to stderr.
        Assert.True(Program.Run(["--headless", "--replay", file, "--content", Content], o, e, new MemoryLog(), new GameStartup()) == 0, e.ToString());
        Assert.Equal("result: CLEAR", o.ToString().TrimEnd().Split('\n')[^1]);
    }

    [Fact]
    public void WithoutAResultHookTheReplayReportsNone()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory().FullName, "empty.json");
        File.WriteAllText(file, """{"events":[]}""");
        var o = new StringWriter();
        // No game is passed, so NONE comes from the program itself and not from HookGame's
        // fallback. A replay without events is still valid and ends with exit code 0.
        Assert.Equal(0, Program.Run(["--headless", "--replay", file, "--content", Content], o, new StringWriter(), new MemoryLog()));
        Assert.Equal("result: NONE", o.ToString().TrimEnd().Split('\n')[^1]);
    }

    [Fact]
    public void MalformedReplayIsABadValue()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory().FullName, "bad.json");
        // The JSON is well formed and has all its fields; only the event type "press" is unknown,
        // and the error has to quote it.
        File.WriteAllText(file, """{"events":[{"t":0.5,"type":"press","x":1,"y":2}]}""");
        var e = new StringWriter();
        Assert.Equal(2, Program.Run(["--headless", "--replay", file, "--content", Content], new StringWriter(), e, new MemoryLog()));
        Assert.Contains("press", e.ToString());
    }

    /// <summary>
    /// 1e400 is beyond the range of a double. 1e39 fits a double but is beyond a float, which ends
    /// near 3.4e38, so a coordinate has to be held to the narrower range. The message must name the
    /// event by its index and the field at fault.
    /// </summary>
    [Theory]
    [InlineData("""{"events":[{"t":1e400,"type":"down","x":1,"y":2}]}""", "t")]
    [InlineData("""{"events":[{"t":0.5,"type":"down","x":-1e400,"y":2}]}""", "x")]
    [InlineData("""{"events":[{"t":0.5,"type":"down","x":1,"y":1e39}]}""", "y")]
    public void AReplayNumberOutOfRangeIsABadValue(string json, string field)
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory().FullName, "far.json");
        File.WriteAllText(file, json);
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(2, Program.Run(["--headless", "--replay", file, "--content", Content], o, e, new MemoryLog()));
        Assert.Equal("", o.ToString());
        Assert.Contains($"object 'events[0]', field '{field}'", e.ToString());
    }

    /// <summary>
    /// The first row is half a second past the hour of 3600 s, the second lies before the start.
    /// The others are a level below 1, a level written as text and a seed that is not a whole
    /// number. Errors inside an event carry its index, while those at the top level name the field
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("""{"events":[{"t":3600.5,"type":"down","x":1,"y":2}]}""", "object 'events[0]', field 't'")]
    [InlineData("""{"events":[{"t":-1,"type":"down","x":1,"y":2}]}""", "object 'events[0]', field 't'")]
    [InlineData("""{"level":0,"events":[]}""", "field 'level'")]
    [InlineData("""{"level":"3","events":[]}""", "field 'level'")]
    [InlineData("""{"seed":1.5,"events":[]}""", "field 'seed'")]
    public void AReplayLongerThanAnHourOrNamingNoLevelIsABadValue(string json, string field)
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory().FullName, "long.json");
        File.WriteAllText(file, json);
        var e = new StringWriter();
        Assert.Equal(2, Program.Run(["--headless", "--replay", file, "--content", Content], new StringWriter(), e, new MemoryLog()));
        var line = Assert.Single(e.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(field, line);
    }

    /// <summary>
    /// What the test puts at the replay's path. TooLarge is a regular file refused for its length,
    /// which is why its expected message differs from that of the other kinds.
    /// </summary>
    public enum NotAFile { Fifo, DeviceLink, Folder, TooLarge }

    [Theory]
    [InlineData(NotAFile.Fifo)]
    [InlineData(NotAFile.DeviceLink)]
    [InlineData(NotAFile.Folder)]
    [InlineData(NotAFile.TooLarge)]
    public void AReplayThatIsNoPlainFileOrTooLargeIsRefusedAtOnce(NotAFile kind)
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        var path = Path.Combine(dir, "replay.json");
        switch (kind)
        {
            case NotAFile.Fifo:
                // mkfifo is an external command, so this row needs a Unix-like system. Waiting for
                // it makes sure the FIFO exists before the run opens the path.
                using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit();
                break;
            case NotAFile.DeviceLink: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case NotAFile.Folder: Directory.CreateDirectory(path); break;
            case NotAFile.TooLarge:
                // SetLength sets the size without writing the content. One byte over the limit is
                // the smallest file that must be refused.
                using (var f = File.Create(path)) f.SetLength(Cutwater.Engine.ScriptedPointer.MaxReplayBytes + 1);
                break;
        }
        // A FIFO would block the read and /dev/zero never end: the run must come back with exit 2 on its own.
        var run = Task.Run(() =>
        {
            var e = new StringWriter();
            int code = Program.Run(["--headless", "--replay", path, "--content", Content], new StringWriter(), e, new MemoryLog());
            return (code, e.ToString());
        });
        // Wait returns false when the time is up instead of throwing, which turns a hang into a
        // failed assertion with a message. The result is read only after this check, because
        // reading it earlier would block with no limit.
        Assert.True(run.Wait(TimeSpan.FromMinutes(3)), "the replay read hung");
        var (code, err) = run.Result;
        Assert.Equal(2, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("cutwater: --replay: ", line);
        Assert.Contains(kind == NotAFile.TooLarge ? "larger than" : "not a regular file", line);
    }

    [Fact]
    public void HeadlessNeverOpensAWindowEvenWithoutADisplay()
    {
        // Opening a window with no display kills the process, so a zero exit proves none was opened.
        var (code, stdout, stderr) = Cli(["--headless", "--frames", "30", "--content", Content], display: null);
        Assert.True(code == 0, stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void TheWindowWithoutADisplayIsAOneLineErrorNotACrash()
    {
        var (code, _, stderr) = Cli(["--frames", "5", "--content", Content, "--data-dir", Directory.CreateTempSubdirectory().FullName], display: null);
        Assert.Equal(1, code);
        // Libraries may write lines of their own to stderr, so only the program's prefixed lines
        // are counted here. A crash trace would not carry the prefix, hence the separate check for
        // it below.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("cutwater:")).ToList();
        Assert.Single(lines);
        Assert.Contains("--headless", lines[0]);
        Assert.DoesNotContain("Unhandled exception", stderr);
    }

    // A display number nobody serves: no socket and no lock file for it, and far above the numbers the test
    // servers of this and concurrent runs take, so none starts on it between the look and the child's connect.
    static string DeadDisplay()
    {
        // An X server for display n has its socket at /tmp/.X11-unix/Xn and its lock at
        // /tmp/.Xn-lock; a number is taken only when both are absent.
        for (int n = 5900; n < 6000; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
        // With all of 5900 to 5999 in use the test stops here with the reason, and does not go on
        // against a live server.
        throw new InvalidOperationException("no free display number");
    }

    /// <summary>
    /// "dead" is a marker that the test swaps for a free display number, since attribute arguments
    /// must be constants; "garbage" is passed on as it stands. The last row unsets DISPLAY while
    /// WAYLAND_DISPLAY is set, so the message must say that a Wayland display alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("dead", null, "does not answer")]
    [InlineData("garbage", null, "does not answer")]
    [InlineData(null, "wayland-0", "DISPLAY is unset")]
    public void ADisplayThatIsSetButUnusableIsTheSameOneLineErrorAsNone(string? display, string? wayland, string reason)
    {
        var value = display == "dead" ? DeadDisplay() : display;
        var (code, _, stderr) = Cli(["--frames", "5", "--content", Content, "--data-dir", Directory.CreateTempSubdirectory().FullName], value, wayland);
        Assert.Equal(1, code);
        Assert.DoesNotContain("Unhandled exception", stderr);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("cutwater:"));
        Assert.StartsWith("cutwater: no display to open a window on (", line);
        Assert.Contains(reason, line);
        Assert.EndsWith("use --headless, or run under xvfb-run", line.TrimEnd());
    }

    [Fact]
    public void ADriverWithoutOpenGL33IsOneLineAndNoWindowNotACrash()
    {
        // Its own X server, so the driver is the software one whose version the override caps, whatever this
        // machine's own display runs; the window library used to crash the process inside its set-up here.
        using var xvfb = XvfbServer.Start(240, 60);
        var (code, _, stderr) = Cli(["--frames", "5", "--content", Content, "--data-dir", Directory.CreateTempSubdirectory().FullName],
            xvfb.Name, env: ("MESA_GL_VERSION_OVERRIDE", "2.1"));
        Assert.Equal(1, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("cutwater:"));
        // The server does answer here, so the message must blame the graphics driver and its
        // missing OpenGL 3.3, not the display as in the test above.
        Assert.Equal($"cutwater: cannot open a window on DISPLAY '{xvfb.Name}': its graphics driver gives no OpenGL 3.3 context, which the game draws with; update the graphics driver, or use --headless", line.TrimEnd());
    }

    [Fact]
    public void ScreenshotRendersTheDemoAndExits()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory().FullName, "shot.png");
        var (code, _, stderr) = Cli(["--screenshot", file, "--scene", "Demo/DemoScene", "--content", Content], window.Display);
        Assert.True(code == 0, stderr);
        // The image is held in native memory that the garbage collector does not free, so the
        // finally block unloads it even when an assertion throws.
        var img = Raylib_cs.Raylib.LoadImage(file);
        try
        {
            Assert.Equal((1080, 1920), (img.Width, img.Height));
            // The demo camera sees the red cube's face centre (0, 1, -1) at canvas (540, 284); image rows run top-down.
            var cube = Raylib_cs.Raylib.GetImageColor(img, 540, 1920 - 284);
            Assert.True(SceneKit.IsRed(cube), $"{cube}");
            // A pixel near the top left corner shows the background. Its colour must match exactly
            // and be opaque, while the cube only has to pass for red.
            var sky = Raylib_cs.Raylib.GetImageColor(img, 30, 30);
            Assert.Equal((0x8C, 0xC7, 0xF2, 255), (sky.R, sky.G, sky.B, sky.A));
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// A name with no extension and one with an unknown extension both fall back to PNG. The
    /// upper-case .PNG and .JPG rows hold the choice to ignoring case.
    /// </summary>
    [Theory]
    [InlineData("shot", "PNG")]
    [InlineData("shot.weird", "PNG")]
    [InlineData("shot.PNG", "PNG")]
    [InlineData("shot.bmp", "BMP")]
    [InlineData("shot.JPG", "JPEG")]
    public void AScreenshotIsAPngUnlessItsNameAsksForAnotherFormatTheLibraryWrites(string name, string format)
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory().FullName, name);
        var (code, _, stderr) = Cli(["--screenshot", file, "--frames", "2", "--scene", "Demo/DemoScene", "--content", Content,
            "--data-dir", Directory.CreateTempSubdirectory().FullName], window.Display);
        Assert.True(code == 0, stderr);
        var head = File.ReadAllBytes(file).Take(4).ToArray();
        // The format is judged by the file's first bytes and not by its name. The PNG pattern
        // matches exactly four bytes, which is why four are taken. Anything unknown comes back as
        // hex, so a failure shows what was written.
        var found = head switch
        {
            [0x89, (byte)'P', (byte)'N', (byte)'G'] => "PNG",
            [(byte)'B', (byte)'M', ..] => "BMP",
            [0xFF, 0xD8, 0xFF, ..] => "JPEG",
            _ => Convert.ToHexString(head),
        };
        Assert.Equal(format, found);
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenIsAOneLineErrorNotACrash()
    {
        // A file where the screenshot's folder should be.
        var blocker = Path.Combine(Directory.CreateTempSubdirectory().FullName, "taken");
        File.WriteAllText(blocker, "");
        // The path runs through a plain file as if it were a folder, so the write must fail
        // whatever rights the user has.
        var (code, _, stderr) = Cli(["--screenshot", Path.Combine(blocker, "shot.png"), "--scene", "Demo/DemoScene", "--content", Content,
            "--data-dir", Directory.CreateTempSubdirectory().FullName], window.Display);
        Assert.Equal(2, code);
        Assert.DoesNotContain("Unhandled exception", stderr);
        // Every line on stderr counts here, prefixed or not, unlike in the display tests, which
        // filter first.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("cutwater: --screenshot: cannot write ", line);
    }

    /// <summary>
    /// The window's host is built on a worker while the window opens and its frames run on the window's thread:
    /// the level must play there exactly as headless and leave the same save behind.
    /// </summary>
    [Fact]
    public void AReplayInTheWindowPlaysAndSavesAsItDoesHeadless()
    {
        var replay = Path.Combine(Content, "Replays", "Stage3.json");
        var windowed = Directory.CreateTempSubdirectory("cutwater-windowed-").FullName;
        var headless = Directory.CreateTempSubdirectory("cutwater-headless-").FullName;
        // Both runs get the same replay, frame count and content, and each starts from an empty
        // data folder of its own, so neither can pick up the other's save.
        var w = Cli(["--screenshot", Path.Combine(windowed, "shot.png"), "--frames", "900", "--replay", replay, "--data-dir", windowed, "--content", Content], window.Display);
        var h = Cli(["--headless", "--frames", "900", "--replay", replay, "--data-dir", headless, "--content", Content], null);
        Assert.True(w.Code == 0, w.Stderr);
        Assert.True(h.Code == 0, h.Stderr);
        Assert.Equal("result: CLEAR", w.Stdout.TrimEnd().Split('\n')[^1]);
        Assert.Equal(h.Stdout.TrimEnd().Split('\n')[^1], w.Stdout.TrimEnd().Split('\n')[^1]);
        var saved = Saved(windowed);
        // Pins one known value first: two saves that were equally empty or equally wrong would
        // otherwise pass the comparison below.
        Assert.Equal("3", saved["NowLevel"]);
        Assert.Equal(Saved(headless), saved);
    }

    /// <summary>Every key of a save and its value as text, leaving out the session's own timestamps.</summary>
    static SortedDictionary<string, string> Saved(string folder)
    {
        // Read-only mode does not create a missing database, so a run that saved nothing fails
        // here instead of giving an empty save.
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "save.db")};Mode=ReadOnly");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM kv";
        using var r = cmd.ExecuteReader();
        // Sorted by key, so two saves holding the same rows compare equal even if the tables
        // return them in a different order.
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        while (r.Read())
        {
            var key = r.GetString(0);
            // The match is on any part of the name and ignores case, so a key such as "LastUpdate"
            // is left out just as "StartTime" is. A value under such a key is not compared.
            if (!key.Contains("Time", StringComparison.OrdinalIgnoreCase) && !key.Contains("Date", StringComparison.OrdinalIgnoreCase))
                all[key] = Convert.ToString(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        }
        return all;
    }

    [Fact]
    public void AStartUpRefusalWhileTheWindowOpensIsTheSameOneLineAndTheWindowCloses()
    {
        // A plain file where the data folder should be: found on the worker while the window is coming up.
        var file = Path.Combine(Directory.CreateTempSubdirectory("cutwater-refused-").FullName, "taken");
        File.WriteAllText(file, "");
        // The screenshot would go beside the blocking file, in a folder that can be written. Its
        // absence at the end therefore shows that the run stopped before the capture, not that the
        // write failed.
        var shot = file + ".png";
        var (code, stdout, stderr) = Cli(["--screenshot", shot, "--content", Content, "--data-dir", file], window.Display);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.DoesNotContain("Unhandled exception", stderr);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"cutwater: --data-dir: cannot use '{file}' as the data folder", line);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void AWindowedStartIsQuietAndItsAudioOutcomeReachesTheLog()
    {
        var data = Directory.CreateTempSubdirectory("cutwater-quiet-").FullName;
        var (code, stdout, stderr) = Cli(["--frames", "20", "--content", Content, "--data-dir", data], window.Display);
        Assert.True(code == 0, stderr);
        // The streams are read as one, because chatter from a native library may come out on
        // either.
        var lines = (stdout + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // No chatter from the sound or window libraries: on a machine without a sound card ALSA alone prints dozens of lines.
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib") || l.StartsWith("WARNING:") || l.StartsWith("INFO:"));
        var log = File.ReadAllText(Path.Combine(data, "cutwater.log"));
        // Whatever the terminal was told, the log file was told too.
        foreach (var l in lines) Assert.Contains(l, log);
        // Without a sound device the player hears of it once.
        Assert.Equal(log.Contains("audio device unavailable") ? 1 : 0, lines.Count(l => l.Contains("audio device unavailable")));
    }

    /// <summary>
    /// Runs the built program as a child process and returns its exit code and both streams. A null
    /// display or wayland means the variable is unset for the child, not inherited from the machine
    /// running the tests. Being a separate process, it may crash in native code without taking the
    /// test run with it.
    /// </summary>
    static (int Code, string Stdout, string Stderr) Cli(string[] args, string? display, string? wayland = null, (string Name, string Value)? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The program is taken from the tests' own output folder, so the copy built along with
        // them is the one that runs.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "cutwater.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child's environment starts as a copy of this process's, so the variable has to be
        // removed outright; leaving it alone would pass on the test machine's display.
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        if (wayland == null) psi.Environment.Remove("WAYLAND_DISPLAY");
        else psi.Environment["WAYLAND_DISPLAY"] = wayland;
        // The default data folder of a run without --data-dir: never the player's, never shared between runs.
        psi.Environment["XDG_DATA_HOME"] = Directory.CreateTempSubdirectory("cutwater-xdg-").FullName;
        // The pattern matches only when a pair was given. It is applied last, so a test's own
        // variable wins over those set above.
        if (env is var (name, value)) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        // Both pipes have to be drained at the same time. If stderr were read only after stdout, a
        // child that filled the stderr pipe would block on it and never close stdout, and both
        // sides would wait for good.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        // 300,000 ms is five minutes. The child is killed before the throw so it does not live on
        // after the failed test.
        if (!p.WaitForExit(300_000)) { p.Kill(); throw new TimeoutException("cutwater did not exit"); }
        return (p.ExitCode, output, err.Result);
    }

    sealed class PointerWatch(Host host, List<System.Numerics.Vector2> downs) : IHostModule
    {
        /// <summary>
        /// Relies on PointerDown being true just in the frame a press arrives; a state that stayed
        /// true while held would add a position every frame.
        /// </summary>
        public void BeginFrame() { if (host.Input.PointerDown) downs.Add(host.Input.PointerPosition); }
    }
}

/// <summary>A game made of the hooks a test needs; its session is attached as the game's is.</summary>
sealed class HookGame(Action<Host, DesktopOptions>? start = null, Func<Host, string>? result = null) : IDesktopGame
{
    /// <summary>
    /// One session for each HookGame, so the game state of one test does not reach another.
    /// </summary>
    readonly Vantrel.GameSession _session = new();
    public void Start(Host host, DesktopOptions options)
    {
        // Attached before the test's own hook runs, so the hook already finds a host with its
        // session.
        _session.Attach(host);
        start?.Invoke(host, options);
    }
    /// <summary>
    /// Game scripts reach their state through GameSession.Current, the level status and the sound
    /// board among it, so entering the host has to make this session the current one.
    /// </summary>
    public void Enter(Host host) => Vantrel.GameSession.Current = _session;
    /// <summary>
    /// A hook left out and a hook that returns null both give NONE, the same word a replay prints
    /// when there is no game.
    /// </summary>
    public string Result(Host host) => result?.Invoke(host) ?? "NONE";
}
