namespace Cutwater.Engine;

/// <summary>
/// A group of sets that reaches the store's file as one transaction: all of them or none. Open it with
/// <see cref="IKeyValueStore.Batch"/>, make the sets, then <see cref="Commit"/>; disposing it uncommitted takes every
/// set made through it back (reads included). A batch opened while another is open nests inside it: its commit
/// hands its sets to the outer one, and only the outermost commit writes.
/// <code>
/// using var batch = store.Batch();
/// store.SetInt("CoinCount", coins);
/// store.SetInt("NowLevel", level);
/// batch.Commit();
/// </code>
/// </summary>
public sealed class StoreBatch : IDisposable
{
    readonly Action<bool> _end;
    bool _ended;

    /// <param name="end">Called once: true on commit, false when disposed uncommitted.</param>
    public StoreBatch(Action<bool> end) => _end = end;

    public bool IsCommitted { get; private set; }

    public void Commit()
    {
        if (_ended) throw new InvalidOperationException("this batch has already ended");
        _ended = true;
        IsCommitted = true;
        _end(true);
    }

    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        _end(false);
    }
}

/// <summary>
/// The undo record of open batches over a pair of int and string maps: each level remembers the value every key had
/// before the level first touched it, so an abandoned level can be put back exactly.
/// </summary>
internal sealed class StoreJournal
{
    readonly struct Old(byte kind, long i, string? s)
    {
        public readonly byte Kind = kind; // 0 absent, 1 int, 2 string
        public readonly long Int = i;
        public readonly string? Str = s;
    }

    sealed class Level
    {
        public readonly Dictionary<string, Old> Keys = new();
        public bool Cleared;
    }

    readonly List<Level> _levels = new();
    readonly Dictionary<string, long> _ints;
    readonly Dictionary<string, string> _strings;

    public StoreJournal(Dictionary<string, long> ints, Dictionary<string, string> strings)
    {
        _ints = ints;
        _strings = strings;
    }

    public bool Open => _levels.Count > 0;
    public int Depth => _levels.Count;

    public void Begin() => _levels.Add(new Level());

    /// <summary>Call before changing <paramref name="key"/> while a batch is open.</summary>
    public void Touch(string key)
    {
        var keys = _levels[^1].Keys;
        if (keys.ContainsKey(key)) return;
        keys[key] = _ints.TryGetValue(key, out var i) ? new Old(1, i, null)
            : _strings.TryGetValue(key, out var s) ? new Old(2, 0, s)
            : new Old(0, 0, null);
    }

    /// <summary>Call before clearing every key while a batch is open.</summary>
    public void TouchAll()
    {
        foreach (var k in _ints.Keys) Touch(k);
        foreach (var k in _strings.Keys) Touch(k);
        _levels[^1].Cleared = true;
    }

    /// <summary>
    /// Ends the innermost level. A commit folds it into the level outside; an abandon puts its keys back.
    /// Returns true when the outermost level was committed: its keys are then to be written.
    /// </summary>
    public bool End(bool commit, out IReadOnlyCollection<string> keys, out bool cleared)
    {
        var level = _levels[^1];
        _levels.RemoveAt(_levels.Count - 1);
        keys = level.Keys.Keys;
        cleared = level.Cleared;
        if (!commit)
        {
            foreach (var (k, old) in level.Keys)
            {
                _ints.Remove(k);
                _strings.Remove(k);
                if (old.Kind == 1) _ints[k] = old.Int;
                else if (old.Kind == 2) _strings[k] = old.Str!;
            }
            return false;
        }
        if (_levels.Count == 0) return true;
        var outer = _levels[^1];
        foreach (var (k, old) in level.Keys) outer.Keys.TryAdd(k, old);
        outer.Cleared |= level.Cleared;
        return false;
    }
}
