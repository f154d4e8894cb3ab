/*
 * Runs iterators as routines that pause between steps. Start runs a body to its first yield, and
 * Advance turns the yielded value into a resume time or condition that Step checks once per frame.
 * Stopping only clears IsRunning; Step removes the entry at its end, so the list does not shift
 * while it is walked.
 */
using System.Collections;

namespace Cutwater.Engine;

/// <summary>Handle of a running timed routine.</summary>
public sealed class Routine
{
    internal Behaviour Owner = null!;
    internal IEnumerator Body = null!;
    internal double ResumeAt;
    internal Func<bool>? Until;
    internal long ResumeFrame;
    public bool IsRunning { get; internal set; }
}

/// <summary>Timed routines (iterators) owned by behaviours; stepped once per frame after the updates.</summary>
public sealed class RoutineRunner
{
    readonly Host _host;
    readonly List<Routine> _running = new();

    internal RoutineRunner(Host host) { _host = host; }

    public int Count => _running.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner, Body = body, IsRunning = true };
        _running.Add(r);
        // A routine runs its first step at once, like any method call, up to its first wait.
        Advance(r);
        return r;
    }

    internal void Stop(Routine r) => r.IsRunning = false;

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Owner == owner) _running[i].IsRunning = false;
    }

    internal void Step()
    {
        var now = _host.Time.Now;
        var frame = _host.Time.FrameCount;
        // Routines started by a body during this loop are appended past the count and wait for a
        // later Step.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning) continue;
            // Only destruction ends a routine here; one whose owner is merely disabled keeps
            // running.
            if (r.Owner.IsDestroyed) { r.IsRunning = false; continue; }
            // A routine that already advanced this frame, such as one started in an Update, waits
            // for the next.
            if (r.ResumeFrame >= frame) continue;
            if (r.Until != null) { if (!r.Until()) continue; r.Until = null; }
            else if (now + 1e-9 < r.ResumeAt) continue;
            Advance(r);
        }
        _running.RemoveAll(static r => !r.IsRunning);
    }

    void Advance(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            _host.Log.Error($"routine of {r.Owner.GetType().Name} on '{r.Owner.Object.Path}' failed: {e}");
            more = false;
        }
        // The body may have destroyed its own owner during the step.
        if (!more || r.Owner.IsDestroyed) { r.IsRunning = false; return; }
        r.ResumeFrame = _host.Time.FrameCount;
        switch (r.Body.Current)
        {
            // Yielding 0.5 seconds at time 2.0 resumes in the first Step where Now reaches 2.5.
            case Wait.WaitSeconds s: r.ResumeAt = _host.Time.Now + s.Duration; break;
            case Wait.WaitUntil u: r.Until = u.Condition; r.ResumeAt = 0; break;
            // Other values, null included, resume on the next frame.
            default: r.ResumeAt = 0; break;
        }
    }
}
