/*
 * Checks delayed calls made by method name through Invoke: when they run, in what order, and how
 * they are cancelled, dropped or refused. Caller's methods write their names to Calls, so a test
 * schedules some, advances the host's time and compares the list. The name is checked when the
 * call is scheduled, while the call itself runs within a later frame.
 */
namespace Cutwater.Engine.Tests;

public class SchedulerTests
{
    internal class Caller : Behaviour
    {
        public readonly List<string> Calls = new();
        public readonly List<double> At = new();
        public void Ping() { Calls.Add("Ping"); At.Add(Time.Now); }
        public void Pong() => Calls.Add("Pong");
        /// <summary>
        /// Private, which shows that a method need not be public to be scheduled.
        /// </summary>
        void Secret() => Calls.Add("Secret");
        /// <summary>
        /// Stops once the list holds three entries, so it reschedules itself twice when nothing
        /// else writes there.
        /// </summary>
        public void Again() { Calls.Add("Again"); if (Calls.Count < 3) Invoke(nameof(Again), 0.1f); }
        public void Boom() => throw new InvalidOperationException("boom");
        public void WithArg(int x) => Calls.Add("arg");
        public void CancelPing() { Calls.Add("CancelPing"); CancelInvoke(nameof(Ping)); }
    }

    static Caller Make(Host h) => h.CreateObject("c").AddComponent<Caller>();

    [Fact]
    public void RunsOnceTheTimeHasPassed()
    {
        var h = TestHost.Make();
        var c = Make(h);
        c.Invoke(nameof(Caller.Ping), 0.5f);
        Assert.True(c.IsInvoking(nameof(Caller.Ping)));
        h.RunSeconds(0.45f);
        Assert.Empty(c.Calls);
        h.RunSeconds(0.1f);
        Assert.Equal(["Ping"], c.Calls);
        // The call cannot come early, and comes no later than one frame of 1/60 s after it is due.
        Assert.InRange(c.At[0], 0.5, 0.5 + 1.0 / 60 + 1e-6);
        Assert.False(c.IsInvoking(nameof(Caller.Ping)));
        h.RunSeconds(1f);
        Assert.Single(c.Calls);
    }

    [Fact]
    public void RunsWhileTheComponentIsDisabled()
    {
        var h = TestHost.Make();
        var c = Make(h);
        c.Invoke("Secret", 0.1f);
        c.Enabled = false;
        h.RunSeconds(0.2f);
        Assert.Equal(["Secret"], c.Calls);
    }

    [Fact]
    public void IsDroppedWhenTheObjectIsDestroyed()
    {
        var h = TestHost.Make(out var log);
        var c = Make(h);
        c.Invoke(nameof(Caller.Ping), 0.3f);
        h.RunSeconds(0.1f);
        h.Destroy(c.Object);
        h.RunSeconds(1f);
        Assert.Empty(c.Calls);
        Assert.Equal(0, h.Scheduler.Count);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// A missing method, one that takes a parameter, and one that differs only in case are each
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("NoSuchThing")]
    [InlineData("WithArg")]
    [InlineData("ping")]
    public void AnUnknownNameThrowsWhenScheduled(string name)
    {
        var h = TestHost.Make();
        var c = Make(h);
        var e = Assert.Throws<ArgumentException>(() => c.Invoke(name, 1f));
        Assert.Contains(name, e.Message);
        Assert.Equal(0, h.Scheduler.Count);
    }

    [Fact]
    public void CallsDueTogetherRunInTheOrderTheyWereMade()
    {
        var h = TestHost.Make();
        var c = Make(h);
        c.Invoke(nameof(Caller.Pong), 0.5f);
        c.Invoke(nameof(Caller.Ping), 0.5f);
        c.Invoke(nameof(Caller.Again), 0.2f);
        c.Invoke("Secret", 0.5f);
        h.RunSeconds(0.25f);
        // Again ran at about 0.2 s and booked itself for 0.1 s later; cancelling at 0.25 s keeps
        // it from running again before the calls due at 0.5 s.
        c.CancelInvoke(nameof(Caller.Again));
        h.RunSeconds(1f);
        Assert.Equal(["Again", "Pong", "Ping", "Secret"], c.Calls);
    }

    [Fact]
    public void CancelRemovesOneNameOrAll()
    {
        var h = TestHost.Make();
        var c = Make(h);
        c.Invoke(nameof(Caller.Ping), 0.1f);
        c.Invoke(nameof(Caller.Pong), 0.1f);
        c.CancelInvoke(nameof(Caller.Ping));
        h.RunSeconds(0.2f);
        Assert.Equal(["Pong"], c.Calls);
        c.Invoke(nameof(Caller.Ping), 0.1f);
        c.Invoke(nameof(Caller.Pong), 0.1f);
        c.CancelInvoke();
        h.RunSeconds(0.2f);
        Assert.Equal(["Pong"], c.Calls);
    }

    [Fact]
    public void ACallMayScheduleItselfAgainAndAFailureIsLogged()
    {
        var h = TestHost.Make(out var log);
        var c = Make(h);
        c.Invoke(nameof(Caller.Again), 0f);
        // Boom throws between the runs of Again, which must go on regardless. The log has to
        // contain the method's name and the exception's message, which differ in case.
        c.Invoke(nameof(Caller.Boom), 0f);
        h.RunSeconds(1f);
        Assert.Equal(["Again", "Again", "Again"], c.Calls);
        Assert.Contains(log.Errors, e => e.Contains("Boom") && e.Contains("boom"));
    }

    [Fact]
    public void ACallCancelsAnotherDueInTheSameFrame()
    {
        var h = TestHost.Make();
        var c = Make(h);
        c.Invoke(nameof(Caller.CancelPing), 0.1f);
        // Scheduled second, so CancelPing runs first and removes it although both are due
        // together.
        c.Invoke(nameof(Caller.Ping), 0.1f);
        h.RunSeconds(0.5f);
        Assert.Equal(["CancelPing"], c.Calls);
    }
}
