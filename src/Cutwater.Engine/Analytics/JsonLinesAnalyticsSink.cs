using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;

namespace Cutwater.Engine;

/// <summary>
/// Appends one JSON object a line ({"time", "status", "name"}) to a file, written by a background task.
/// Reporting only queues the event and never waits; if the file cannot be written the sink logs once and
/// drops events from then on. Dispose writes out what is queued.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    // Events are rare; the bound only matters if the writer is stuck, and then the oldest go first.
    internal const int Capacity = 4096;
    static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(5);

    readonly Channel<(DateTime Time, string Name)> _queue;
    readonly ILog _log;
    readonly Func<DateTime> _clock;
    readonly Func<Stream> _open;
    readonly Task _writer;
    bool _initialized;

    public JsonLinesAnalyticsSink(string path, ILog log, Func<DateTime>? clock = null)
        : this(Path.GetFullPath(path), log, clock, null) { }

    /// <param name="open">Opens the output; tests pass a stream of their own.</param>
    internal JsonLinesAnalyticsSink(string path, ILog log, Func<DateTime>? clock, Func<Stream>? open)
    {
        FilePath = path;
        _log = log;
        _clock = clock ?? (() => DateTime.UtcNow);
        _open = open ?? OpenFile;
        _queue = Channel.CreateBounded<(DateTime, string)>(new BoundedChannelOptions(Capacity)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
        });
        _writer = Task.Run(WriteLoop);
    }

    public static JsonLinesAnalyticsSink InDataFolder(DataPaths paths, ILog log) => new(paths.AnalyticsFile, log);

    public string FilePath { get; }

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _log.Info($"analytics: events go to '{FilePath}'");
    }

    public void ProgressionComplete(string name) => _queue.Writer.TryWrite((_clock(), name ?? ""));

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
        return new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    async Task WriteLoop()
    {
        var reader = _queue.Reader;
        Stream? output = null;
        bool broken = false;
        var buffer = new ArrayBufferWriter<byte>(256);
        using var json = new Utf8JsonWriter(buffer);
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
                        json.WriteString("time", e.Time.ToString("o", CultureInfo.InvariantCulture));
                        json.WriteString("status", "complete");
                        json.WriteString("name", e.Name);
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
