/*
 * Advances an emitter's particles by one fixed step and places new ones. Step drives it all:
 * EmitFor cuts the step into spans of the emission cycle, EmitSpan turns each span into a particle
 * count, and Spawn fills the slots through Emit. Live particles fill the first _count slots of one
 * array. Hits are only recorded during the step; ParticleManager delivers and then clears them
 * once the emitters have moved.
 */
using System.Numerics;

namespace Cutwater.Engine;

public sealed partial class ParticleEmitter
{
    // Particles come to rest this far off a surface they hit, so the next segment starts outside it.
    const float Skin = 1e-3f;

    SceneObject[] _hits = new SceneObject[16];
    int _hitCount;

    internal int HitCount => _hitCount;
    internal SceneObject HitAt(int i) => _hits[i];
    internal void ClearHits()
    {
        // Drops the references as well as the count, so the buffer does not keep hit objects
        // alive.
        Array.Clear(_hits, 0, _hitCount);
        _hitCount = 0;
    }

    /// <summary>One fixed step: follow the emitter (local simulation), emit, age, move, collide.</summary>
    internal void Step(float dt, Vector3 gravity, ColliderSnapshot colliders)
    {
        EnsureReady();
        // Must precede emission: new particles start at the emitter's current place and would
        // otherwise be shifted by its movement a second time.
        FollowEmitter();
        if (_playing) EmitFor(dt);

        var dv = gravity * (gravityModifier * dt);
        var col = collision;
        // Ready comes last because it may capture the colliders, work that is skipped when nothing
        // here can collide.
        bool collide = col.enabled && _count > 0 && colliders.Ready();
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            // Kill moves the last particle into slot i, so i stays put and that particle is
            // handled next.
            if (p.Age >= p.Lifetime) { Kill(i); continue; }
            p.Velocity += dv;
            var next = p.Position + p.Velocity * dt;
            if (collide && Collide(ref p, next, col, colliders))
            {
                if (p.Age >= p.Lifetime) { Kill(i); continue; }
            }
            else p.Position = next;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (sizeOverLifeStart + (sizeOverLifeEnd - sizeOverLifeStart) * t);
            p.Color = Color.Lerp(colorOverLifeStart, colorOverLifeEnd, t);
            i++;
        }
    }

    void Kill(int i) => _particles[i] = _particles[--_count];

    bool Collide(ref Particle p, Vector3 next, ParticleCollision col, ColliderSnapshot colliders)
    {
        var delta = next - p.Position;
        float len = delta.Length();
        // Too short to give a usable direction; the caller then moves the particle without a test.
        if (len < 1e-7f) return false;
        var seg = new Bounds(Vector3.Min(p.Position, next), Vector3.Max(p.Position, next));
        var ray = new Ray(p.Position, delta / len);
        if (!colliders.Raycast(seg, ray, len, col.collidesWith, out var best)) return false;

        var n = best.Normal;
        var vn = n * Vector3.Dot(p.Velocity, n);
        var vt = p.Velocity - vn;
        // Only the part along the normal is reversed. Velocity (3, -4, 0) on normal (0, 1, 0) with
        // bounce 0.5 and dampen 0.1 becomes (2.7, 1.8, 0).
        p.Velocity = (vt - vn * col.bounce) * (1f - col.dampen);
        p.Position = best.Point + n * Skin;
        // The loss is added as age, so it also advances size and colour: 0.25 of a 4 s lifetime
        // ages the particle by 1 s.
        p.Age += col.lifetimeLoss * p.Lifetime;
        if (col.sendCollisionMessages) RecordHit(best.Collider!.Object);
        return true;
    }

    void RecordHit(SceneObject other)
    {
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        _hits[_hitCount++] = other;
    }

    void EmitFor(float dt)
    {
        float d = duration > 0 ? duration : float.PositiveInfinity;
        float from = _cycleTime;
        float to = from + dt;
        while (to >= d)
        {
            if (!looping)
            {
                // The last span includes its end, so a burst timed exactly at the duration still
                // fires.
                EmitSpan(from, d, includeEnd: true);
                _cycleTime = d;
                _playing = false;
                return;
            }
            // With duration 1, a step from 0.99 to 1.01 emits for 0.99 to 1, then for 0 to 0.01.
            // Excluding the end keeps a burst from firing in two adjoining spans.
            EmitSpan(from, d, includeEnd: false);
            to -= d;
            from = 0;
        }
        EmitSpan(from, to, includeEnd: false);
        _cycleTime = to;
    }

    void EmitSpan(float from, float to, bool includeEnd)
    {
        var b = bursts;
        for (int i = 0; i < b.Count; i++)
        {
            float t = b[i].time;
            if (t >= from && (t < to || includeEnd && t <= to)) Emit(b[i].count);
        }
        // Carries the fraction between steps: rate 10 at 0.02 s adds 0.2, about one particle every
        // fifth step. Particles refused for lack of capacity are not owed later.
        _emitDebt += rate * (to - from);
        int n = (int)_emitDebt;
        if (n > 0)
        {
            _emitDebt -= n;
            Emit(n);
        }
    }

    /// <summary>
    /// Needs a free slot, which Emit checks. Slots are reused, so each field must be set, and
    /// changing the number or order of random draws changes seeded runs.
    /// </summary>
    void Spawn()
    {
        var t = Transform;
        var rot = t.Rotation;
        var origin = t.Position;
        Vector3 pos, dir;
        switch (shape)
        {
            case EmitterShape.Point:
                pos = origin;
                dir = RandomUnit();
                break;
            case EmitterShape.Sphere:
            {
                dir = RandomUnit();
                // Cube root keeps the density even through the volume.
                pos = origin + dir * (shapeRadius * MathF.Cbrt(_rng.NextFloat()));
                break;
            }
            case EmitterShape.Box:
            {
                var local = new Vector3(_rng.NextFloat() - 0.5f, _rng.NextFloat() - 0.5f, _rng.NextFloat() - 0.5f) * shapeSize;
                pos = origin + Vector3.Transform(local, rot);
                dir = Vector3.Transform(Vector3.UnitZ, rot);
                break;
            }
            default:
            {
                // Uniform over the cone's cap: cos(theta) uniform between cos(spread) and 1.
                float cosMax = MathF.Cos(Math.Clamp(spreadAngle, 0f, 180f) * MathUtil.Deg2Rad);
                // A spread of 0 gives cos 1, straight ahead; 180 covers the whole sphere.
                float cos = 1f - _rng.NextFloat() * (1f - cosMax);
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                float phi = _rng.NextFloat() * MathF.Tau;
                pos = origin;
                dir = Vector3.Transform(new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos), rot);
                break;
            }
        }
        float life = startLifetime.Lerp(_rng.NextFloat());
        float speed = startSpeed.Lerp(_rng.NextFloat());
        ref var p = ref _particles[_count++];
        p.Position = pos;
        p.Velocity = dir * speed;
        p.Age = 0;
        // The floor keeps Step's division by Lifetime away from zero.
        p.Lifetime = life > 1e-4f ? life : 1e-4f;
        p.StartSize = startSize;
        p.Size = startSize * sizeOverLifeStart;
        p.Color = colorOverLifeStart;
    }

    Vector3 RandomUnit()
    {
        float z = _rng.NextFloat() * 2f - 1f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = _rng.NextFloat() * MathF.Tau;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>With local simulation, carries live particles along with the emitter's movement since the last step.</summary>
    void FollowEmitter()
    {
        var t = Transform;
        int version = t.Version;
        if (version == _lastTransformVersion) return;
        var m = t.LocalToWorld;
        if (!simulateInWorldSpace && _lastTransformVersion != -1 && _count > 0 && Matrix4x4.Invert(_lastMatrix, out var inv))
        {
            // Goes from world to the emitter's old local space, then out through its new matrix:
            // if it moved from x 2 to x 5, a particle at 3 lands at 6.
            var delta = inv * m;
            for (int i = 0; i < _count; i++)
            {
                ref var p = ref _particles[i];
                p.Position = Vector3.Transform(p.Position, delta);
                p.Velocity = Vector3.TransformNormal(p.Velocity, delta);
            }
        }
        // Recorded in world simulation too, so switching to local later does not replay old
        // movement.
        _lastMatrix = m;
        _lastTransformVersion = version;
    }
}
