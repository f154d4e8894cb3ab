using System.Net;
using System.Net.Sockets;
using Cutwater.Engine;
using Cutwater.Testing;
using Xunit.Abstractions;

namespace Cutwater.Desktop.Tests;

/// <summary>The game ends promptly and lets its data folder go first, whatever the network does.</summary>
public sealed class PromptExitTests(ITestOutputHelper output) : IDisposable
{
    static string Content => TestContent.Root;
    static string Game => Path.Combine(AppContext.BaseDirectory, "cutwater.dll");
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("cutwater-exit-");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    [Fact]
    public async Task ACollectorThatNeverAnswersNeitherHoldsTheProcessNorTheFolder()
    {
        using var collector = new SilentCollector();
        var data = Path.Combine(_dir.FullName, "data");
        var env = new Dictionary<string, string?>
        {
            [OtlpAnalyticsSink.EndpointVariable] = collector.Endpoint,
            ["OTEL_EXPORTER_OTLP_PROTOCOL"] = "http/protobuf",
            ["OTEL_BLRP_SCHEDULE_DELAY"] = "50",
        };
        // Its output into a file, watched from here: the stats line is the last thing the session prints before it
        // closes, and a file shows it the moment it is written.
        var outFile = Path.Combine(_dir.FullName, "out.txt");
        using var game = new ChildProcess("sh", ["-c", "exec \"$0\" \"$@\" > \"$OUT\"", ChildProcess.DotnetHost(), Game, "--headless", "--frame-stats", "--frames", "600",
            "--level", "1", "--data-dir", data, "--content", Content], new Dictionary<string, string?>(env) { ["OUT"] = outFile });
        var until = DateTime.Now + TimeSpan.FromMinutes(4);
        while (!(File.Exists(outFile) && File.ReadAllText(outFile).Contains("frames:")))
        {
            Assert.False(game.Process.HasExited, "the game ended without its stats line: " + (game.Process.HasExited ? await game.StderrAsync() : ""));
            Assert.True(DateTime.Now < until, "no stats line after four minutes");
            await Task.Delay(10);
        }
        var endedAt = DateTime.Now;
        // A copy started a moment later finds the folder free.
        await Task.Delay(1500);
        var second = new ChildProcess(ChildProcess.DotnetHost(), [Game, "--headless", "--frames", "3", "--data-dir", data, "--content", Content]);
        int secondCode = await second.ExitAsync(TimeSpan.FromMinutes(4));
        Assert.True(secondCode == 0, $"the copy started 1.5 s after the first one's session ended exited {secondCode}: {await second.StderrAsync()}");
        second.Dispose();
        await game.ExitAsync(TimeSpan.FromMinutes(1));
        double took = (game.Process.ExitTime - endedAt).TotalSeconds;
        // The collector really held the last records at the exit.
        Assert.Contains("did not take the last records in time", await game.StderrAsync());
        Assert.True(collector.Accepted > 0, "the exporter never reached the collector");
        output.WriteLine($"first copy gone {took:0.00} s after its session ended; collector took {collector.Accepted} connection(s), answered none");
        // The collector gets a second; the rest is the runtime closing down.
        Assert.True(took < 3, $"the process lived {took:0.00} s after its session ended");
        Assert.Equal(0, game.Process.ExitCode);
    }

    /// <summary>Takes connections and what is sent on them, and never answers.</summary>
    sealed class SilentCollector : IDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly List<TcpClient> _held = new();
        readonly CancellationTokenSource _stop = new();
        int _accepted;

        public SilentCollector()
        {
            _listener.Start();
            Endpoint = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
            _ = Task.Run(Loop);
        }

        public string Endpoint { get; }
        public int Accepted => Volatile.Read(ref _accepted);

        async Task Loop()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient c;
                try { c = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                Interlocked.Increment(ref _accepted);
                lock (_held) _held.Add(c);
                _ = Task.Run(async () =>
                {
                    var buffer = new byte[4096];
                    try { while (await c.GetStream().ReadAsync(buffer, _stop.Token) > 0) { } }
                    catch (Exception) { }
                });
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_held) foreach (var c in _held) c.Dispose();
        }
    }
}
