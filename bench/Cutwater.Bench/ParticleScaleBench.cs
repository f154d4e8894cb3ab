using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Bench;

/// <summary>
/// Particles against colliders as content grows: one unit is a rain emitter (about 180 live particles) over
/// 16 boxes, the way a level pours water on its terrain; 10× and 100× tile the unit side by side. Each step is
/// timed with the nearby-collider grid and, alternating, with every particle testing every collider.
/// </summary>
static class ParticleScaleBench
{
    public static void Run(int[] scales, int samples)
    {
        foreach (int scale in scales)
        {
            var host = Build(scale, out var emitters);
            var snap = host.Particles.Snapshot;
            for (int i = 0; i < 240; i++) host.Particles.FixedStep(Time.FixedStep);
            int live = emitters.Sum(e => e.ParticleCount);
            int colliders = host.Physics.Colliders.Count;
            Console.WriteLine($"particles {scale}x: {live} live particles, {colliders} colliders");
            var sides = new List<Harness.Side>
            {
                new("nearby (grid)", () => { snap.WalkAll = false; host.Particles.FixedStep(Time.FixedStep); }),
            };
            // The full walk at 100x takes tens of ms a step: fewer samples keep the run short.
            int n = scale >= 100 ? Math.Min(samples, 40) : samples;
            sides.Add(new("every collider", () => { snap.WalkAll = true; host.Particles.FixedStep(Time.FixedStep); }));
            var s = Harness.Alternate("particles", $"{scale}x: {live} particles, {colliders} colliders", 20, n, sides.ToArray());
            snap.WalkAll = false;
            Harness.Note("particles", $"{scale}x per particle", $"{s[0].Median * 1000 / Math.Max(1, live):0} ns per live particle per step (grid, median)");
        }
    }

    static Host Build(int scale, out List<ParticleEmitter> emitters)
    {
        var host = new Host(new HostOptions { Log = new MemoryLog() });
        emitters = new List<ParticleEmitter>();
        int cols = (int)Math.Ceiling(Math.Sqrt(scale));
        for (int u = 0; u < scale; u++)
        {
            var origin = new Vector3((u % cols) * 24f, (u / cols) * 24f, 0);
            for (int i = 0; i < 16; i++)
            {
                var box = host.CreateObject($"Box{u}_{i}");
                box.Transform.LocalPosition = origin + new Vector3(-9f + (i % 4) * 6f, -2f - (i / 4) * 3f + (i % 2) * 0.5f, 0);
                box.Transform.LocalRotation = MathUtil.Euler(0, 0, (i * 17) % 40 - 20);
                box.AddComponent<BoxCollider>().size = new Vector3(3f, 0.6f, 2f);
            }
            var o = host.CreateObject("Rain" + u);
            o.Transform.LocalPosition = origin + new Vector3(0, 3, 0);
            o.Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
            emitters.Add((ParticleEmitter)o.AddComponent(new ParticleEmitter
            {
                rate = 90, shape = EmitterShape.Box, shapeSize = new Vector3(20, 1, 0.1f), seed = u + 1,
                startSpeed = new(1, 3), startLifetime = new(2, 2), gravityModifier = 1, maxParticles = 400,
                collision = new ParticleCollision { enabled = true, bounce = 0.5f, dampen = 0.1f },
            }));
        }
        return host;
    }
}
