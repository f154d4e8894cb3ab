namespace Cutwater.Engine;

/// <summary>Persistent store of integers and strings. Every set is committed before it returns.</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Pushes everything to durable storage (checkpoint).</summary>
    void Flush();
}

/// <summary>In-memory store for tests and tools.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    readonly Dictionary<string, int> _ints = new();
    readonly Dictionary<string, string> _strings = new();

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { _strings.Remove(key); _ints[key] = value; }
    public void SetString(string key, string value) { _ints.Remove(key); _strings[key] = value; }
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);
    public void DeleteKey(string key) { _ints.Remove(key); _strings.Remove(key); }
    public void DeleteAll() { _ints.Clear(); _strings.Clear(); }
    public void Flush() { }
}
