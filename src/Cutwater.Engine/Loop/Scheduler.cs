using System.Collections.Concurrent;
using System.Reflection;

namespace Cutwater.Engine;

/// <summary>Delayed calls of a component's operation by name. Names are resolved at scheduling time.</summary>
public sealed class Scheduler
{
    struct Entry
    {
        public Behaviour Target;
        public string Name;
        public Action<Behaviour> Call;
        public double DueAt;
    }

    static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> Resolved = new();
    readonly Host _host;
    readonly List<Entry> _entries = new();
    readonly List<Entry> _due = new();

    internal Scheduler(Host host) { _host = host; }

    public int Count => _entries.Count;

    internal void Schedule(Behaviour target, string name, float seconds)
    {
        var call = Resolve(target.GetType(), name)
            ?? throw new ArgumentException($"{target.GetType().Name} has no parameterless operation '{name}' to call later.", nameof(name));
        _entries.Add(new Entry { Target = target, Name = name, Call = call, DueAt = _host.Time.Now + Math.Max(0f, seconds) });
    }

    internal void Cancel(Behaviour target, string? name) =>
        _entries.RemoveAll(e => e.Target == target && (name == null || e.Name == name));

    internal bool IsScheduled(Behaviour target, string name)
    {
        foreach (var e in _entries)
            if (e.Target == target && e.Name == name) return true;
        return false;
    }

    /// <summary>Finds an instance method with no parameters by exact name, public or not, up the type chain.</summary>
    public static Action<Behaviour>? Resolve(Type type, string name) => Resolved.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return b => m.Invoke(b, null);
        }
        return null;
    });

    internal void Step()
    {
        if (_entries.Count == 0) return;
        var now = _host.Time.Now + 1e-9;
        _due.Clear();
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Target.IsDestroyed) { _entries.RemoveAt(i); continue; }
            if (e.DueAt <= now) { _due.Add(e); _entries.RemoveAt(i); }
        }
        if (_due.Count == 0) return;
        // Oldest-due first so two calls scheduled in order run in order.
        _due.Sort(static (a, b) => a.DueAt.CompareTo(b.DueAt));
        foreach (var e in _due)
        {
            if (e.Target.IsDestroyed) continue;
            try { e.Call(e.Target); }
            catch (TargetInvocationException ex)
            {
                _host.Log.Error($"delayed call {e.Target.GetType().Name}.{e.Name} on '{e.Target.Object.Path}' failed: {ex.InnerException}");
            }
        }
    }
}
