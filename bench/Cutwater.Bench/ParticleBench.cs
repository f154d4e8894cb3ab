/*
 * Measures the cost of one fixed particle step under steady collision load. Setup builds the boxes
 * and one emitter, then steps the particle module until the population levels off; Step advances
 * that same host, so each call continues from the state the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cutwater.Engine;

namespace Cutwater.Bench;

/// <summary>About 2,000 live particles raining through a field of 50 boxes, bouncing on (no lifetime loss).</summary>
[MemoryDiagnoser]
public class ParticleBench
{
    Host _host = null!;
    ParticleEmitter _emitter = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(new HostOptions { Log = new MemoryLog() });
        for (int i = 0; i < 50; i++)
        {
            var box = _host.CreateObject("Box" + i);
            // Ten columns, five rows, odd columns raised by half a unit: i = 13 lands at x = -3, y
            // = -2.5.
            box.Transform.LocalPosition = new Vector3(-9f + (i % 10) * 2f, -1f - (i / 10) * 2f + (i % 2) * 0.5f, 0);
            // Tilts run from -20 to 19 degrees; i = 3 gives 51 % 40 - 20 = -9.
            box.Transform.LocalRotation = MathUtil.Euler(0, 0, (i * 17) % 40 - 20);
            box.AddComponent<BoxCollider>().size = new Vector3(1.2f, 0.6f, 2f);
        }
        var o = _host.CreateObject("Rain");
        o.Transform.LocalPosition = new Vector3(0, 3, 0);
        o.Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
        var sink = o.AddComponent<HitSink>();
        // 1000 a second living 2 s levels off near 2000, below the 2500 cap, so the cap doesn't
        // set the load.
        _emitter = (ParticleEmitter)o.AddComponent(new ParticleEmitter
        {
            rate = 1000, shape = EmitterShape.Box, shapeSize = new Vector3(20, 1, 0.1f),
            startSpeed = new(1, 3), startLifetime = new(2, 2), gravityModifier = 1, maxParticles = 2500,
            collision = new ParticleCollision { enabled = true, bounce = 0.5f, dampen = 0.1f, sendCollisionMessages = true },
        });
        for (int i = 0; i < 300; i++) _host.Particles.FixedStep(Time.FixedStep);
        // Hits so far are subtracted below, leaving the average over the last 100 steps only.
        int before = sink.hits;
        for (int i = 0; i < 100; i++) _host.Particles.FixedStep(Time.FixedStep);
        Console.WriteLine($"// live particles after warm-up: {_emitter.ParticleCount}, hits per step: {(sink.hits - before) / 100.0:0.0}");
    }

    [Benchmark]
    public int Step()
    {
        _host.Particles.FixedStep(Time.FixedStep);
        return _emitter.ParticleCount;
    }

    internal sealed class HitSink : Behaviour
    {
        public int hits;
        protected internal override void ParticleHit(SceneObject other) => hits++;
    }
}
