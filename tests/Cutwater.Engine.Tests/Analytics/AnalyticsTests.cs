/*
 * Pins how the JSON-lines sink turns progression events into file lines, and what it does when the
 * file cannot be opened or a write hangs. A test builds a sink over a path in its own folder, or
 * over a stream it hands in, reports events, and disposes the sink before checking results,
 * because disposal drains the queue. A fixed UTC clock makes the expected times exact. The nested
 * stream lets one test hold the writer inside a write while it keeps reporting.
 */
using System.Text.Json;

namespace Cutwater.Engine.Tests;

public class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test and disposes it afterwards, so tests do not meet each
    /// other's files.
    /// </summary>
    readonly StorageTestFolder _dir = new();
    static readonly DateTime Clock = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void DisposeWritesEveryQueuedEventInOrder()
    {
        var path = _dir.File("data/analytics.jsonl");
        Directory.CreateDirectory(_dir.File("data"));
        File.WriteAllLines(path, ["{\"time\":\"earlier\",\"status\":\"complete\",\"name\":\"Old\"}"]);
        // The second name needs JSON escaping; a raw newline in it would split one record over two
        // lines and break the count. With the 500 added below there are 503 names, so 504 lines.
        var names = new List<string> { "Start", "Le\"vel\n1 \\ ✓", "" };
        for (int i = 0; i < 500; i++) names.Add("Clear" + i);

        var log = new MemoryLog();
        using (var sink = new JsonLinesAnalyticsSink(path, log, () => Clock))
        {
            sink.Initialize();
            foreach (var n in names) sink.ProgressionComplete(n);
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(names.Count + 1, lines.Length);
        Assert.Contains("\"Old\"", lines[0]);
        for (int i = 0; i < names.Count; i++)
        {
            using var doc = JsonDocument.Parse(lines[i + 1]);
            var root = doc.RootElement;
            // EnumerateObject yields properties in document order, so this fixes their order as
            // well as their presence, even for an event reported by name alone.
            Assert.Equal(["time", "status", "name", "level", "stage", "skin", "seconds", "session", "version"],
                root.EnumerateObject().Select(p => p.Name));
            Assert.Equal(Clock, root.GetProperty("time").GetDateTime().ToUniversalTime());
            Assert.Equal("complete", root.GetProperty("status").GetString());
            Assert.Equal(names[i], root.GetProperty("name").GetString());
        }
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ARecordCarriesItsLevelSkinSecondsSessionAndVersionWithAUtcTime()
    {
        var path = _dir.File("analytics.jsonl");
        var session = new AnalyticsSession("run-7", "1.4.0");
        // A local time on purpose: the sink must convert it back to UTC, and the line must show it
        // instead of Clock's 2024 value.
        var local = new DateTime(2031, 2, 3, 4, 5, 6, 789, DateTimeKind.Utc).ToLocalTime();
        using (var sink = new JsonLinesAnalyticsSink(path, new MemoryLog(), () => Clock, session))
            sink.ProgressionComplete(new ProgressionRecord("Clear", 12, 7, "ItemObj3", 41.25, local));

        var line = Assert.Single(File.ReadAllLines(path));
        Assert.Equal("{\"time\":\"2031-02-03T04:05:06.789Z\",\"status\":\"complete\",\"name\":\"Clear\",\"level\":12,\"stage\":7," +
            "\"skin\":\"ItemObj3\",\"seconds\":41.25,\"session\":\"run-7\",\"version\":\"1.4.0\"}", line);
    }

    [Fact]
    public void UnwritableFolderLogsOnceAndDropsEvents()
    {
        // A plain file sits where the path needs a folder, so opening fails whatever rights the
        // test runs with.
        File.WriteAllText(_dir.File("blocker"), "");
        var log = new MemoryLog();
        var sink = new JsonLinesAnalyticsSink(_dir.File("blocker/analytics.jsonl"), log);
        sink.Initialize();
        for (int i = 0; i < 50; i++) sink.ProgressionComplete("Clear");
        sink.Dispose();
        // Reporting after disposal must neither throw nor add a second error to the single one
        // expected below.
        sink.ProgressionComplete("after dispose");
        Assert.Contains("blocker/analytics.jsonl", Assert.Single(log.Errors));
    }

    [Fact]
    public async Task ReportingDoesNotWaitForAStuckWriter()
    {
        var output = new GateStream();
        var log = new MemoryLog();
        var sink = new JsonLinesAnalyticsSink("analytics.jsonl", log, () => Clock, () => output);
        sink.ProgressionComplete("first");
        // Waiting here puts "first" in the writer's hands before the flood; still queued, it would
        // be dropped as the oldest.
        Assert.True(output.Entered.Wait(TimeSpan.FromSeconds(20)), "writer never started");

        // The writer is now blocked inside a write; reporting must still return at once, dropping the oldest.
        int count = JsonLinesAnalyticsSink.Capacity * 2;
        var report = Task.Run(() => { for (int i = 0; i < count; i++) sink.ProgressionComplete(i.ToString()); });
        // A blocked report would time out here rather than hang the run.
        await report.WaitAsync(TimeSpan.FromSeconds(20));

        // Release comes before Dispose, which needs the writer to move again to drain the queue.
        output.Release.Set();
        sink.Dispose();
        var names = output.Lines().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        // One record was in the writer and a full queue survived behind it. If Capacity were 4, 0
        // to 7 would be posted, 0 to 3 dropped, and "first", 4, 5, 6, 7 written.
        Assert.Equal(JsonLinesAnalyticsSink.Capacity + 1, names.Count);
        Assert.Equal("first", names[0]);
        Assert.Equal((count - JsonLinesAnalyticsSink.Capacity).ToString(), names[1]);
        Assert.Equal((count - 1).ToString(), names[^1]);
        Assert.Empty(log.Errors);
    }

    /// <summary>Blocks every write until released, and keeps what was written.</summary>
    sealed class GateStream : Stream
    {
        readonly MemoryStream _data = new();
        public ManualResetEventSlim Entered { get; } = new();
        public ManualResetEventSlim Release { get; } = new();

        public string[] Lines()
        {
            lock (_data) return System.Text.Encoding.UTF8.GetString(_data.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Entered is set before the wait so the test learns that the writer is stuck. Release
            // stays set once set, so later writes pass straight through.
            Entered.Set();
            Release.Wait();
            lock (_data) _data.Write(buffer);
        }

        /// <summary>
        /// Forwards to the span overload, so the gate holds whichever one the writer calls.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Flush() { }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
