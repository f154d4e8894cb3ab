namespace Cutwater.Engine;

/// <summary>
/// A pressable control. On a completed press it calls, in order: <c>PointerUpUI()</c> on every enabled
/// behaviour of its object that declares one (public or private), then <see cref="onClick"/>, then <see cref="Clicked"/>.
/// </summary>
public sealed class Button : Selectable
{
    [ContentKey] public LevelEvent onClick = new();
    public Action? Clicked;

    /// <summary>Acts as if pressed and released over the button (ignored when not interactable or inactive).</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        var comps = Object.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            var m = Scheduler.Resolve(b.GetType(), PointerUp);
            if (m == null) continue;
            try { m(b); }
            catch (Exception e) { Host.Log.Error($"{b.GetType().Name}.{PointerUp} on '{Object.Path}' failed: {e}"); }
        }
        try { onClick.Invoke(); }
        catch (Exception e) { Host.Log.Error($"onClick of '{Object.Path}' failed: {e}"); }
        try { Clicked?.Invoke(); }
        catch (Exception e) { Host.Log.Error($"Clicked of '{Object.Path}' failed: {e}"); }
    }

    internal override void Activate() => Click();

    const string PointerUp = "PointerUpUI";
}
