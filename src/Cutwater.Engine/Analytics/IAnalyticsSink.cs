namespace Cutwater.Engine;

/// <summary>Where analytics events go. Implementations must never block the frame.</summary>
public interface IAnalyticsSink
{
    void Initialize();
    /// <summary>A progression event with status "complete" and a name ("Start", "Clear", ...).</summary>
    void ProgressionComplete(string name);
}

public sealed class NullAnalyticsSink : IAnalyticsSink
{
    public void Initialize() { }
    public void ProgressionComplete(string name) { }
}

/// <summary>Remembers events in memory (tests).</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    public List<string> Events { get; } = new();
    public int Initialized { get; private set; }
    public void Initialize() => Initialized++;
    public void ProgressionComplete(string name) { lock (Events) Events.Add(name); }
}
