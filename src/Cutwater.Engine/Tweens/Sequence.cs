namespace Cutwater.Engine;

/// <summary>
/// Tweens placed on one timeline: appended one after another, joined to run with the previous one,
/// or inserted at a time; intervals and callbacks in between. Tweens added here stop running on their own.
/// A tween that loops endlessly plays once inside a sequence. Sequences are not eased.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public Tween Tween;
        public float Start;
    }

    struct Callback
    {
        public float At;
        public Action Action;
    }

    readonly List<Item> _items = new();
    readonly List<Callback> _callbacks = new();
    float _lastStart;
    float _prevPos = -1f;

    internal Sequence(Tweener manager) : base(manager, Kind.Group) { Curve = Ease.Linear; }

    /// <summary>Adds a tween after everything placed so far.</summary>
    public Sequence Append(Tween t) => Insert(Duration, t);

    /// <summary>Adds a tween that starts together with the last one added.</summary>
    public Sequence Join(Tween t) => Insert(_lastStart, t);

    public Sequence Insert(float at, Tween t)
    {
        if (t == this || t.Parent != null) throw new InvalidOperationException("a tween can belong to one sequence only");
        if (t.Manager != Manager) throw new InvalidOperationException("the tween belongs to another host");
        if (t is Sequence s && s.Contains(this)) throw new InvalidOperationException("a sequence cannot contain itself");
        if (t.Loops < 0) t.Loops = 1;
        t.Parent = this;
        at = Math.Max(0f, at);
        _items.Add(new Item { Tween = t, Start = at });
        _lastStart = at;
        Duration = Math.Max(Duration, at + (float)t.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        _callbacks.Add(new Callback { At = Math.Max(0f, at), Action = callback });
        Duration = Math.Max(Duration, at);
        return this;
    }

    bool Contains(Tween t)
    {
        foreach (var i in _items)
            if (i.Tween == t || i.Tween is Sequence s && s.Contains(t)) return true;
        return false;
    }

    internal override bool TargetGone()
    {
        if (base.TargetGone()) return true;
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Tween.TargetGone()) return true;
        return false;
    }

    internal override bool Matches(object target)
    {
        if (base.Matches(target)) return true;
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Tween.Matches(target)) return true;
        return false;
    }

    internal override void Capture() { }

    internal override void Restarted() => _prevPos = -1f;

    internal override void Render(float pos)
    {
        // Tweens placed after pos go back to their start, latest first, so that earlier ones
        // animating the same value have the last word; then the rest play forwards in order.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.Start > pos && it.Tween.Touched && it.Tween.IsActive && it.Tween.Time != 0) it.Tween.Goto(0);
        }
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Start > pos || !it.Tween.IsActive) continue;
            double local = Math.Min(pos - it.Start, it.Tween.TotalDuration);
            if (!it.Tween.Touched || local != it.Tween.Time) it.Tween.Goto(local);
        }
        if (pos > _prevPos)
        {
            for (int i = 0; i < _callbacks.Count; i++)
            {
                var c = _callbacks[i];
                if (c.At > _prevPos && c.At <= pos)
                {
                    try { c.Action(); }
                    catch (Exception e) { Manager.Host.Log.Error($"sequence callback failed: {e}"); }
                }
            }
        }
        _prevPos = pos;
    }
}
