using Cutwater.Engine;

namespace Vantrel;

/// <summary>
/// Esc as "back" on a screen: it presses the first of <see cref="buttons"/> that is shown and can be pressed (the
/// screen's own way back), and does nothing while none is (a roulette still spinning).
/// </summary>
public sealed class BackKeyScript : Behaviour
{
    [ContentKey] public List<Button> buttons = new();

    protected override void Update()
    {
        if (!Input.BackPressed) return;
        foreach (var b in buttons)
        {
            if (b == null || b.IsDestroyed || !b.interactable || !b.IsActiveAndEnabled || !b.Object.ActiveInHierarchy) continue;
            Input.BackPressed = false;
            b.Click();
            return;
        }
    }
}
