using Cutwater.Engine;

namespace Cutwater.Desktop;

/// <summary>Live particles of every playing emitter, as the renderer draws them.</summary>
sealed class EmitterParticles : IParticleSource
{
    public void Collect(Host host, ParticleBatch into)
    {
        var emitters = host.Particles.Emitters;
        for (int e = 0; e < emitters.Count; e++)
        {
            var em = emitters[e];
            if (!em.IsActiveAndEnabled) continue;
            var span = em.Particles;
            // Positions are world space either way: local-space emitters carry their particles along themselves.
            for (int i = 0; i < span.Length; i++)
            {
                ref readonly var p = ref span[i];
                into.Add(p.Position, p.Size, p.Color);
            }
        }
    }
}
