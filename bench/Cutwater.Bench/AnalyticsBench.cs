using System.Net;
using System.Net.Sockets;
using Cutwater.Engine;

namespace Cutwater.Bench;

/// <summary>
/// What one progression event costs the frame with each sink: the call a level end makes, timed on the calling
/// thread with its allocations. The collector sides point at a local port that stalls (accepts, never answers)
/// or refuses, so the exporter is at its worst while the frame is timed.
/// Usage: dotnet run -c Release --project bench/Cutwater.Bench -- suite analytics
/// </summary>
static class AnalyticsBench
{
    public static void Run(string dataFolder, int samples)
    {
        Console.WriteLine("analytics: one progression event, per sink");
        var log = new MemoryLog();
        var session = AnalyticsSession.New("bench");
        using var stall = new TcpListener(IPAddress.Loopback, 0);
        stall.Start();
        // Connections queue in the backlog and are never served: every export waits for its timeout.
        int stallPort = ((IPEndPoint)stall.LocalEndpoint).Port;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int refusePort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var none = new NullAnalyticsSink();
        var file = new JsonLinesAnalyticsSink(Path.Combine(dataFolder, "bench-analytics.jsonl"), log, null, session);
        OtlpAnalyticsSink Collector(int port, string protocol) => OtlpAnalyticsSink.FromEnvironment(log, session, new Dictionary<string, string?>
        {
            [OtlpAnalyticsSink.EndpointVariable] = $"http://127.0.0.1:{port}",
            ["OTEL_EXPORTER_OTLP_PROTOCOL"] = protocol,
            ["OTEL_EXPORTER_OTLP_TIMEOUT"] = "2000",
        }) ?? throw new InvalidOperationException("no exporter");
        var grpcStalled = Collector(stallPort, "grpc");
        var httpRefused = Collector(refusePort, "http/protobuf");
        var both = new AnalyticsFanout(new JsonLinesAnalyticsSink(Path.Combine(dataFolder, "bench-analytics-2.jsonl"), log, null, session), Collector(stallPort, "http/protobuf"));

        var record = new ProgressionRecord("Clear", 4, 4, "ItemObj1", 12.5, DateTime.UtcNow);
        (string Name, IAnalyticsSink Sink)[] sides =
        [
            ("no sink", none),
            ("json lines file", file),
            ("otlp grpc, stalled", grpcStalled),
            ("otlp http, refused", httpRefused),
            ("file + otlp (both)", both),
        ];
        Alternate(sides, record, warmup: 200, samples: samples * 20);
        Harness.Note("analytics", PerEvent, $"each sample: {Batch} calls in a row, per call; the collectors' queues stay full (oldest dropped) while timed");

        foreach (var d in new IDisposable[] { file, grpcStalled, httpRefused, both }) d.Dispose();
    }

    const int Batch = 100;
    const string PerEvent = "one event (the frame's call)";

    // Like Harness.Alternate, in nanoseconds per call: one call is far below the timer's useful grain.
    static void Alternate((string Name, IAnalyticsSink Sink)[] sides, ProgressionRecord record, int warmup, int samples)
    {
        var times = sides.Select(_ => new List<double>(samples)).ToArray();
        var allocated = new long[sides.Length];
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (int w = 0; w < warmup || warm.ElapsedMilliseconds < 500; w++)
            foreach (var (_, sink) in sides) for (int k = 0; k < Batch; k++) sink.ProgressionComplete(record);
        var sw = new System.Diagnostics.Stopwatch();
        for (int n = 0; n < samples; n++)
        {
            for (int j = 0; j < sides.Length; j++)
            {
                int i = n % 2 == 0 ? j : sides.Length - 1 - j;
                var sink = sides[i].Sink;
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int k = 0; k < Batch; k++) sink.ProgressionComplete(record);
                sw.Stop();
                allocated[i] += GC.GetAllocatedBytesForCurrentThread() - before;
                times[i].Add(sw.Elapsed.TotalNanoseconds / Batch);
            }
        }
        for (int i = 0; i < sides.Length; i++)
            Harness.Add("analytics", PerEvent, sides[i].Name, Stats.Of(times[i]), "ns", $"{(double)allocated[i] / ((long)samples * Batch):0.##} B/call");
    }
}
