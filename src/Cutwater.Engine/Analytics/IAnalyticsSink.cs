namespace Cutwater.Engine;

/// <summary>
/// One progression report as a designer reads it: what happened (Start, Clear, Failed), on which level and
/// stage, in which skin, after how many seconds in the level, and when (UTC). A value type, so reporting
/// costs the frame no allocation.
/// </summary>
public readonly record struct ProgressionRecord(string Name, int Level, int Stage, string Skin, double Seconds, DateTime Time)
{
    /// <summary>A record with only a name; the sink stamps the time.</summary>
    public ProgressionRecord(string name) : this(name, 0, 0, "", 0, default) { }
}

/// <summary>What every record of one run shares: the run's id and the game's version.</summary>
public sealed record AnalyticsSession(string Id, string GameVersion)
{
    public static AnalyticsSession New(string gameVersion) => new(Guid.NewGuid().ToString("N"), gameVersion);
    public static readonly AnalyticsSession Unknown = new("", "");
}

/// <summary>Where analytics events go. Implementations must never block the frame.</summary>
public interface IAnalyticsSink
{
    void Initialize();
    /// <summary>A progression event with status "complete": queued, never waited on.</summary>
    void ProgressionComplete(in ProgressionRecord record);
}

public static class AnalyticsSinkExtensions
{
    public static void ProgressionComplete(this IAnalyticsSink sink, string name) => sink.ProgressionComplete(new ProgressionRecord(name));
}

public sealed class NullAnalyticsSink : IAnalyticsSink
{
    public void Initialize() { }
    public void ProgressionComplete(in ProgressionRecord record) { }
}

/// <summary>Remembers events in memory (tests).</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    public List<string> Events { get; } = new();
    public List<ProgressionRecord> Records { get; } = new();
    public int Initialized { get; private set; }
    public void Initialize() => Initialized++;
    public void ProgressionComplete(in ProgressionRecord record)
    {
        lock (Events) { Events.Add(record.Name); Records.Add(record); }
    }
}

/// <summary>Hands every event to each of several sinks (the file and a collector, say).</summary>
public sealed class AnalyticsFanout : IAnalyticsSink, IDisposable
{
    readonly IAnalyticsSink[] _sinks;

    public AnalyticsFanout(params IAnalyticsSink[] sinks) => _sinks = sinks;

    public IReadOnlyList<IAnalyticsSink> Sinks => _sinks;

    public void Initialize()
    {
        foreach (var s in _sinks) s.Initialize();
    }

    public void ProgressionComplete(in ProgressionRecord record)
    {
        for (int i = 0; i < _sinks.Length; i++) _sinks[i].ProgressionComplete(record);
    }

    /// <summary>Flushes every sink; they drain side by side, so the exit waits for the slowest, not the sum.</summary>
    public void Dispose()
    {
        var disposing = new List<Task>();
        foreach (var s in _sinks)
            if (s is IDisposable d) disposing.Add(Task.Run(d.Dispose));
        try { Task.WaitAll(disposing.ToArray()); } catch (AggregateException) { }
    }
}
