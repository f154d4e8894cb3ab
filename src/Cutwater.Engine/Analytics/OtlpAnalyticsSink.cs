using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Exporter;
using OpenTelemetry.Logs;
using OpenTelemetry.Resources;

namespace Cutwater.Engine;

/// <summary>
/// Sends progression records to an OpenTelemetry collector as log records over OTLP: the record's name is the
/// body and the event name, its fields are attributes. Switched on by the standard OTEL_EXPORTER_OTLP_ENDPOINT
/// variable and configured by the other OTEL_* variables (OTEL_EXPORTER_OTLP_PROTOCOL grpc or http/protobuf,
/// _HEADERS, _TIMEOUT, OTEL_SERVICE_NAME, OTEL_BLRP_* ...), so a studio points the game at its own collector.
/// Reporting only queues the record; a background thread hands it to the SDK, whose batch processor exports on
/// its own thread. Dispose flushes what is queued, waiting a second at most.
/// </summary>
public sealed class OtlpAnalyticsSink : IAnalyticsSink, IDisposable
{
    public const string EndpointVariable = "OTEL_EXPORTER_OTLP_ENDPOINT";
    public const string LogsEndpointVariable = "OTEL_EXPORTER_OTLP_LOGS_ENDPOINT";
    public const string DefaultServiceName = "cutwater";
    internal const int Capacity = 4096;
    // The exit waits at most this long for the collector: a stalled one must not hold the process, and a record
    // a second late is worth less than a game that closes when asked.
    internal TimeSpan ShutdownBudget { get; set; } = TimeSpan.FromSeconds(1);

    readonly RecordPump<ProgressionRecord> _queue;
    readonly ILoggerFactory _factory;
    readonly ILogger _logger;
    readonly AnalyticsSession _session;
    readonly ILog _log;
    bool _initialized;
    int _disposed;

    OtlpAnalyticsSink(IConfiguration config, string endpoint, ILog log, AnalyticsSession session)
    {
        Endpoint = endpoint;
        _log = log;
        _session = session;
        string service = config["OTEL_SERVICE_NAME"] is { Length: > 0 } s ? s : DefaultServiceName;
        _httpProtobuf = ParseProtocol(config["OTEL_EXPORTER_OTLP_LOGS_PROTOCOL"] ?? config["OTEL_EXPORTER_OTLP_PROTOCOL"]) == OtlpExportProtocol.HttpProtobuf;
        _factory = LoggerFactory.Create(builder =>
        {
            // The SDK reads its OTEL_* settings from the configuration it finds here.
            builder.Services.AddSingleton(config);
            builder.AddOpenTelemetry(o =>
            {
                o.IncludeFormattedMessage = true;
                o.SetResourceBuilder(ResourceBuilder.CreateEmpty()
                    .AddService(service, serviceVersion: session.GameVersion, serviceInstanceId: session.Id.Length > 0 ? session.Id : null)
                    .AddEnvironmentVariableDetector());
                o.AddOtlpExporter(e =>
                {
                    // The logs-only variables, when given, are taken as the standard says: the address as it is.
                    if (config[LogsEndpointVariable] is { Length: > 0 } logs && !string.IsNullOrWhiteSpace(logs))
                    {
                        e.Endpoint = new Uri(logs);
                        e.Protocol = Protocol;
                    }
                });
            });
        });
        _logger = _factory.CreateLogger("Cutwater.Analytics");
        _queue = new RecordPump<ProgressionRecord>(Capacity, "analytics collector", Hand);
    }

    /// <summary>
    /// The sink the environment asks for, or null when OTEL_EXPORTER_OTLP_ENDPOINT is unset or blank (or the
    /// SDK is disabled): then nothing is built and no network is touched. A bad setting is logged and gives null.
    /// </summary>
    /// <param name="variables">The OTEL_* variables; null reads the process environment.</param>
    public static OtlpAnalyticsSink? FromEnvironment(ILog log, AnalyticsSession session, IReadOnlyDictionary<string, string?>? variables = null)
    {
        // Without an address nothing more is read, so a plain run never loads the exporter and its libraries.
        if (variables == null && !NamesEndpoint(Environment.GetEnvironmentVariables())) return null;
        return FromConfiguration(log, session, variables);
    }

    // Apart, so that merely calling FromEnvironment binds none of the configuration's types.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static OtlpAnalyticsSink? FromConfiguration(ILog log, AnalyticsSession session, IReadOnlyDictionary<string, string?>? variables)
    {
        IConfiguration config = variables == null
            ? new ConfigurationBuilder().AddEnvironmentVariables().Build()
            : new ConfigurationBuilder().AddInMemoryCollection(variables).Build();
        // The logs-only variable names the collector too (the SDK prefers it when both are set).
        var endpoint = config[LogsEndpointVariable] is { Length: > 0 } logs && !string.IsNullOrWhiteSpace(logs) ? logs : config[EndpointVariable];
        if (string.IsNullOrWhiteSpace(endpoint)) return null;
        if (string.Equals(config["OTEL_SDK_DISABLED"], "true", StringComparison.OrdinalIgnoreCase)) return null;
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            log.Error($"analytics: {EndpointVariable} (or {LogsEndpointVariable}) '{endpoint}' is not an http or https address; nothing is sent to a collector");
            return null;
        }
        var protocol = config["OTEL_EXPORTER_OTLP_LOGS_PROTOCOL"] ?? config["OTEL_EXPORTER_OTLP_PROTOCOL"];
        if (protocol is { Length: > 0 } && protocol != "grpc" && protocol != "http/protobuf")
        {
            log.Error($"analytics: OTEL_EXPORTER_OTLP_PROTOCOL '{protocol}' is not grpc or http/protobuf; nothing is sent to a collector");
            return null;
        }
        try
        {
            return new OtlpAnalyticsSink(config, endpoint, log, session);
        }
        catch (Exception e)
        {
            log.Error($"analytics: the OpenTelemetry exporter could not be set up ({e.Message}); nothing is sent to a collector");
            return null;
        }
    }

    /// <summary>Whether <paramref name="environment"/> names a collector (names matched as the configuration does, in any case).</summary>
    internal static bool NamesEndpoint(IDictionary environment)
    {
        foreach (DictionaryEntry v in environment)
            if (v.Key is string name && (name.Equals(EndpointVariable, StringComparison.OrdinalIgnoreCase) || name.Equals(LogsEndpointVariable, StringComparison.OrdinalIgnoreCase))
                && !string.IsNullOrWhiteSpace(v.Value as string))
                return true;
        return false;
    }

    public string Endpoint { get; }

    // Kept as a flag: a field of the exporter's own type would load its library with this class.
    readonly bool _httpProtobuf;
    public OtlpExportProtocol Protocol => _httpProtobuf ? OtlpExportProtocol.HttpProtobuf : OtlpExportProtocol.Grpc;

    static OtlpExportProtocol ParseProtocol(string? value) =>
        value == "http/protobuf" ? OtlpExportProtocol.HttpProtobuf : OtlpExportProtocol.Grpc;

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _log.Info($"analytics: events also go to the collector at '{Endpoint}' ({(Protocol == OtlpExportProtocol.Grpc ? "grpc" : "http/protobuf")})");
    }

    public void ProgressionComplete(in ProgressionRecord record) => _queue.Post(record);

    // On the pump's thread: the SDK's batch processor takes it from here, on a thread of its own.
    void Hand(ProgressionRecord r)
    {
        try
        {
            if (!_logger.IsEnabled(LogLevel.Information)) return;
            _logger.Log(LogLevel.Information, new EventId(0, r.Name), new RecordState(r, _session), null, RecordState.Format);
        }
        catch (Exception e)
        {
            // The SDK does not throw from here in practice; if it ever does, one record is lost, not the run.
            _log.Error($"analytics: a record could not be handed to the exporter: {e.Message}");
        }
    }

    /// <summary>Stops taking records, hands the queued ones to the exporter and flushes it, within a few seconds.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        var shutdown = Task.Run(() =>
        {
            _queue.Complete(ShutdownBudget);
            // Disposing the factory shuts the provider down, which exports what the batch holds.
            _factory.Dispose();
        });
        try
        {
            if (!shutdown.Wait(ShutdownBudget))
                _log.Error($"analytics: the collector at '{Endpoint}' did not take the last records in time; they may be lost");
        }
        catch (AggregateException e)
        {
            _log.Error($"analytics: flushing to the collector failed: {e.InnerException?.Message}");
        }
    }

    /// <summary>The record as the attributes of one log record.</summary>
    sealed class RecordState(ProgressionRecord r, AnalyticsSession session) : IReadOnlyList<KeyValuePair<string, object?>>
    {
        public static readonly Func<RecordState, Exception?, string> Format = static (s, _) => s.Record.Name ?? "";

        public ProgressionRecord Record { get; } = r;

        public int Count => 10;

        public KeyValuePair<string, object?> this[int index] => index switch
        {
            0 => new("name", Record.Name ?? ""),
            1 => new("status", "complete"),
            2 => new("level", (long)Record.Level),
            3 => new("stage", (long)Record.Stage),
            4 => new("skin", Record.Skin ?? ""),
            5 => new("seconds", Math.Round(Record.Seconds, 3)),
            6 => new("session", session.Id),
            7 => new("version", session.GameVersion),
            8 => new("time", (Record.Time == default ? DateTime.UtcNow : Record.Time.ToUniversalTime())
                .ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)),
            9 => new("event.name", Record.Name ?? ""),
            _ => throw new ArgumentOutOfRangeException(nameof(index)),
        };

        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
