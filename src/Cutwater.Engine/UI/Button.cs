using System.Collections.Concurrent;
using System.Reflection;

namespace Cutwater.Engine;

/// <summary>
/// A pressable control. On a completed press it calls, in order: <c>PointerUpUI()</c> on every enabled
/// behaviour of its object that declares one (public or private), then <see cref="onClick"/>, then <see cref="Clicked"/>.
/// </summary>
public sealed class Button : Selectable
{
    public LevelEvent onClick = new();
    public Action? Clicked;

    static readonly ConcurrentDictionary<Type, MethodInfo?> Handlers = new();

    /// <summary>Acts as if pressed and released over the button (ignored when not interactable or inactive).</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        var comps = Object.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            var m = HandlerOf(b.GetType());
            if (m == null) continue;
            try { m.Invoke(b, null); }
            catch (TargetInvocationException e) { Host.Log.Error($"{b.GetType().Name}.PointerUpUI on '{Object.Path}' failed: {e.InnerException}"); }
        }
        try { onClick.Invoke(); }
        catch (Exception e) { Host.Log.Error($"onClick of '{Object.Path}' failed: {e}"); }
        try { Clicked?.Invoke(); }
        catch (Exception e) { Host.Log.Error($"Clicked of '{Object.Path}' failed: {e}"); }
    }

    internal override void Activate() => Click();

    static MethodInfo? HandlerOf(Type type) => Handlers.GetOrAdd(type, static t =>
    {
        // Private methods of base classes are only visible on their declaring type, so walk the chain.
        for (var c = t; c != null && c != typeof(Behaviour); c = c.BaseType)
        {
            var m = c.GetMethod("PointerUpUI", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    });
}
