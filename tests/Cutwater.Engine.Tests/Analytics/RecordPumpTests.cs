namespace Cutwater.Engine.Tests;

/// <summary>The lock-free ring between the frame and the analytics threads.</summary>
public class RecordPumpTests
{
    [Fact]
    public void FourPostersLoseNothingTheRingHadRoomForAndKeepEachOnesOrder()
    {
        var handled = new List<(int Poster, int N)>();
        using var pump = new RecordPump<(int, int)>(1024, "test", r => handled.Add(r));
        const int each = 50_000;
        var posters = Enumerable.Range(0, 4).Select(p => Task.Run(() =>
        {
            for (int n = 0; n < each; n++) pump.Post((p, n));
        })).ToArray();
        Task.WaitAll(posters, TimeSpan.FromSeconds(60));
        Assert.True(pump.Complete(TimeSpan.FromSeconds(30)));

        // Every record was handled or counted as dropped, none twice, and each poster's records stay in order.
        Assert.Equal(4L * each, handled.Count + pump.Dropped);
        Assert.Equal(handled.Count, handled.Distinct().Count());
        foreach (var group in handled.GroupBy(h => h.Poster))
        {
            var ns = group.Select(g => g.N).ToList();
            Assert.True(ns.Zip(ns.Skip(1)).All(p => p.First < p.Second), $"poster {group.Key} out of order");
        }
    }

    [Fact]
    public void AFullRingDropsTheOldestAndCompleteDrainsTheRest()
    {
        var release = new ManualResetEventSlim();
        var entered = new ManualResetEventSlim();
        var handled = new List<int>();
        var pump = new RecordPump<int>(8, "test", n => { entered.Set(); release.Wait(); handled.Add(n); });
        pump.Post(-1);
        Assert.True(entered.Wait(TimeSpan.FromSeconds(20)));
        for (int n = 0; n < 100; n++) Assert.True(pump.Post(n));
        release.Set();
        Assert.True(pump.Complete(TimeSpan.FromSeconds(20)));
        Assert.Equal([-1, .. Enumerable.Range(92, 8)], handled);
        Assert.Equal(92, pump.Dropped);
        Assert.False(pump.Post(7));
    }

    [Fact]
    public void EveryRecordAPostAcceptedIsHandledEvenWhenCompleteComesInTheMiddleOfPosting()
    {
        // More posters than cores, so some are descheduled between taking a slot and filling it just as the
        // pump is told to finish: a post that said yes must still reach the handler.
        const int posters = 24, each = 2_000;
        for (int round = 0; round < 40; round++)
        {
            int handled = 0;
            var pump = new RecordPump<int>(1 << 16, "test", _ => Interlocked.Increment(ref handled));
            int accepted = 0;
            using var go = new Barrier(posters + 1);
            var threads = Enumerable.Range(0, posters).Select(_ => new Thread(() =>
            {
                go.SignalAndWait();
                for (int n = 0; n < each; n++)
                    if (pump.Post(n)) Interlocked.Increment(ref accepted);
            })).ToArray();
            foreach (var t in threads) t.Start();
            go.SignalAndWait();
            // Finish once the posters are well under way.
            while (Volatile.Read(ref accepted) < posters * each / 4) Thread.Yield();
            Assert.True(pump.Complete(TimeSpan.FromSeconds(60)));
            foreach (var t in threads) t.Join();
            Assert.Equal(0, pump.Dropped);
            Assert.Equal(Volatile.Read(ref accepted), Volatile.Read(ref handled));
        }
    }
}
