namespace Cutwater.Engine;

/// <summary>The UI layer: canvas, hit testing, pointer routing; stub until the UI module lands.</summary>
public sealed partial class UiManager : IHostModule
{
    readonly Host _host;
    public UiManager(Host host) { _host = host; }
}
