/*
 * Seeds a store in this process, has a child process change it, kills the child and reads the file
 * back, so only what reached the disk without a close can pass. The child reports by one line on
 * its standard output, and the kill waits for that line. The write-ahead log is measured before
 * the file is opened again, since a new store could fold it into the main file.
 */
using System.Diagnostics;

namespace Cutwater.Engine.Tests;

/// <summary>A value set in a process that is then SIGKILLed is there at the next start.</summary>
public class StorageKillTests : IDisposable
{
    readonly StorageTestFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task ValueSetBeforeSigkillIsKept()
    {
        var path = _dir.File("save.db");
        using (var s = new SqliteStore(path, new MemoryLog()))
        {
            s.SetInt("Counter", 1);
            // Present before the child starts, so its absence at the end has to be the child's
            // doing.
            s.SetString("Doomed", "remove me");
        }

        var psi = new ProcessStartInfo(DotnetHost(), [ProbeDll(), path, "42", "Name with 'quotes'; and spaces"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        // Reading starts before the wait on standard output, so a child that writes many errors
        // cannot block on a full pipe.
        var stderr = p.StandardError.ReadToEndAsync();
        string? line = null;
        try { line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)); }
        catch (TimeoutException) { }
        if (line != "set")
        {
            try { p.Kill(); } catch { }
            var err = await stderr.WaitAsync(TimeSpan.FromSeconds(5));
            Assert.Fail($"probe did not report 'set' (got '{line}'); stderr: {err}");
        }

        p.Kill(); // SIGKILL on Unix: no handlers, no finalizers, no close.
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        // 128 plus signal number 9: the child ended by SIGKILL and did not exit by itself.
        Assert.Equal(137, p.ExitCode);
        // The values live only in the WAL: nothing checkpointed them.
        Assert.True(new FileInfo(path + "-wal").Length > 0);

        var log = new MemoryLog();
        using var r = new SqliteStore(path, log);
        Assert.Empty(log.Errors);
        Assert.Equal(42, r.GetInt("Counter"));
        Assert.Equal("Name with 'quotes'; and spaces", r.GetString("Name"));
        Assert.False(r.HasKey("Doomed"));
    }

    static string DotnetHost() => ChildProcess.DotnetHost();

    static string ProbeDll() => ChildProcess.ProjectDll(Path.Combine("tests", "Cutwater.StoreKillProbe"), "Cutwater.StoreKillProbe");
}
