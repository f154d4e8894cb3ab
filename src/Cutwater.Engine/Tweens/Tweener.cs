namespace Cutwater.Engine;

/// <summary>Runs tweens; stub until the tween module lands.</summary>
public sealed partial class Tweener : IHostModule
{
    readonly Host _host;
    public Tweener(Host host) { _host = host; }
}
