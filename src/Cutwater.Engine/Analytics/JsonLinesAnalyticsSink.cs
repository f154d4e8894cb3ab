using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Cutwater.Engine;

/// <summary>
/// Appends one JSON object a line to a file, written by a background thread:
/// {"time", "status", "name", "level", "stage", "skin", "seconds", "session", "version"}, the time in UTC
/// (ISO 8601). Reporting only queues the record and never waits; if the file cannot be written the sink logs
/// once and drops events from then on. Dispose writes out what is queued.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    // Events are rare; the bound only matters if the writer is stuck, and then the oldest go first.
    internal const int Capacity = 4096;
    static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(5);

    readonly RecordPump<ProgressionRecord> _queue;
    readonly AnalyticsSession _session;
    readonly ILog _log;
    readonly Func<DateTime> _clock;
    readonly Func<Stream> _open;
    bool _initialized;
    bool _disposed;

    public JsonLinesAnalyticsSink(string path, ILog log, Func<DateTime>? clock = null, AnalyticsSession? session = null)
        : this(Path.GetFullPath(path), log, clock, null, session) { }

    /// <param name="clock">Stamps records that come without a time.</param>
    /// <param name="open">Opens the output; tests pass a stream of their own.</param>
    internal JsonLinesAnalyticsSink(string path, ILog log, Func<DateTime>? clock, Func<Stream>? open, AnalyticsSession? session = null)
    {
        FilePath = path;
        _log = log;
        _session = session ?? AnalyticsSession.Unknown;
        _clock = clock ?? (() => DateTime.UtcNow);
        _open = open ?? OpenFile;
        _queue = new RecordPump<ProgressionRecord>(Capacity, "analytics file", Write);
    }

    public static JsonLinesAnalyticsSink InDataFolder(DataPaths paths, ILog log, AnalyticsSession? session = null) =>
        new(paths.AnalyticsFile, log, null, session);

    public string FilePath { get; }

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _log.Info($"analytics: events go to '{FilePath}'");
    }

    public void ProgressionComplete(in ProgressionRecord record) => _queue.Post(record);

    /// <summary>Stops taking events and waits (a few seconds at most) until the queued ones are written.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_queue.Complete(DrainTimeout)) Close();
        else _log.Error("analytics: writer did not finish; some events may be lost");
    }

    FileStream OpenFile()
    {
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Appends at the end whoever else writes the file; each record is one write.
        return AppendFile.Open(FilePath);
    }

    // ---- on the pump's thread ----------------------------------------------------------

    Stream? _output;
    bool _broken;
    readonly ArrayBufferWriter<byte> _buffer = new(256);
    // A file for people and tools, not a web page: no need to escape "+" or non-ASCII text.
    readonly Utf8JsonWriter _json = new(new ArrayBufferWriter<byte>(1),
        new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    void Write(ProgressionRecord e)
    {
        if (_broken) return;
        try
        {
            _output ??= _open();
            _buffer.ResetWrittenCount();
            _json.Reset(_buffer);
            _json.WriteStartObject();
            var time = e.Time == default ? _clock() : e.Time;
            _json.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            _json.WriteString("status", "complete");
            _json.WriteString("name", e.Name ?? "");
            _json.WriteNumber("level", e.Level);
            _json.WriteNumber("stage", e.Stage);
            _json.WriteString("skin", e.Skin ?? "");
            _json.WriteNumber("seconds", Math.Round(e.Seconds, 3));
            _json.WriteString("session", _session.Id);
            _json.WriteString("version", _session.GameVersion);
            _json.WriteEndObject();
            _json.Flush();
            _buffer.Write("\n"u8);
            // One write a record, so a kill never leaves half a line behind a whole one of another copy.
            _output.Write(_buffer.WrittenSpan);
            _output.Flush();
        }
        catch (Exception ex)
        {
            _broken = true;
            _log.Error($"analytics: cannot write '{FilePath}': {ex.Message}; events are dropped");
        }
    }

    void Close()
    {
        try { _output?.Dispose(); } catch { }
        _output = null;
        _json.Dispose();
    }
}
