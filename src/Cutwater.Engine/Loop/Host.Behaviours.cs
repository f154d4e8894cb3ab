namespace Cutwater.Engine;

// Behaviour bookkeeping: the update lists, the start queue and the one guard around callbacks.
public sealed partial class Host
{
    internal void RegisterBehaviour(Behaviour b)
    {
        _all.Add(b);
        // Only behaviours that have an update join the lists, so idle ones cost nothing per frame. A type the
        // content tables do not describe is assumed to have both.
        var info = ContentCatalog.Find(b.GetType());
        if (info?.Updates != false) { b.UpdateSlot = _updates.Count; _updates.Add(b); }
        if (info?.FixedUpdates != false) { b.FixedSlot = _fixedUpdates.Count; _fixedUpdates.Add(b); }
    }

    internal void UnregisterBehaviour(Behaviour b)
    {
        _all.Remove(b);
        if (b.UpdateSlot >= 0) { _updates[b.UpdateSlot] = null; b.UpdateSlot = -1; _nullSlots++; }
        if (b.FixedSlot >= 0) { _fixedUpdates[b.FixedSlot] = null; b.FixedSlot = -1; _nullSlots++; }
    }

    internal void QueueStart(Behaviour b)
    {
        if (b.StartQueued || b.Started || b.IsDestroyed) return;
        b.StartQueued = true;
        _startQueue.Add(b);
    }

    /// <summary>
    /// Runs the Start of everything waiting for one, as the next frame would do first: a loader calls it so the
    /// scene's own set-up (a level built in a Start) happens while loading, not inside the first frame.
    /// </summary>
    public void StartScene() => RunStarts();

    void RunStarts()
    {
        // Starts may instantiate more objects; those join the queue and start in this pass too.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            if (b.Started || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            Starting = b;
            try { b.Start(); }
            catch (Exception e) { CallbackFailed(b, "Start", e); }
            finally { Starting = null; }
        }
        _startQueue.Clear();
    }

    /// <summary>The behaviour whose Start is running, if one is: what it makes is marked as its own.</summary>
    internal Component? Starting;

    internal int BehaviourCount => _all.Count;

    /// <summary>
    /// The one guard around behaviour callbacks: a handler that throws is logged with its type, the moment and
    /// its object, and the frame goes on. Callers keep their own try, so nothing is allocated on the way in.
    /// </summary>
    internal void CallbackFailed(Component who, string moment, Exception e) =>
        Log.Error($"{who.GetType().Name}.{moment} on '{who.Object.Path}' failed: {e}");
}
