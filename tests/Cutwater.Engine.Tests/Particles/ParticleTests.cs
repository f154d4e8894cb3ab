/*
 * Runs particle emitters inside a real host and checks emission, lifetime, collision,
 * repeatability and allocation. A test builds its own host, adds an emitter and often a target,
 * advances time with Steps, then reads the live particles or the hits that HitCounter recorded.
 * DownStream and Slab supply the common collision scene, where all particles of a burst follow one
 * path and so land in the same step. Step counts stand for time: 50 steps make one second. The
 * collider query and template tests work on the built scene without advancing time.
 */
using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Engine.Tests;

public class ParticleTests
{
    /// <summary>
    /// Records particle hits and, when told to, destroys one side of the hit from inside the
    /// callback, so tests can see what becomes of hits still waiting to be delivered.
    /// </summary>
    internal sealed class HitCounter : Behaviour
    {
        public int hits;
        public SceneObject? last;
        public bool destroyOwnObject, destroyOther;
        protected internal override void ParticleHit(SceneObject other)
        {
            // Counting comes before the destroy calls, so the hit that triggers a destroy is
            // itself counted and such tests expect exactly 1.
            hits++;
            last = other;
            if (destroyOwnObject) Host.DestroyImmediate(Object);
            if (destroyOther) Host.DestroyImmediate(other);
        }
    }

    static Host NewHost() => new(new HostOptions { Log = new MemoryLog() });

    static void Steps(Host host, int n)
    {
        for (int i = 0; i < n; i++) host.Frame(Time.FixedStep);
    }

    /// <summary>A tight stream aimed straight down from y = 5 at a slab whose top is y = 0.5.</summary>
    static ParticleEmitter DownStream(Host host, int count, float lifetimeLoss, out HitCounter counter, int seed = 7)
    {
        var o = host.CreateObject("Stream");
        o.Transform.LocalPosition = new Vector3(0, 5, 0);
        // Pitching by 90° about x turns the emitter's forward direction to -y, which points the
        // stream at the slab.
        o.Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
        counter = o.AddComponent<HitCounter>();
        // One burst at time 0, with no rate, no spread and no range in speed or life, makes the
        // count exact and all particles alike. lifetimeLoss is the share of the 5 s life taken per
        // hit, so 1 kills on the first landing.
        return (ParticleEmitter)o.AddComponent(new ParticleEmitter
        {
            rate = 0, looping = false, duration = 1,
            bursts = [new ParticleBurst { time = 0, count = count }],
            spreadAngle = 0, startSpeed = new(10, 10), startLifetime = new(5, 5), gravityModifier = 1, seed = seed,
            collision = new ParticleCollision { enabled = true, bounce = 0.8f, lifetimeLoss = lifetimeLoss, sendCollisionMessages = true },
        });
    }

    static SceneObject Slab(Host host)
    {
        var box = host.CreateObject("Slab");
        box.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        return box;
    }

    // Each particle lands at 0.37 s, then again at 2.6 s and 4.4 s; each hit costs loss × its 5 s of life,
    // so with 0.3 the third landing comes too late (and with 0.5 so would the second).
    [Theory]
    [InlineData(1f, 20)]
    [InlineData(0.3f, 40)]
    [InlineData(0f, 60)]
    public void LifetimeLossDecidesHowOftenEachParticleHits(float loss, int expectedHits)
    {
        var host = NewHost();
        var slab = Slab(host);
        var e = DownStream(host, 20, loss, out var counter);
        // 25 steps reach 0.5 s, between the first landing and the second, so each of the 20
        // particles has hit once whatever the loss.
        Steps(host, 25);
        Assert.Equal(20, counter.hits);
        Assert.Same(slab, counter.last);
        Assert.Equal(loss >= 1f ? 0 : 20, e.ParticleCount);
        // The total is now 325 steps, or 6.5 s, which outlasts the 5 s life, so the hit count is
        // final. With loss 0.3 the second hit is the last: age 2.6 s plus 2 × 1.5 s is 5.6 s.
        Steps(host, 300);
        Assert.Equal(expectedHits, counter.hits);
        Assert.False(e.IsAlive);
    }

    /// <summary>
    /// The switch in the test below matches these names; one without a case would leave the target
    /// with no collider and fail on the hit count.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "tiltedBox", "sphere", "capsule" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void StreamHitsEveryColliderShapeOnce(string shape)
    {
        var host = NewHost();
        var target = host.CreateObject("Target");
        switch (shape)
        {
            case "box": target.AddComponent<BoxCollider>(); break;
            case "tiltedBox":
                target.Transform.LocalRotation = MathUtil.Euler(0, 0, 45);
                target.AddComponent<BoxCollider>();
                break;
            case "sphere": target.AddComponent<SphereCollider>(); break;
            case "capsule":
                target.AddComponent<CapsuleCollider>().direction = 0;
                break;
        }
        // Loss 1 removes a particle at its first contact, so 10 particles must give exactly 10
        // hits and leave none; a miss or a double report changes the counts.
        var e = DownStream(host, 10, 1f, out var counter);
        Steps(host, 40);
        Assert.Equal(10, counter.hits);
        Assert.Same(target, counter.last);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void TiltedSurfaceSendsBouncingParticlesSideways()
    {
        var host = NewHost();
        var ramp = host.CreateObject("Ramp");
        ramp.Transform.LocalRotation = MathUtil.Euler(0, 0, 30);
        ramp.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        var e = DownStream(host, 1, 0f, out var counter);
        // Without gravity the particle does not fall back for a second hit, and the velocity read
        // later is still the one it left the ramp with.
        e.gravityModifier = 0;
        Steps(host, 30);
        Assert.Equal(1, counter.hits);
        var v = e.Particles[0].Velocity;
        // A plane turned +30° about z faces up and towards -x.
        Assert.True(v.X < -1f, $"velocity {v}");
        Assert.True(v.Y > 0f, $"velocity {v}");
        Assert.Equal(0f, v.Z, 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TriggersAndMaskedLayersAreNotHit(bool trigger, bool masked)
    {
        var host = NewHost();
        var slab = Slab(host);
        slab.Layer = TestLayers.Lava;
        // One reason to ignore the slab applies per case: as a trigger it is on an allowed layer,
        // and when masked it is solid, so each rule is proved alone.
        slab.GetComponent<BoxCollider>()!.isTrigger = trigger;
        var e = DownStream(host, 5, 1f, out var counter);
        e.collision.collidesWith = masked ? ~(1 << TestLayers.Lava) : Layers.All;
        Steps(host, 40);
        Assert.Equal(0, counter.hits);
        // Loss 1 would kill on contact, so five survivors confirm that nothing was touched, not
        // merely that no message was sent.
        Assert.Equal(5, e.ParticleCount);
    }

    [Fact]
    public void DisabledColliderIsNotHit()
    {
        var host = NewHost();
        var slab = Slab(host);
        slab.GetComponent<BoxCollider>()!.Enabled = false;
        DownStream(host, 5, 1f, out var counter);
        Steps(host, 40);
        Assert.Equal(0, counter.hits);
    }

    [Fact]
    public void HandlerDestroyingTheEmitterStopsDelivery()
    {
        var host = NewHost();
        Slab(host);
        var e = DownStream(host, 20, 1f, out var counter);
        // All 20 particles land in the same step, so 19 hits are still due when the first handler
        // call destroys the emitter's own object. They must be dropped.
        counter.destroyOwnObject = true;
        Steps(host, 40);
        Assert.Equal(1, counter.hits);
        Assert.True(e.IsDestroyed);
        Assert.Empty(host.Particles.Emitters);
    }

    [Fact]
    public void HandlerDestroyingTheObjectHitSkipsItsOtherHits()
    {
        var host = NewHost();
        var slab = Slab(host);
        var e = DownStream(host, 20, 0f, out var counter);
        // The first hit destroys the slab while 19 others on it are due, and those are skipped.
        // Loss 0 and a run of 2 s against a 5 s life keep all 20 particles alive.
        counter.destroyOther = true;
        Steps(host, 100);
        Assert.Equal(1, counter.hits);
        Assert.True(slab.IsDestroyed);
        Assert.Empty(host.Physics.Colliders);
        Assert.Equal(20, e.ParticleCount);
    }

    [Fact]
    public void StoppedEmitterLetsParticlesFinish()
    {
        var host = NewHost();
        var e = host.CreateObject("E").AddComponent(new ParticleEmitter { rate = 50, startLifetime = new(1, 1), startSpeed = new(0, 0) }) as ParticleEmitter;
        Assert.True(e!.IsPlaying);
        // One second at 50 per second fills the 1 s lifetime, so about 50 are live; the range
        // leaves room for how births and deaths fall on step edges.
        Steps(host, 50);
        int live = e.ParticleCount;
        Assert.InRange(live, 45, 50);
        e.Stop();
        Assert.False(e.IsPlaying);
        Assert.True(e.IsAlive);
        // 0.2 s after Stop the oldest particles have expired and the rest age on, so the count
        // drops without reaching zero. Another 0.9 s takes the total past the 1 s life.
        Steps(host, 10);
        Assert.InRange(e.ParticleCount, 1, live - 1);
        Steps(host, 45);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
        e.Play();
        Steps(host, 5);
        Assert.True(e.ParticleCount > 0);
    }

    [Fact]
    public void BurstsFireEachCycleAndOnceWithoutLooping()
    {
        var host = NewHost();
        // The 10 s life outlasts the test, so ParticleCount equals the total emitted so far.
        ParticleEmitter Make(bool loop) => (ParticleEmitter)host.CreateObject("E").AddComponent(new ParticleEmitter
        {
            rate = 0, duration = 1, looping = loop, startLifetime = new(10, 10),
            bursts = [new ParticleBurst { time = 0, count = 5 }, new ParticleBurst { time = 0.5f, count = 7 }],
        });
        var looping = Make(true);
        var once = Make(false);
        // Checkpoints fall at 0.1, 0.6 and 1.1 s: after the first burst (5), after the second (5 +
        // 7 = 12), and after the looping emitter begins a new cycle (12 + 5 = 17) while the other
        // stays at 12.
        Steps(host, 5);
        Assert.Equal(5, looping.ParticleCount);
        Steps(host, 25);
        Assert.Equal(12, looping.ParticleCount);
        Steps(host, 25);
        Assert.Equal(17, looping.ParticleCount);
        Assert.Equal(12, once.ParticleCount);
        Assert.False(once.IsPlaying);
        Assert.True(looping.IsPlaying);
    }

    [Fact]
    public void RateEmitsItsCountOverTheDuration()
    {
        var host = NewHost();
        var e = (ParticleEmitter)host.CreateObject("E").AddComponent(new ParticleEmitter
        {
            rate = 30, duration = 2, looping = false, startLifetime = new(10, 10), maxParticles = 1000,
        });
        // 200 steps are 4 s, twice the duration, so emission has to end by itself at 30 × 2 = 60.
        // The long life and the capacity of 1000 keep deaths and the cap out of the count.
        Steps(host, 200);
        Assert.Equal(60, e.ParticleCount);
    }

    [Fact]
    public void AnEmittersCapacityCapsItsLiveParticles()
    {
        var host = NewHost();
        var e = (ParticleEmitter)host.CreateObject("E").AddComponent(new ParticleEmitter { rate = 1000, maxParticles = 25, startLifetime = new(10, 10) });
        // 0.4 s at 1000 per second asks for about 400 particles, far over the 25 allowed.
        Steps(host, 20);
        Assert.Equal(25, e.ParticleCount);
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void SizeAndColourFollowTheParticlesAge()
    {
        var host = NewHost();
        var e = (ParticleEmitter)host.CreateObject("E").AddComponent(new ParticleEmitter
        {
            playOnAwake = false, startLifetime = new(1, 1), startSpeed = new(0, 0), startSize = 2,
            sizeOverLifeStart = 1, sizeOverLifeEnd = 0,
            colorOverLifeStart = Color.White, colorOverLifeEnd = new Color(1, 0, 0, 0),
        });
        e.Emit(1);
        Assert.Equal(2f, e.Particles[0].Size, 4);
        // This is half of the 1 s life: size is 2 × 0.5 = 1, and white halfway to (1, 0, 0, 0) is
        // (1, 0.5, 0.5, 0.5). The later 26 steps bring the age to 1.02 s, past the end.
        Steps(host, 25);
        var p = e.Particles[0];
        Assert.Equal(1f, p.Size, 3);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f).ToString(), p.Color.ToString());
        Steps(host, 26);
        Assert.Equal(0, e.ParticleCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LocalSimulationCarriesParticlesWithTheEmitter(bool worldSpace)
    {
        var host = NewHost();
        var o = host.CreateObject("E");
        var e = (ParticleEmitter)o.AddComponent(new ParticleEmitter
        {
            playOnAwake = false, startSpeed = new(0, 0), simulateInWorldSpace = worldSpace,
        });
        e.Emit(1);
        // The particle lives through one step at x = 0 before the emitter moves, so it is not
        // simply born at the new place.
        Steps(host, 1);
        o.Transform.LocalPosition = new Vector3(3, 0, 0);
        Steps(host, 1);
        Assert.Equal(worldSpace ? 0f : 3f, e.Particles[0].Position.X, 4);
    }

    /// <summary>
    /// Runs a scene with ranged speeds and lifetimes and lossy bounces for 2.4 s, then copies the
    /// positions of the live particles in emitter order, so two runs can be compared element by
    /// element.
    /// </summary>
    static Vector3[] Run(int seed)
    {
        var host = NewHost();
        Slab(host);
        var o = host.CreateObject("Spray");
        o.Transform.LocalPosition = new Vector3(0, 3, 0);
        var e = (ParticleEmitter)o.AddComponent(new ParticleEmitter
        {
            rate = 200, shape = EmitterShape.Point, startSpeed = new(1, 6), startLifetime = new(0.5f, 2), gravityModifier = 1, seed = seed,
            collision = new ParticleCollision { enabled = true, bounce = 0.5f, dampen = 0.1f, lifetimeLoss = 0.2f },
        });
        Steps(host, 120);
        var r = new Vector3[e.ParticleCount];
        for (int i = 0; i < r.Length; i++) r[i] = e.Particles[i].Position;
        return r;
    }

    [Fact]
    public void RunsRepeatExactlyForTheSameSeed()
    {
        var a = Run(42);
        // The length check stops two empty runs from passing as equal. Positions must then match
        // without tolerance, and another seed must change them.
        Assert.True(a.Length > 100);
        Assert.Equal(a, Run(42));
        Assert.NotEqual(a, Run(43));
    }

    [Fact]
    public void SteadyCollidingStreamAllocatesNothingPerStep()
    {
        var host = NewHost();
        Slab(host);
        var o = host.CreateObject("Stream");
        o.Transform.LocalPosition = new Vector3(0, 3, 0);
        o.Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
        var counter = o.AddComponent<HitCounter>();
        o.AddComponent(new ParticleEmitter
        {
            rate = 300, spreadAngle = 20, startLifetime = new(1, 2), gravityModifier = 1, maxParticles = 1000,
            collision = new ParticleCollision { enabled = true, bounce = 0.6f, lifetimeLoss = 0.3f, sendCollisionMessages = true },
        });
        // Stepping the module directly leaves the rest of the frame out of the measurement. 200
        // steps are 4 s, twice the longest life, so births and deaths have evened out and no
        // further warmup is asked for.
        for (int i = 0; i < 200; i++) host.Particles.FixedStep(Time.FixedStep);
        int before = counter.hits;
        long allocated = Allocations.SteadyState(() => host.Particles.FixedStep(Time.FixedStep), warmup: 0);
        // More than 100 new hits prove that the measured steps did collide and send messages, so
        // the zero is not that of an idle emitter.
        Assert.True(counter.hits > before + 100);
        Assert.Equal(0, allocated);
    }

    // The grid must find exactly what a walk over every collider finds: small and large colliders, turned boxes,
    // spheres, layers, segments that cross cell edges or start outside the field.
    [Fact]
    public void NearbyColliderQueryAgreesWithAWalkOverAll()
    {
        var host = NewHost();
        var rng = new Random(5);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (int i = 0; i < 300; i++)
        {
            var o = host.CreateObject("C" + i);
            o.Layer = i % 5 == 0 ? 3 : 0;
            o.Transform.LocalPosition = new Vector3(R(-40, 40), R(-30, 30), R(-1, 1));
            o.Transform.LocalRotation = MathUtil.Euler(0, 0, R(-45, 45));
            // Of the multiples of 50, 0 and 150 become spheres, so 50, 100, 200 and 250 are the
            // 60-wide boxes. They sit on layer 3, which the mask of 1 below leaves out.
            if (i % 3 == 0) o.AddComponent<SphereCollider>().radius = R(0.2f, 2f);
            else o.AddComponent<BoxCollider>().size = i % 50 == 0 ? new Vector3(60, 1, 4) : new Vector3(R(0.3f, 3), R(0.3f, 3), 2);
        }
        var snapshot = new ColliderSnapshot();
        snapshot.Capture(host.Physics.Colliders);
        Assert.Equal(300, snapshot.Count);
        int hits = 0;
        for (int q = 0; q < 4000; q++)
        {
            var from = new Vector3(R(-50, 50), R(-40, 40), R(-0.5f, 0.5f));
            var d = new Vector3(R(-1, 1), R(-1, 1), R(-0.1f, 0.1f));
            float len = q % 4 == 0 ? R(2, 12) : R(0.01f, 0.5f);
            var ray = new Ray(from, Vector3.Normalize(d));
            var to = from + ray.Direction * len;
            var seg = new Bounds(Vector3.Min(from, to), Vector3.Max(from, to));
            int mask = q % 2 == 0 ? Layers.All : 1;
            bool got = snapshot.Raycast(seg, ray, len, mask, out var hit);
            // The reference answer filters by layer and bounds, then keeps the nearest hit,
            // shortening the ray to bestDist as it goes. On equal distances the lower index wins,
            // and the snapshot must name the same collider.
            bool want = false;
            RaycastHit best = default;
            float bestDist = len;
            for (int c = 0; c < snapshot.Count; c++)
            {
                var col = snapshot.Colliders[c];
                if ((mask & (1 << col.Object.Layer)) == 0 || !snapshot.Bounds[c].Intersects(seg)) continue;
                if (col.Raycast(ray, bestDist, out var h) && (!want || h.Distance < bestDist)) { want = true; best = h; bestDist = h.Distance; }
            }
            Assert.Equal(want, got);
            if (!want) continue;
            hits++;
            Assert.Same(best.Collider, hit.Collider);
            Assert.Equal(best.Distance, hit.Distance);
        }
        // Agreement on misses alone would prove little, so a fair number of queries must really
        // hit.
        Assert.True(hits > 200, $"only {hits} hits");
    }

    [Fact]
    public void ParticlesHitAColliderWhereItMovedTo()
    {
        var host = NewHost();
        var slab = Slab(host);
        var e = DownStream(host, 20, 1f, out var counter);
        slab.Transform.LocalPosition = new Vector3(30, 0, 0);
        // The slab starts 30 units away and returns after 0.1 s, ahead of the first landing at
        // about 0.37 s. Positions remembered from the start would give no hits.
        Steps(host, 5);
        slab.Transform.LocalPosition = Vector3.Zero;
        Steps(host, 60);
        Assert.Equal(20, counter.hits);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void TemplateFieldsReachTheEmitter()
    {
        var host = NewHost();
        var t = host.Templates.Parse("""
        { "name": "Water", "components": [ { "type": "ParticleEmitter", "rate": 40, "looping": false, "playOnAwake": false,
            "bursts": [ {"time": 0.25, "count": 3} ], "startSpeed": {"min": 2, "max": 4}, "startLifetime": {"min": 1},
            "shape": "Box", "shapeSize": [1, 2, 3], "colorOverLifeEnd": "#FF000080", "maxParticles": 64,
            "collision": { "enabled": true, "lifetimeLoss": 1, "collidesWith": 512, "sendCollisionMessages": true } } ] }
        """, "water.json");
        var e = host.Instantiate(t).GetComponent<ParticleEmitter>()!;
        Assert.False(e.IsPlaying);
        Assert.Equal(40f, e.rate);
        Assert.Equal(0.25f, e.bursts[0].time);
        Assert.Equal(4f, e.startSpeed.max);
        // The template gives startLifetime no max, yet a point 0.7 along the range must still be
        // 1.
        Assert.Equal(1f, e.startLifetime.Lerp(0.7f));
        Assert.Equal(EmitterShape.Box, e.shape);
        Assert.Equal(1f, e.collision.lifetimeLoss);
        // 512 is 1 << 9, so the template's raw mask must be the bit of the Lava layer.
        Assert.Equal(1 << TestLayers.Lava, e.collision.collidesWith);
        // Alpha 0x80 is 128 / 255, about 0.502, which equals 0.5 at two decimals.
        Assert.Equal(0.5f, e.colorOverLifeEnd.A, 2);
        e.Emit(100);
        Assert.Equal(64, e.ParticleCount);
    }
}
