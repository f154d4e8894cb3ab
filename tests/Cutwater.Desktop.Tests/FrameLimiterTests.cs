using Cutwater.Desktop;

namespace Cutwater.Desktop.Tests;

public sealed class FrameLimiterTests
{
    sealed class FakeClock
    {
        public long Now;
        public readonly List<long> Sleeps = new();
        public FrameLimiter Limiter() => new(() => Now, until => { Sleeps.Add(until); Now = until; });
    }

    const long Ms = 1_000_000;

    [Fact]
    public void QuickPassesSleepToDeadlinesOnePeriodApart()
    {
        var c = new FakeClock();
        var limiter = c.Limiter();
        for (int i = 0; i < 60; i++)
        {
            c.Now += 2 * Ms; // the pass's own work
            limiter.Wait(60);
        }
        // Sixty passes of 60 a second end a second after the first began, not drifting by the work they did.
        Assert.Equal(60, c.Sleeps.Count);
        Assert.Equal(2 * Ms + 60 * (1_000_000_000L / 60), c.Sleeps[^1]);
    }

    [Fact]
    public void ALatePassNeitherSleepsNorMakesTheNextOnesCatchUp()
    {
        var c = new FakeClock();
        var limiter = c.Limiter();
        limiter.Wait(60);
        c.Now += 50 * Ms; // a stall of three frames
        limiter.Wait(60);
        Assert.Single(c.Sleeps);
        long stalledAt = c.Now;
        c.Now += 1 * Ms;
        limiter.Wait(60);
        // The cadence starts again from the late pass: a full period later, not at once.
        Assert.Equal(stalledAt + 1_000_000_000L / 60, c.Sleeps[^1]);
    }

    [Fact]
    public void ALowerRateSpacesTheDeadlinesAndARaisedOneBringsTheNextOneIn()
    {
        var c = new FakeClock();
        var limiter = c.Limiter();
        limiter.Wait(10);
        limiter.Wait(10);
        Assert.Equal(100 * Ms, c.Sleeps[1] - c.Sleeps[0]);
        limiter.Wait(60);
        Assert.Equal(1_000_000_000L / 60, c.Sleeps[2] - c.Sleeps[1]);
    }

    [Fact]
    public void TheRealClockSleepsUntilTheDeadline()
    {
        // At 20 a second, five passes cannot end before a quarter of a second has passed.
        var limiter = new FrameLimiter();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 5; i++) limiter.Wait(20);
        Assert.InRange(wall.Elapsed.TotalMilliseconds, 240, 5000);
    }
}
