/*
 * Keeps the registered controllers in a list where each one's ManagerSlot is its index, or -1 when
 * unregistered. LateFrame steps them in list order; Unregister leaves a null so that indices hold
 * during the pass, and Compact closes the gaps afterwards and rewrites the slots.
 */
namespace Cutwater.Engine;

/// <summary>Steps every active animation controller once a frame, after the behaviours' Update.</summary>
public sealed partial class AnimationManager : IHostModule
{
    readonly Host _host;
    readonly List<AnimationController?> _controllers = new();
    int _holes;

    public AnimationManager(Host host) { _host = host; }

    internal void Register(AnimationController c)
    {
        if (c.ManagerSlot >= 0) return;
        c.ManagerSlot = _controllers.Count;
        _controllers.Add(c);
    }

    // Handlers of the ended notice may switch controllers off mid-pass: leave a hole, close it afterwards.
    internal void Unregister(AnimationController c)
    {
        if (c.ManagerSlot < 0) return;
        _controllers[c.ManagerSlot] = null;
        c.ManagerSlot = -1;
        _holes++;
    }

    public void LateFrame(float dt)
    {
        // Fixed before the loop, so a controller registered by a handler during the pass is first
        // stepped next frame.
        int n = _controllers.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _controllers[i];
            if (c == null || !c.IsActiveAndEnabled) continue;
            // A failure is logged and the remaining controllers still get their step.
            try { c.Step(dt); }
            catch (Exception e) { _host.Log.Error($"animation on '{c.Object.Path}' failed: {e}"); }
        }
        if (_holes > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _controllers.Count; r++)
        {
            var c = _controllers[r];
            if (c == null) continue;
            _controllers[w] = c;
            c.ManagerSlot = w;
            w++;
        }
        _controllers.RemoveRange(w, _controllers.Count - w);
        _holes = 0;
    }
}
