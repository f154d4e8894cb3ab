using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// Puts the debug panel (its own template) into a screen: the screen holds only this slot, so the panel's layout
/// lives in one file whatever screen shows it.
/// </summary>
public class DebugPanelSlotScript : Behaviour
{
    [ContentKey] public Template? Panel;

    protected override void Created()
    {
        if (Panel == null)
        {
            GameSession.Of(Host).Log.Error($"{nameof(DebugPanelSlotScript)} on '{Object.Path}' has no {nameof(Panel)} template; the screen has no debug panel.");
            return;
        }
        Instantiate(Panel, Object);
    }
}
