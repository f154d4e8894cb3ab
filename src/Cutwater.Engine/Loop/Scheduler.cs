namespace Cutwater.Engine;

/// <summary>Delayed calls of a component's operation by name. Names are resolved at scheduling time.</summary>
public sealed class Scheduler
{
    struct Entry
    {
        public Behaviour Target;
        public string Name;
        public Action<object>? Call;
        public double DueAt;
        public long Seq;
    }

    readonly Host _host;
    readonly List<Entry> _entries = new();
    readonly List<Entry> _due = new();
    long _seq;
    int _dueAt = -1;

    internal Scheduler(Host host) { _host = host; }

    public int Count => _entries.Count;

    internal void Schedule(Behaviour target, string name, float seconds)
    {
        var call = Resolve(target.GetType(), name)
            ?? throw new ArgumentException($"{target.GetType().Name} has no parameterless operation '{name}' to call later.", nameof(name));
        // Negative delays count as zero. A running call adds here and not to _due, so even its
        // zero delay waits for a later Step.
        _entries.Add(new Entry { Target = target, Name = name, Call = call, DueAt = _host.Time.Now + Math.Max(0f, seconds), Seq = _seq++ });
    }

    internal void Cancel(Behaviour target, string? name)
    {
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            if (e.Target == target && (name == null || e.Name == name)) continue;
            _entries[w++] = e;
        }
        _entries.RemoveRange(w, _entries.Count - w);
        // A call running now may cancel one due later in the same frame.
        for (int i = _dueAt + 1; i >= 0 && i < _due.Count; i++)
        {
            var e = _due[i];
            // Entry is a struct, so the changed copy must be written back. Blanking instead of
            // removing keeps Step's index valid.
            if (e.Target == target && (name == null || e.Name == name)) { e.Call = null; _due[i] = e; }
        }
    }

    internal bool IsScheduled(Behaviour target, string name)
    {
        foreach (var e in _entries)
            if (e.Target == target && e.Name == name) return true;
        return false;
    }

    /// <summary>An instance operation with no parameters by exact name, public or not, up the type chain.</summary>
    public static Action<object>? Resolve(Type type, string name) => ContentCatalog.Find(type)?.FindCall(name)?.Invoke;

    internal void Step()
    {
        // Re-entered from a call that loads a scene: the outer pass finishes the batch.
        if (_entries.Count == 0 || _dueAt >= 0) return;
        var now = _host.Time.Now + 1e-9;
        _due.Clear();
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            if (e.Target.IsDestroyed) continue;
            if (e.DueAt <= now) { _due.Add(e); continue; }
            _entries[w++] = e;
        }
        _entries.RemoveRange(w, _entries.Count - w);
        if (_due.Count == 0) return;
        // Oldest-due first; calls due at the same time run in the order they were made.
        if (_due.Count > 1) _due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Seq.CompareTo(b.Seq));
        for (_dueAt = 0; _dueAt < _due.Count; _dueAt++)
        {
            var e = _due[_dueAt];
            if (e.Call == null || e.Target.IsDestroyed) continue;
            try { e.Call(e.Target); }
            catch (Exception ex)
            {
                _host.Log.Error($"delayed call {e.Target.GetType().Name}.{e.Name} on '{e.Target.Object.Path}' failed: {ex}");
            }
        }
        _dueAt = -1;
        _due.Clear();
    }
}
