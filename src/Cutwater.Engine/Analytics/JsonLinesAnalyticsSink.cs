using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;

namespace Cutwater.Engine;

/// <summary>
/// Appends one JSON object a line to a file, written by a background task:
/// {"time", "status", "name", "level", "stage", "skin", "seconds", "session", "version"}, the time in UTC
/// (ISO 8601). Reporting only queues the record and never waits; if the file cannot be written the sink logs
/// once and drops events from then on. Dispose writes out what is queued.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    // Events are rare; the bound only matters if the writer is stuck, and then the oldest go first.
    internal const int Capacity = 4096;
    static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(5);

    readonly Channel<ProgressionRecord> _queue;
    readonly AnalyticsSession _session;
    readonly ILog _log;
    readonly Func<DateTime> _clock;
    readonly Func<Stream> _open;
    readonly Task _writer;
    bool _initialized;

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
        _queue = Channel.CreateBounded<ProgressionRecord>(new BoundedChannelOptions(Capacity)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
        });
        _writer = Task.Run(WriteLoop);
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

    public void ProgressionComplete(in ProgressionRecord record) => _queue.Writer.TryWrite(record);

    /// <summary>Stops taking events and waits (a few seconds at most) until the queued ones are written.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        try
        {
            if (!_writer.Wait(DrainTimeout)) _log.Error("analytics: writer did not finish; some events may be lost");
        }
        catch (AggregateException) { }
    }

    Stream OpenFile()
    {
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Appends at the end whoever else writes the file; each record is one write.
        return AppendFile.Open(FilePath);
    }

    async Task WriteLoop()
    {
        var reader = _queue.Reader;
        Stream? output = null;
        bool broken = false;
        var buffer = new ArrayBufferWriter<byte>(256);
        // A file for people and tools, not a web page: no need to escape "+" or non-ASCII text.
        using var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var e))
                {
                    if (broken) continue;
                    try
                    {
                        output ??= _open();
                        buffer.ResetWrittenCount();
                        json.Reset(buffer);
                        json.WriteStartObject();
                        var time = e.Time == default ? _clock() : e.Time;
                        json.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                        json.WriteString("status", "complete");
                        json.WriteString("name", e.Name ?? "");
                        json.WriteNumber("level", e.Level);
                        json.WriteNumber("stage", e.Stage);
                        json.WriteString("skin", e.Skin ?? "");
                        json.WriteNumber("seconds", Math.Round(e.Seconds, 3));
                        json.WriteString("session", _session.Id);
                        json.WriteString("version", _session.GameVersion);
                        json.WriteEndObject();
                        json.Flush();
                        buffer.Write("\n"u8);
                        output.Write(buffer.WrittenSpan);
                        output.Flush();
                    }
                    catch (Exception ex)
                    {
                        broken = true;
                        _log.Error($"analytics: cannot write '{FilePath}': {ex.Message}; events are dropped");
                    }
                }
            }
        }
        finally
        {
            try { output?.Dispose(); } catch { }
        }
    }
}
