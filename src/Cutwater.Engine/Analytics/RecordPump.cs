namespace Cutwater.Engine;

/// <summary>
/// Hands records from the frame to a background thread without ever waiting: a fixed ring of slots claimed
/// with compare-and-swap (no lock the consumer could be holding when it is descheduled, no allocation), and a
/// consumer that polls. When the ring is full the oldest record is dropped. <see cref="Complete"/> drains it.
/// </summary>
internal sealed class RecordPump<T> : IDisposable
{
    // Nothing wakes the consumer, so the frame never touches a wait handle; records reach their sink within this.
    static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(20);

    struct Slot
    {
        public long Sequence;
        public T Item;
    }

    readonly Slot[] _slots;
    readonly long _mask;
    long _enqueueAt;
    long _dequeueAt;
    readonly Action<T> _handle;
    readonly Action? _afterBatch;
    readonly Thread _thread;
    int _completing;
    // Posts under way. Complete waits for them to finish before the pump's last drain: a post that took a slot
    // just as the pump was told to finish would otherwise be left in the ring, its record lost though accepted.
    int _posting;
    volatile bool _stop;
    // Set by Complete alone: the last drain starts at once rather than after the rest of a poll.
    readonly ManualResetEventSlim _finish = new(false);
    long _dropped;

    /// <param name="capacity">A power of two.</param>
    /// <param name="handle">Called on the pump's thread for each record, in order.</param>
    /// <param name="afterBatch">Called on the pump's thread after each run of records (a flush, say).</param>
    public RecordPump(int capacity, string name, Action<T> handle, Action? afterBatch = null)
    {
        if (capacity < 2 || (capacity & (capacity - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(capacity), "a power of two");
        _slots = new Slot[capacity];
        for (int i = 0; i < capacity; i++) _slots[i].Sequence = i;
        _mask = capacity - 1;
        _handle = handle;
        _afterBatch = afterBatch;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int Capacity => _slots.Length;
    /// <summary>Records dropped because the ring was full (the oldest went).</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Queues a record; never waits. False once the pump is completing.</summary>
    public bool Post(in T item)
    {
        // Announce the post before looking at the flag, and Complete sets the flag before looking at the count
        // (both full fences): either this post sees the pump finishing, or Complete sees this post and waits.
        Interlocked.Increment(ref _posting);
        try
        {
            if (Volatile.Read(ref _completing) != 0) return false;
            // A full ring gives up its oldest record; a few tries, then this one is dropped instead of waiting.
            for (int attempt = 0; attempt < 4; attempt++)
            {
                if (TryEnqueue(item)) return true;
                if (TryDequeue(out _)) Interlocked.Increment(ref _dropped);
            }
            Interlocked.Increment(ref _dropped);
            return false;
        }
        finally { Interlocked.Decrement(ref _posting); }
    }

    bool TryEnqueue(in T item)
    {
        while (true)
        {
            long at = Volatile.Read(ref _enqueueAt);
            ref var slot = ref _slots[at & _mask];
            long seq = Volatile.Read(ref slot.Sequence);
            long diff = seq - at;
            if (diff == 0)
            {
                if (Interlocked.CompareExchange(ref _enqueueAt, at + 1, at) != at) continue;
                slot.Item = item;
                Volatile.Write(ref slot.Sequence, at + 1);
                return true;
            }
            if (diff < 0) return false;
        }
    }

    bool TryDequeue(out T item)
    {
        while (true)
        {
            long at = Volatile.Read(ref _dequeueAt);
            ref var slot = ref _slots[at & _mask];
            long seq = Volatile.Read(ref slot.Sequence);
            long diff = seq - (at + 1);
            if (diff == 0)
            {
                if (Interlocked.CompareExchange(ref _dequeueAt, at + 1, at) != at) continue;
                item = slot.Item;
                slot.Item = default!;
                Volatile.Write(ref slot.Sequence, at + _mask + 1);
                return true;
            }
            if (diff < 0) { item = default!; return false; }
        }
    }

    void Run()
    {
        while (true)
        {
            bool stop = _stop;
            bool any = false;
            while (TryDequeue(out var item))
            {
                any = true;
                _handle(item);
            }
            if (any) _afterBatch?.Invoke();
            // The flag was read before the last drain and is set only once no post is under way, so every
            // accepted record has been handled.
            if (stop) return;
            _finish.Wait(Poll);
        }
    }

    /// <summary>Stops taking records and waits, at most <paramref name="within"/>, until the queued ones are handled.</summary>
    public bool Complete(TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        Interlocked.Exchange(ref _completing, 1);
        var spin = new SpinWait();
        while (Volatile.Read(ref _posting) != 0)
        {
            if (DateTime.UtcNow >= deadline) return false;
            spin.SpinOnce();
        }
        _stop = true;
        _finish.Set();
        var left = deadline - DateTime.UtcNow;
        return _thread.Join(left > TimeSpan.Zero ? left : TimeSpan.Zero);
    }

    public void Dispose() => Complete(TimeSpan.FromSeconds(5));
}
