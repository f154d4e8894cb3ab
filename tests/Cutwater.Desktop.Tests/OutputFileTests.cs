/*
 * Runs the program in-process with an output flag pointed at a prepared path, and checks the exit
 * code, the messages and what is left on disk. For the refused targets, Prepare builds the
 * obstacle and returns its path, and Snapshot taken before and after the run shows whether the
 * data folder changed. Sockets and mounts that must last through the run are kept in _keep and
 * _mounts, which Dispose releases before it deletes the temporary folder. A second test covers the
 * two targets that are accepted, an existing regular file and a new path.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Cutwater.Engine;
using Cutwater.Testing;
using Xunit.Abstractions;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// The files a session writes (--record, --frame-times, --screenshot): what stands at the path is looked at
/// before the session starts, and nothing but a regular file or a new path is ever written.
/// </summary>
public sealed class OutputFileTests(ITestOutputHelper output) : IDisposable
{
    static string Content => TestContent.Root;
    /// <summary>
    /// xUnit creates the class anew for each case, so no case sees another's folder.
    /// </summary>
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("cutwater-out-");

    /// <summary>
    /// Unmounting comes first because a folder with a mount in it cannot be removed. Failures to
    /// unmount or delete are passed over, so that cleanup does not fail a finished test.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _mounts) TryRun("umount", m);
        foreach (var k in _keep) k.Dispose();
        try { _dir.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Three flags times fourteen kinds make 42 cases. Each kind is a label that Prepare's switch
    /// must know; an unknown one throws there.
    /// </summary>
    public static TheoryData<string, string> Refused()
    {
        var data = new TheoryData<string, string>();
        foreach (var flag in new[] { "--record", "--frame-times", "--screenshot" })
            foreach (var kind in new[] { "device", "FIFO", "socket", "folder", "link to nothing", "the save", "the save's journal",
                "the lock", "the log", "the analytics", "a hard link to the save", "missing folder", "a file as its folder", "read-only folder" })
                data.Add(flag, kind);
        return data;
    }

    [SkippableTheory, MemberData(nameof(Refused))]
    public void ATargetThatIsNotARegularFileOrANewPathIsOneLineAndExitTwoBeforeTheSessionStarts(string flag, string kind)
    {
        var data = Path.Combine(_dir.FullName, "data");
        Directory.CreateDirectory(data);
        // A live save with progress in it: it must come out of the refused run as it went in.
        using (var store = new SqliteStore(Path.Combine(data, DataPaths.StoreFileName), new MemoryLog())) store.SetInt("CoinCount", 14);
        // The log and the analytics start with content, so truncating or appending to either would
        // change its hash in the snapshot.
        File.WriteAllText(Path.Combine(data, DataPaths.LogFileName), "earlier log\n");
        File.WriteAllText(Path.Combine(data, DataPaths.AnalyticsFileName), "{}\n");
        var target = Prepare(kind, data);
        // Taken after Prepare, so that a difference later can come only from the run.
        var before = Snapshot(data);
        var kindBefore = FileKind.Of(target);

        string[] args = flag switch
        {
            "--frame-times" => ["--headless", "--frames", "3", flag, target],
            _ => [flag, target],
        };
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The start hook throws, so a run that gets as far as starting the game cannot pass for an
        // early refusal.
        var game = new HookGame(start: (_, _) => throw new InvalidOperationException("the session started"));
        int code = Program.Run([.. args, "--data-dir", data, "--content", Content, "--scene", "Demo/DemoScene"], stdout, stderr, new MemoryLog(), game);

        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(code == 2, $"exit {code}: {line}");
        Assert.StartsWith($"cutwater: {flag}: cannot write '{target}': ", line);
        Assert.Equal("", stdout.ToString());
        // This also covers targets outside the data folder: a FIFO must still be a FIFO, and a
        // missing path must still be missing.
        Assert.Equal(kindBefore, FileKind.Of(target));
        // Names are compared as well as bytes, so even a new file left in the data folder fails
        // the case.
        Assert.Equal(before, Snapshot(data));
        output.WriteLine($"{flag} {kind}: {line}");
    }

    /// <summary>
    /// Obstacles of the test's own go into "out", beside the data folder, so they stay out of its
    /// snapshot. The kinds that name a data file just return its path and create nothing.
    /// </summary>
    string Prepare(string kind, string data)
    {
        var dir = Path.Combine(_dir.FullName, "out");
        Directory.CreateDirectory(dir);
        var target = Path.Combine(dir, "target");
        switch (kind)
        {
            case "device":
                Skip.IfNot(geteuid() == 0, "making a device node needs root");
                // The null device's numbers, in a temporary folder: never the machine's own /dev.
                Run("mknod", target, "c", "1", "3");
                break;
            case "FIFO": Run("mkfifo", target); break;
            case "socket":
            {
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Bind(new UnixDomainSocketEndPoint(target));
                // Held until Dispose so that the socket stays bound during the run.
                _keep.Add(s);
                break;
            }
            case "folder": Directory.CreateDirectory(target); break;
            // The folder "gone" is never made, so the link dangles and opening it for writing
            // could not create a file either.
            case "link to nothing": File.CreateSymbolicLink(target, Path.Combine(dir, "gone", "x")); break;
            case "the save": return Path.Combine(data, DataPaths.StoreFileName);
            case "the save's journal": return Path.Combine(data, DataPaths.StoreFileName + "-wal");
            case "the lock": return Path.Combine(data, DataFolderLock.FileName);
            case "the log": return Path.Combine(data, DataPaths.LogFileName);
            case "the analytics": return Path.Combine(data, DataPaths.AnalyticsFileName);
            // The same file under a second name: comparing paths would not reveal it as the save,
            // yet writing to it would overwrite the save's bytes.
            case "a hard link to the save": Run("ln", Path.Combine(data, DataPaths.StoreFileName), target); break;
            case "missing folder": return Path.Combine(dir, "no-such-folder", "target");
            case "a file as its folder":
                File.WriteAllText(Path.Combine(dir, "plain"), "");
                return Path.Combine(dir, "plain", "target");
            case "read-only folder":
            {
                // A read-only mount holds even for root, which permissions do not.
                Skip.IfNot(geteuid() == 0, "mounting a read-only file system needs root");
                var ro = Path.Combine(dir, "ro");
                Directory.CreateDirectory(ro);
                // Even root may be refused a mount, in a container for example; the case is then
                // skipped, not failed. Only a mount that succeeded is recorded for unmounting.
                Skip.IfNot(TryRun("mount", "-t", "tmpfs", "-o", "size=64k,ro", "tmpfs", ro), "cannot mount a tmpfs here");
                _mounts.Add(ro);
                return Path.Combine(ro, "target");
            }
            default: throw new ArgumentException(kind);
        }
        return target;
    }

    readonly List<IDisposable> _keep = new();
    readonly List<string> _mounts = new();

    // Every file of the data folder and its bytes.
    static SortedDictionary<string, string> Snapshot(string folder)
    {
        // Regular files are recorded by hash and others by kind only, since reading a FIFO could
        // block. Subfolders are not included.
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(folder))
            all[Path.GetFileName(f)] = RegularFile.Is(f) ? Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))) : FileKind.Of(f).ToString();
        return all;
    }

    [Fact]
    public void ARegularFileIsReplacedAndANewPathIsWritten()
    {
        var existing = Path.Combine(_dir.FullName, "old.txt");
        File.WriteAllText(existing, "old\n");
        var stderr = new StringWriter();
        // Both runs use the same data folder, so the second starts on what the first left there.
        foreach (var file in new[] { existing, Path.Combine(_dir.FullName, "new.txt") })
        {
            Assert.True(Program.Run(["--headless", "--frame-times", file, "--frames", "4", "--scene", "Demo/DemoScene", "--content", Content,
                "--data-dir", Path.Combine(_dir.FullName, "data")], new StringWriter(), stderr, new MemoryLog()) == 0, stderr.ToString());
            // One line per frame: appending to the existing file would give five lines, not four.
            Assert.Equal(4, File.ReadAllLines(file).Length);
        }
    }

    /// <summary>
    /// The effective user id; 0 is root.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    static extern uint geteuid();

    static void Run(string program, params string[] args) => Assert.True(TryRun(program, args), $"{program} {string.Join(' ', args)} failed");

    /// <summary>
    /// Standard error is drained before the wait, because a child that filled the pipe would
    /// otherwise block and never exit. A non-zero exit gives false, but a program that cannot be
    /// started throws.
    /// </summary>
    static bool TryRun(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardError = true })!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
