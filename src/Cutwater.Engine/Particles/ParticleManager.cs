namespace Cutwater.Engine;

/// <summary>Steps all particle emitters; stub until the particle module lands.</summary>
public sealed partial class ParticleManager : IHostModule
{
    readonly Host _host;
    public ParticleManager(Host host) { _host = host; }
}
