namespace Cutwater.Engine;

/// <summary>Steps all animation controllers; stub until the animation module lands.</summary>
public sealed partial class AnimationManager : IHostModule
{
    readonly Host _host;
    public AnimationManager(Host host) { _host = host; }
}
