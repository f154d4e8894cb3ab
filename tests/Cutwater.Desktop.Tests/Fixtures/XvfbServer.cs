using System.Diagnostics;

namespace Cutwater.Desktop.Tests;

/// <summary>
/// An Xvfb server of this test run's own. Several runs start servers on the same machine at once, so a display
/// number that looked free may be taken a moment later; the server's socket appearing proves nothing either (it may
/// be the other run's). Only the server itself knows it won: with -displayfd it writes its number once it listens,
/// and exits without a word when the number is taken. A run that borrowed another run's server lost its window
/// (and the test host with it) when that run ended.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    readonly Process _process;
    readonly System.Collections.Concurrent.ConcurrentQueue<string> _log;

    XvfbServer(Process process, int number, System.Collections.Concurrent.ConcurrentQueue<string> log)
    {
        _process = process;
        Number = number;
        _log = log;
    }

    /// <summary>Whether the server still runs: a test that lost its display says so rather than blaming the game.</summary>
    public bool Alive => !_process.HasExited;

    /// <summary>The server's last words on stderr, for a failure's message.</summary>
    public string Log => string.Join('\n', _log);

    public int Number { get; }
    public string Name => $":{Number}";

    /// <summary>Starts a server on the first display number from <paramref name="first"/> on that it gets.</summary>
    public static XvfbServer Start(int first, int count)
    {
        for (int n = first; n < first + count; n++)
        {
            if (LockHeld(n)) continue;
            // Under a watchdog shell: a test host that dies before it can stop the server must not leave it behind.
            // The shell stops it once the host is gone, and on its own stop.
            var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.Environment["CUTWATER_TEST_HOST"] = Environment.ProcessId.ToString();
            foreach (var a in new[] { "-c", Watchdog, "sh", $":{n}", "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                log.Enqueue(e.Data);
                while (log.Count > 40 && log.TryDequeue(out string? _)) { }
            };
            p.BeginErrorReadLine();
            // The first line is the number once the server listens; end of output without it means it lost the number.
            // A loaded machine may take long to start it: wait on the server, not on a clock, and only give up late.
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromMinutes(2)))
            {
                Stop(p);
                continue;
            }
            if (line.Result?.Trim() != n.ToString())
            {
                Stop(p);
                continue;
            }
            _ = p.StandardOutput.ReadToEndAsync();
            return new XvfbServer(p, n, log);
        }
        throw new InvalidOperationException($"could not start Xvfb on any display :{first} .. :{first + count - 1}");
    }

    const string Watchdog =
        "Xvfb \"$@\" & x=$!; trap 'kill $x 2>/dev/null; wait $x; exit 0' TERM; " +
        "while kill -0 \"$CUTWATER_TEST_HOST\" 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1 & wait $!; done; " +
        "kill $x 2>/dev/null; wait $x";

    // A lock whose server is gone is stale; Xvfb takes such a number over itself.
    static bool LockHeld(int n)
    {
        try
        {
            var text = File.ReadAllText($"/tmp/.X{n}-lock").Trim();
            return !int.TryParse(text, out var pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    static void Stop(Process p)
    {
        // A polite stop lets the server take its lock file and socket away; a kill is the fallback.
        try
        {
            if (!p.HasExited) _ = kill(p.Id, 15);
            if (!p.WaitForExit(10_000)) { p.Kill(entireProcessTree: true); p.WaitForExit(10_000); }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        p.Dispose();
    }

    public void Dispose() => Stop(_process);
}
