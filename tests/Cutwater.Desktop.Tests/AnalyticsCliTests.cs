/*
 * Runs the whole program in process through Program.Run, headless, and checks what a run leaves
 * behind: the analytics and log files in a temporary data directory, the records that reached a
 * local collector, and the debug controls in the final scene. Exporter settings go in as a
 * dictionary on GameStartup, which also gives a test its way back to the finished session.
 * HttpOtlpReceiver answers requests on a background task while the test thread runs the program,
 * so the two share its list of records under a lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Cutwater.Engine;
using Cutwater.Engine.Tests;
using Vantrel;

namespace Cutwater.Desktop.Tests;

/// <summary>The shipped program's analytics: every level's end reaches the file and the collector.</summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class AnalyticsCliTests
{
    static string Content => TestContent.Root;

    // The exporter's two protocols meet a real receiver in the engine's tests; here the whole program sends
    // over http/protobuf to a plain listener.
    [Fact]
    public void EveryLevelsClearReachesTheFileAndTheCollector()
    {
        const string protocol = "http/protobuf";
        // The constructor already listens, so the endpoint is usable when the dictionary below is
        // built.
        using var receiver = new HttpOtlpReceiver();
        var data = Directory.CreateTempSubdirectory("cutwater-analytics-");
        // The schedule delay is in milliseconds, so batches go out after 50 ms at the latest.
        var variables = new Dictionary<string, string?>
        {
            [OtlpAnalyticsSink.EndpointVariable] = receiver.Endpoint,
            ["OTEL_EXPORTER_OTLP_PROTOCOL"] = protocol,
            ["OTEL_BLRP_SCHEDULE_DELAY"] = "50",
        };
        try
        {
            // The five runs share one data directory, so the file must grow from run to run: two
            // events each, ten lines in the end.
            for (int stage = 1; stage <= 5; stage++)
            {
                var replay = Path.Combine(Content, "Replays", $"Stage{stage}.json");
                var err = new StringWriter();
                int code = Program.Run(["--headless", "--replay", replay, "--level", stage.ToString(), "--data-dir", data.FullName, "--content", Content],
                    new StringWriter(), err, new MemoryLog(), new GameStartup { AnalyticsVariables = variables });
                // What the program wrote to its error stream becomes the failure message.
                Assert.True(code == 0, err.ToString());
            }

            // Gives (Start, 1), (Clear, 1), (Start, 2) and so on up to (Clear, 5); the comparisons
            // below check order as well as content.
            var expected = Enumerable.Range(1, 5).SelectMany(n => new[] { ("Start", n), ("Clear", n) }).ToArray();
            var lines = File.ReadAllLines(Path.Combine(data.FullName, DataPaths.AnalyticsFileName));
            var inFile = lines.Select(l => JsonDocument.Parse(l).RootElement)
                .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("stage").GetInt32())).ToArray();
            Assert.Equal(expected, inFile);
            // Each run flushed its records before it exited.
            var collected = receiver.Logs.Select(l => ((string)l.Attributes["name"], (int)(long)l.Attributes["stage"])).ToArray();
            Assert.Equal(expected, collected);
            // One session a run, shared by the file and the collector.
            var sessions = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("session").GetString()).ToArray();
            Assert.Equal(5, sessions.Distinct().Count());
            Assert.Equal(sessions, receiver.Logs.Select(l => (string?)l.Attributes["session"]));
        }
        finally
        {
            // A file still held open leaves the directory behind; throwing here would replace the
            // test's own failure.
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    [Fact]
    public void WithoutTheEndpointOnlyTheFileIsWritten()
    {
        var data = Directory.CreateTempSubdirectory("cutwater-analytics-");
        try
        {
            var replay = Path.Combine(Content, "Replays", "Stage1.json");
            Assert.Equal(0, Program.Run(["--headless", "--replay", replay, "--data-dir", data.FullName, "--content", Content],
                new StringWriter(), new StringWriter(), new MemoryLog(), new GameStartup { AnalyticsVariables = new Dictionary<string, string?>() }));
            // One run writes two lines, as a single stage does in the test above.
            Assert.Equal(2, File.ReadAllLines(Path.Combine(data.FullName, DataPaths.AnalyticsFileName)).Length);
            var log = File.ReadAllText(Path.Combine(data.FullName, DataPaths.LogFileName));
            Assert.DoesNotContain("collector", log);
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }
    }
}

/// <summary>--debug as the shipped program takes it.</summary>
[Collection(WindowCollection.Name), OnWindowThread]
public sealed class DebugFlagCliTests
{
    static string Content => TestContent.Root;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DebugOffersThePanelOnTheCollectionScreenForTheRun(bool debug)
    {
        var data = Directory.CreateTempSubdirectory("cutwater-debug-");
        try
        {
            // Kept in a variable because the scene is inspected through it after Run has returned.
            var game = new GameStartup { AnalyticsVariables = new Dictionary<string, string?>() };
            string[] args = ["--headless", "--frames", "3", "--scene", "ItemCollection", "--data-dir", data.FullName, "--content", Content];
            if (debug) args = [.. args, "--debug"];
            Assert.Equal(0, Program.Run(args, new StringWriter(), new StringWriter(), new MemoryLog(), game));
            var panel = game.Session.Host!.Scene.FindComponent<CollectionDebugScript>();
            Assert.NotNull(panel);
            // The component exists with or without the flag; only the activity of its image
            // follows it, and the panel itself stays closed.
            Assert.Equal(debug, panel.ImgDebug!.ActiveSelf);
            Assert.False(panel.Pnl!.ActiveSelf);
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }
    }
}

/// <summary>OTLP over HTTP/protobuf on 127.0.0.1, decoded as it arrives.</summary>
sealed class HttpOtlpReceiver : IDisposable
{
    readonly HttpListener _listener = new();
    /// <summary>
    /// Doubles as the lock between the receiving task and the test thread.
    /// </summary>
    readonly List<ReceivedLog> _logs = new();
    readonly Task _loop;

    public HttpOtlpReceiver()
    {
        // A free port, then a listener on it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose; the number has to be read before the probe stops.
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Endpoint = $"http://127.0.0.1:{port}";
        // HttpListener requires the closing slash, and the prefix then matches the paths below it.
        _listener.Prefixes.Add(Endpoint + "/");
        _listener.Start();
        // Started last, because Loop returns at once if the listener is not yet listening.
        _loop = Task.Run(Loop);
    }

    public string Endpoint { get; }
    /// <summary>
    /// Returns a copy, so a caller can enumerate it while more records arrive.
    /// </summary>
    public IReadOnlyList<ReceivedLog> Logs { get { lock (_logs) return _logs.ToList(); } }

    async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext c;
            // Stopping the listener makes the pending wait throw, which is how the loop normally
            // ends.
            try { c = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            using var body = new MemoryStream();
            await c.Request.InputStream.CopyToAsync(body);
            var logs = OtlpLogsDecoder.Decode(body.ToArray());
            // Stored before the reply is sent, so once the exporter sees its 200 the records are
            // already in Logs.
            lock (_logs) _logs.AddRange(logs);
            c.Response.ContentType = "application/x-protobuf";
            c.Response.StatusCode = 200;
            c.Response.Close();
        }
    }

    public void Dispose()
    {
        // Stopping comes first to release the loop, which then gets two seconds to finish; a
        // failure inside it is swallowed here.
        _listener.Stop();
        _listener.Close();
        try { _loop.Wait(2000); } catch (AggregateException) { }
    }
}
