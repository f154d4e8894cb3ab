/*
 * Times writes and reads on one SqliteStore, which setup opens in a fresh temp folder for each
 * sync mode and fills with 40 integers.
 */
using BenchmarkDotNet.Attributes;
using Cutwater.Engine;

namespace Cutwater.Bench;

/// <summary>Cost of one committed set on a real file, and of a read from the store's memory copy.</summary>
[MemoryDiagnoser]
public class StoreBench
{
    string _folder = "";
    SqliteStore _store = null!;
    int _n;

    [Params(StoreSync.Normal, StoreSync.Full)]
    public StoreSync Sync { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "cutwater-bench-" + Guid.NewGuid().ToString("N"));
        _store = new SqliteStore(Path.Combine(_folder, "save.db"), new ConsoleLog(), Sync);
        for (int i = 0; i < 40; i++) _store.SetInt("Item" + i, i);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        // Runs after the store is disposed; a failed delete is ignored and leaves the folder
        // behind.
        try { Directory.Delete(_folder, recursive: true); } catch { }
    }

    /// <summary>
    /// The counter makes each set differ from the value stored before it.
    /// </summary>
    [Benchmark]
    public void SetInt() => _store.SetInt("CoinCount", ++_n);

    /// <summary>
    /// Setup stored 7 under this key, so the read is a hit.
    /// </summary>
    [Benchmark]
    public int GetInt() => _store.GetInt("Item7");
}
