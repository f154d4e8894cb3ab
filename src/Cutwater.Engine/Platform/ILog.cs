namespace Cutwater.Engine;

/// <summary>The game's log: two levels, information and error.</summary>
public interface ILog
{
    void Info(string message);
    void Error(string message);
}

/// <summary>Writes to stderr only.</summary>
public sealed class ConsoleLog : ILog
{
    public void Info(string message) => Console.Error.WriteLine("[info] " + FileLog.OneLine(FileLog.Cut(message)));
    public void Error(string message) => Console.Error.WriteLine("[error] " + FileLog.OneLine(FileLog.Cut(message)));
}

/// <summary>Keeps entries in memory; tests read them back.</summary>
public sealed class MemoryLog : ILog
{
    public List<string> Infos { get; } = new();
    public List<string> Errors { get; } = new();
    public void Info(string message) { lock (Infos) Infos.Add(message); }
    public void Error(string message) { lock (Errors) Errors.Add(message); }
}
