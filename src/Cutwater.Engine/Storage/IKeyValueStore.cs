namespace Cutwater.Engine;

/// <summary>
/// Persistent store of integers and strings. Every set is committed before it returns, except inside a
/// <see cref="Batch"/>, whose sets are committed together.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    /// <summary>Integers are stored in 64 bits; this reads one whole (a time in seconds, say).</summary>
    long GetLong(string key, long defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetLong(string key, long value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Pushes everything to durable storage (checkpoint).</summary>
    void Flush();
    /// <summary>
    /// As <see cref="Flush"/>, but the checkpoint and its fsync run off the calling thread, so a frame never waits
    /// on the disk. Every set is already committed when this returns; only the copy into the main file is late.
    /// </summary>
    void FlushInBackground() => Flush();
    /// <summary>Opens a batch: the sets made until its commit are written as one, or not at all.</summary>
    StoreBatch Batch();
    /// <summary>
    /// Null while every set has reached the disk; else why the last write failed. The values wait in memory and go
    /// to the disk together with the next write that succeeds.
    /// </summary>
    StoreFault? Fault => null;
}

/// <summary>Why a store cannot write: the disk is full, or another failure (<see cref="Message"/> says which).</summary>
public sealed record StoreFault(bool DiskFull, string Message);

/// <summary>In-memory store for tests and tools.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    readonly Dictionary<string, long> _ints = new();
    readonly Dictionary<string, string> _strings = new();
    readonly StoreJournal _journal;

    public MemoryStore() => _journal = new StoreJournal(_ints, _strings);

    public int GetInt(string key, int defaultValue = 0) =>
        _ints.TryGetValue(key, out var v) && v is >= int.MinValue and <= int.MaxValue ? (int)v : defaultValue;
    public long GetLong(string key, long defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => SetLong(key, value);
    public void SetLong(string key, long value) { Touch(key); _strings.Remove(key); _ints[key] = value; }
    public void SetString(string key, string value) { Touch(key); _ints.Remove(key); _strings[key] = value ?? ""; }
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);
    public void DeleteKey(string key) { Touch(key); _ints.Remove(key); _strings.Remove(key); }
    public void DeleteAll() { if (_journal.Open) _journal.TouchAll(); _ints.Clear(); _strings.Clear(); }
    public void Flush() { }
    /// <summary>Nesting and undo as the file store has them; a commit has nothing further to write.</summary>
    public StoreBatch Batch()
    {
        _journal.Begin();
        return new StoreBatch(commit => _journal.End(commit, out _, out _));
    }

    void Touch(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_journal.Open) _journal.Touch(key);
    }
}
