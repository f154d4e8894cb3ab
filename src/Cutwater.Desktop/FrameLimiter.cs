using System.Runtime.InteropServices;

namespace Cutwater.Desktop;

/// <summary>
/// Paces the window loop: each pass ends by sleeping until its frame's deadline, one period after the last one, so
/// the loop keeps its rate without spinning a core. A pass that ran past its deadline (a slow frame, a stalled
/// machine) starts the cadence again from now rather than running the missed frames back to back. Under vsync the
/// swap already waited, and the deadline has then passed by the time the limiter is asked.
/// </summary>
sealed class FrameLimiter
{
    readonly Func<long> _now;
    readonly Action<long> _sleepUntil;
    long _deadline = -1;

    /// <param name="now">Monotonic clock in nanoseconds.</param>
    /// <param name="sleepUntil">Sleeps until the clock reads the given nanoseconds.</param>
    internal FrameLimiter(Func<long> now, Action<long> sleepUntil)
    {
        _now = now;
        _sleepUntil = sleepUntil;
    }

    public FrameLimiter() : this(MonotonicNanoseconds, SleepUntil) { }

    /// <summary>Ends a pass of a loop running at <paramref name="rate"/> passes a second.</summary>
    public void Wait(int rate)
    {
        long period = 1_000_000_000L / Math.Max(1, rate);
        long now = _now();
        _deadline = _deadline < 0 ? now + period : _deadline + period;
        if (_deadline <= now)
        {
            // Late: nothing to wait for, and no catching up either.
            _deadline = now;
            return;
        }
        // A rate lowered meanwhile never leaves a deadline further off than one of its periods.
        if (_deadline - now > period) _deadline = now + period;
        _sleepUntil(_deadline);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    const int ClockMonotonic = 1;
    const int TimerAbsolute = 1;
    const int Interrupted = 4;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec time);

    [DllImport("libc", EntryPoint = "clock_nanosleep")]
    static extern int ClockNanosleep(int clock, int flags, in Timespec request, IntPtr remaining);

    static long MonotonicNanoseconds()
    {
        _ = ClockGetTime(ClockMonotonic, out var t);
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }

    static void SleepUntil(long nanoseconds)
    {
        var t = new Timespec { Seconds = nanoseconds / 1_000_000_000L, Nanoseconds = nanoseconds % 1_000_000_000L };
        // A signal wakes the sleep early; an absolute deadline is simply slept towards again.
        while (ClockNanosleep(ClockMonotonic, TimerAbsolute, in t, IntPtr.Zero) == Interrupted) { }
    }
}
