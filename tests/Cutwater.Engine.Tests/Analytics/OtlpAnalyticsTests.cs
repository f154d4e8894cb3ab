/*
 * Follows the collector sink from environment-style settings to the records a receiver decodes.
 * Tests hand a dictionary of variables to FromEnvironment, which returns a sink or null; those
 * with a sink report records and then dispose it, which flushes the queue, before looking at what
 * arrived. Calls that might block run in a task with a time limit, so a hang becomes a failure.
 * Other cases cover a stalled or absent receiver, the caller's allocations, and settings that must
 * yield no sink.
 */
using System.Net;
using System.Net.Sockets;

namespace Cutwater.Engine.Tests;

/// <summary>The OpenTelemetry exporter against a real receiver on 127.0.0.1, over both OTLP protocols.</summary>
public class OtlpAnalyticsTests
{
    static readonly AnalyticsSession Session = new("session-42", "2.3.4");
    /// <summary>
    /// The 600 ms part shows that fractions of a second survive the trip.
    /// </summary>
    static readonly DateTime At = new(2030, 1, 2, 3, 4, 5, 600, DateTimeKind.Utc);

    /// <summary>
    /// Settings travel in a dictionary, so a test changes no process-wide variables. Both numbers
    /// are milliseconds: 50 between batches, 1000 for one export.
    /// </summary>
    static Dictionary<string, string?> Variables(string endpoint, string protocol) => new()
    {
        [OtlpAnalyticsSink.EndpointVariable] = endpoint,
        ["OTEL_EXPORTER_OTLP_PROTOCOL"] = protocol,
        // Small batches and a short wait, so a test does not sit out the defaults.
        ["OTEL_BLRP_SCHEDULE_DELAY"] = "50",
        ["OTEL_EXPORTER_OTLP_TIMEOUT"] = "1000",
    };

    [Theory]
    [InlineData("grpc")]
    [InlineData("http/protobuf")]
    public async Task RecordsArriveWithTheirFieldsAsAttributes(string protocol)
    {
        // Receiver and sink both take their protocol from the theory's argument, so they agree in
        // each case.
        await using var receiver = await OtlpReceiver.StartAsync(grpc: protocol == "grpc");
        var log = new MemoryLog();
        var sink = OtlpAnalyticsSink.FromEnvironment(log, Session, Variables(receiver.Endpoint, protocol));
        Assert.NotNull(sink);
        // What arrives is the question here, not how soon: a loaded machine may take more than the exit's second.
        sink.ShutdownBudget = TimeSpan.FromSeconds(20);
        sink.Initialize();
        sink.ProgressionComplete(new ProgressionRecord("Start", 4, 4, "ItemObj2", 0, At));
        sink.ProgressionComplete(new ProgressionRecord("Clear", 4, 4, "ItemObj2", 12.5, At.AddSeconds(13)));
        sink.ProgressionComplete(new ProgressionRecord("Failed", 5, 5, "ItemObj2", 3.25, At.AddSeconds(20)));
        // Flushed on the way out, before the next batch would be due.
        await Task.Run(sink.Dispose).WaitAsync(TimeSpan.FromSeconds(30));

        var logs = receiver.Logs;
        // The event name travels as the log body, and records arrive in the order they were
        // reported.
        Assert.Equal(["Start", "Clear", "Failed"], logs.Select(l => l.Body));
        var clear = logs[1];
        Assert.Equal("Clear", clear.Attributes["name"]);
        Assert.Equal("complete", clear.Attributes["status"]);
        // OTLP carries integers as 64-bit values, so the expected number must be a long; a boxed
        // int 4 would not equal it.
        Assert.Equal(4L, clear.Attributes["level"]);
        Assert.Equal(4L, clear.Attributes["stage"]);
        Assert.Equal("ItemObj2", clear.Attributes["skin"]);
        Assert.Equal(12.5, clear.Attributes["seconds"]);
        Assert.Equal("session-42", clear.Attributes["session"]);
        Assert.Equal("2.3.4", clear.Attributes["version"]);
        // The record's own time, not the time of sending: 03:04:05.600 plus 13 seconds.
        Assert.Equal("2030-01-02T03:04:18.600Z", clear.Attributes["time"]);
        // Service name and version belong to the resource that describes the sender, apart from
        // the version attribute on the record itself.
        Assert.Equal("cutwater", clear.Resource["service.name"]);
        Assert.Equal("2.3.4", clear.Resource["service.version"]);
        Assert.Equal("Cutwater.Analytics", clear.Scope);
        // The endpoint setting holds only a base address, so the exporter must add the path: the
        // full service and method name for gRPC, /v1/logs for HTTP.
        Assert.Equal(protocol == "grpc" ? "/opentelemetry.proto.collector.logs.v1.LogsService/Export" : "/v1/logs", receiver.Paths[0]);
        Assert.Contains(log.Infos, l => l.Contains(receiver.Endpoint) && l.Contains(protocol));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task TheLogsOnlyEndpointVariableNamesTheCollectorToo()
    {
        await using var receiver = await OtlpReceiver.StartAsync(grpc: false);
        var vars = Variables("", "http/protobuf");
        // Removing the general variable keeps the protocol and timing settings but leaves the
        // logs-only one as the sole source of an address.
        vars.Remove(OtlpAnalyticsSink.EndpointVariable);
        // This variable holds the complete URL, path included. The path check at the end would
        // catch an exporter that appended /v1/logs a second time.
        vars[OtlpAnalyticsSink.LogsEndpointVariable] = receiver.Endpoint + "/v1/logs";
        var sink = OtlpAnalyticsSink.FromEnvironment(new MemoryLog(), Session, vars);
        Assert.NotNull(sink);
        sink.ShutdownBudget = TimeSpan.FromSeconds(20);
        // Initialize is not called here, so a record must get through without it.
        sink.ProgressionComplete(new ProgressionRecord("Start", 1, 1, "ItemObj1", 0, At));
        await Task.Run(sink.Dispose).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal("Start", Assert.Single(receiver.Logs).Body);
        Assert.Equal("/v1/logs", receiver.Paths[0]);
    }

    [Theory]
    [InlineData("grpc")]
    [InlineData("http/protobuf")]
    public async Task AStalledReceiverNeverHoldsTheReporter(string protocol)
    {
        await using var receiver = await OtlpReceiver.StartAsync(grpc: protocol == "grpc", stall: true);
        var log = new MemoryLog();
        var sink = OtlpAnalyticsSink.FromEnvironment(log, Session, Variables(receiver.Endpoint, protocol))!;
        sink.ProgressionComplete(new ProgressionRecord("Start", 1, 1, "ItemObj1", 0, At));
        // Without this wait the flood could be over before any export was in flight, and the stall
        // would go untested.
        Assert.True(await receiver.Arrived.WaitAsync(TimeSpan.FromSeconds(20)), "the exporter never reached the receiver");

        // The receiver now holds a request open. Reporting goes on at once (a blocked report would time out here
        // rather than hang the run), far past the queue's size.
        var report = Task.Run(() =>
        {
            for (int i = 0; i < OtlpAnalyticsSink.Capacity * 3; i++)
                sink.ProgressionComplete(new ProgressionRecord("Clear", i, 1, "ItemObj1", i, At));
        });
        await report.WaitAsync(TimeSpan.FromSeconds(20));
        // The exit waits a bounded time, then goes.
        await Task.Run(sink.Dispose).WaitAsync(TimeSpan.FromSeconds(30));
        // Nothing was recorded, which confirms that the receiver held back throughout and that the
        // waits above ran against a real stall.
        Assert.Empty(receiver.Logs);
    }

    [Theory]
    [InlineData("grpc")]
    [InlineData("http/protobuf")]
    public async Task ARefusingReceiverLosesTheRecordsButNotTheRun(string protocol)
    {
        // A port that was just free: nothing listens there, so every connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Port 0 lets the system choose, so the number is known only after Start and is read
        // before Stop gives it up.
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var dir = Directory.CreateTempSubdirectory("cutwater-refused-");
        try
        {
            var file = Path.Combine(dir.FullName, "analytics.jsonl");
            var collector = OtlpAnalyticsSink.FromEnvironment(new MemoryLog(), Session, Variables($"http://127.0.0.1:{port}", protocol))!;
            // The run's own record of play sits beside the collector, as in the game.
            var both = new AnalyticsFanout(new JsonLinesAnalyticsSink(file, new MemoryLog(), null, Session), collector);
            both.Initialize();
            var report = Task.Run(() =>
            {
                // The index doubles as the level, so the last line of the file must carry level
                // 999.
                for (int i = 0; i < 1000; i++) both.ProgressionComplete(new ProgressionRecord("Clear", i, 1, "ItemObj1", i, At));
            });
            await report.WaitAsync(TimeSpan.FromSeconds(20));
            // The exit still goes within its budget, and the file holds every record the collector never took.
            await Task.Run(both.Dispose).WaitAsync(TimeSpan.FromSeconds(30));
            // Read only after disposal, when the file sink has written out its queue.
            var lines = File.ReadAllLines(file);
            Assert.Equal(1000, lines.Length);
            Assert.Contains("\"level\":999", lines[^1]);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void AnEventCostsTheCallerNoAllocationWithEitherSinkOrBoth()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var dir = Directory.CreateTempSubdirectory("cutwater-alloc-");
        // The file sinks get separate files, a.jsonl here and b.jsonl in the fanout, so they do
        // not write over each other.
        var file = new JsonLinesAnalyticsSink(Path.Combine(dir.FullName, "a.jsonl"), new MemoryLog(), null, Session);
        // This collector uses gRPC and the one in the fanout HTTP, so both exporters are measured.
        // Nothing listens on the port, so the caller's cost is taken while exports fail.
        var collector = OtlpAnalyticsSink.FromEnvironment(new MemoryLog(), Session, Variables($"http://127.0.0.1:{port}", "grpc"))!;
        var both = new AnalyticsFanout(new JsonLinesAnalyticsSink(Path.Combine(dir.FullName, "b.jsonl"), new MemoryLog(), null, Session),
            OtlpAnalyticsSink.FromEnvironment(new MemoryLog(), Session, Variables($"http://127.0.0.1:{port}", "http/protobuf"))!);
        // Built once outside the measured lambdas, so that only the reporting call is counted.
        var record = new ProgressionRecord("Clear", 3, 3, "ItemObj1", 9.5, At);
        try
        {
            Assert.Equal(0, Allocations.SteadyState(() => file.ProgressionComplete(record)));
            Assert.Equal(0, Allocations.SteadyState(() => collector.ProgressionComplete(record)));
            Assert.Equal(0, Allocations.SteadyState(() => both.ProgressionComplete(record)));
        }
        finally
        {
            // The sinks are disposed before the folder goes, so none still has a file open in it.
            file.Dispose();
            collector.Dispose();
            both.Dispose();
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("http://127.0.0.1:4317", "true")]
    public void WithoutAnEndpointNothingIsBuilt(string? endpoint, string? disabled)
    {
        // A null value stands for a switch that is not set. With "true" even a good address must
        // give no sink.
        var vars = new Dictionary<string, string?> { ["OTEL_SDK_DISABLED"] = disabled };
        // Null leaves the key out altogether, a different case from an empty or blank value,
        // though all three mean no address.
        if (endpoint != null) vars[OtlpAnalyticsSink.EndpointVariable] = endpoint;
        var log = new MemoryLog();
        Assert.Null(OtlpAnalyticsSink.FromEnvironment(log, Session, vars));
        // Having no collector is a normal setup, so it must not be logged as an error.
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("127.0.0.1:4317", null, "OTEL_EXPORTER_OTLP_ENDPOINT")]
    [InlineData("ftp://collector:21", null, "OTEL_EXPORTER_OTLP_ENDPOINT")]
    [InlineData("http://127.0.0.1:4317", "http/json", "OTEL_EXPORTER_OTLP_PROTOCOL")]
    public void ABadSettingIsOneLineAndNoExporter(string endpoint, string? protocol, string named)
    {
        var log = new MemoryLog();
        var vars = new Dictionary<string, string?> { [OtlpAnalyticsSink.EndpointVariable] = endpoint, ["OTEL_EXPORTER_OTLP_PROTOCOL"] = protocol };
        Assert.Null(OtlpAnalyticsSink.FromEnvironment(log, Session, vars));
        // The cases are an address without a scheme, a scheme that is not HTTP, and an unsupported
        // protocol beside a good address. The one error must name the variable at fault, so in the
        // third case the protocol and not the endpoint.
        Assert.Contains(named, Assert.Single(log.Errors));
    }

    // The process environment is looked at for the address alone before anything else is built: what it
    // lets through must be what the configuration would have found.
    [Theory]
    [InlineData("OTEL_EXPORTER_OTLP_ENDPOINT", "http://127.0.0.1:4317", true)]
    [InlineData("otel_exporter_otlp_endpoint", "http://127.0.0.1:4317", true)]
    [InlineData("OTEL_EXPORTER_OTLP_LOGS_ENDPOINT", "http://127.0.0.1:4318/v1/logs", true)]
    [InlineData("OTEL_EXPORTER_OTLP_ENDPOINT", " ", false)]
    [InlineData("OTEL_EXPORTER_OTLP_PROTOCOL", "grpc", false)]
    [InlineData("OTEL_EXPORTER_OTLP_ENDPOINTS", "http://127.0.0.1:4317", false)]
    public void OnlyAnAddressInTheEnvironmentGoesOnToTheExporter(string name, string value, bool named)
    {
        // A Hashtable matches the untyped dictionary that .NET returns for the process
        // environment. PATH is there as an unrelated entry to be passed over.
        var environment = new System.Collections.Hashtable { ["PATH"] = "/usr/bin", [name] = value };
        // Letter case is ignored but the whole name must match, so the variant ending in ENDPOINTS
        // is refused. A blank value does not count as an address, nor does a protocol on its own.
        Assert.Equal(named, OtlpAnalyticsSink.NamesEndpoint(environment));
    }
}
