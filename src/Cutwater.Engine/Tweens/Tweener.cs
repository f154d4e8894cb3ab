using System.Numerics;

namespace Cutwater.Engine;

/// <summary>
/// Runs tweens: local moves, scales and rotations, alpha fades, value tweens and sequences.
/// Stepped once per frame after routines, by the frame's delta time. A tween made during a frame
/// (before this step) already advances by that frame. Tweens whose object is destroyed are dropped
/// without their completion callback. Unless told otherwise a tween eases with <see cref="Eases.Default"/> (out-quad).
/// </summary>
public sealed partial class Tweener : IHostModule
{
    readonly Host _host;
    readonly List<Tween> _running = new();
    bool _stepping;

    public Tweener(Host host) { _host = host; }

    internal Host Host => _host;

    /// <summary>Tweens running on their own (sequence members count as part of their sequence).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++)
                if (_running[i].IsActive && _running[i].Parent == null) n++;
            return n;
        }
    }

    // ---- making tweens ----------------------------------------------------------------

    public Tween MoveLocal(Transform t, Vector3 to, float seconds) =>
        Add(new Tween(this, Tween.Kind.MoveLocal) { Tr = t, Target = t, Owner = t.Object, ToV = to, Duration = Len(seconds) });

    public Tween ScaleLocal(Transform t, Vector3 to, float seconds) =>
        Add(new Tween(this, Tween.Kind.ScaleLocal) { Tr = t, Target = t, Owner = t.Object, ToV = to, Duration = Len(seconds) });

    /// <summary>Turns the local rotation to the given Euler angles (degrees), the shortest way.</summary>
    public Tween RotateLocal(Transform t, Vector3 eulerTo, float seconds) =>
        Add(new Tween(this, Tween.Kind.RotateLocal) { Tr = t, Target = t, Owner = t.Object, ToQ = MathUtil.Euler(eulerTo), Duration = Len(seconds) });

    /// <summary>Turns by the given Euler angles (degrees) about the object's own axes; a full 360 is a full turn.</summary>
    public Tween TurnLocal(Transform t, Vector3 eulerBy, float seconds) =>
        Add(new Tween(this, Tween.Kind.TurnLocal) { Tr = t, Target = t, Owner = t.Object, ToV = eulerBy, Duration = Len(seconds) });

    /// <summary>Fades the colour's alpha from its value when the tween starts to <paramref name="alpha"/>.</summary>
    public Tween FadeAlpha(IHasColor target, float alpha, float seconds) =>
        Add(new Tween(this, Tween.Kind.FadeColor) { ColorTarget = target, Target = target, Owner = (target as Component)?.Object, ToF = alpha, Duration = Len(seconds) });

    public Tween FadeAlpha(Material material, float alpha, float seconds) =>
        Add(new Tween(this, Tween.Kind.FadeMaterial) { Mat = material, Target = material, ToF = alpha, Duration = Len(seconds) });

    /// <summary>Feeds values from <paramref name="from"/> to <paramref name="to"/> to a setter (counters, gauges).</summary>
    public Tween Float(float from, float to, float seconds, Action<float> setter) =>
        Add(new Tween(this, Tween.Kind.Float) { Setter = setter, FromF = from, ToF = to, Duration = Len(seconds) });

    public Sequence Sequence()
    {
        var s = new Sequence(this);
        _running.Add(s);
        return s;
    }

    static float Len(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    Tween Add(Tween t)
    {
        _running.Add(t);
        return t;
    }

    // ---- control by target ------------------------------------------------------------

    /// <summary>Pauses every tween on the target (a transform, material, colour holder or scene object); returns how many.</summary>
    public int Pause(object target)
    {
        int n = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.IsActive && t.Parent == null && t.Matches(target)) { t.IsPlaying = false; n++; }
        }
        return n;
    }

    public int Resume(object target)
    {
        int n = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (t.IsActive && t.Parent == null && t.Matches(target)) { t.IsPlaying = true; n++; }
        }
        return n;
    }

    /// <summary>Stops every tween on the target; with <paramref name="complete"/> they jump to their end first.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _running[i];
            if (t.IsActive && t.Parent == null && t.Matches(target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    public void KillAll()
    {
        for (int i = 0; i < _running.Count; i++) _running[i].Kill();
        // Called from a callback inside a step: the step's own sweep removes them.
        if (!_stepping) _running.Clear();
    }

    // ---- stepping ---------------------------------------------------------------------

    public void LateFrame(float dt) => Step(dt);

    public void SceneCleared() => Step(0f);

    internal void Step(float dt)
    {
        // A callback that loads a scene comes back here; the pass under way finishes the job.
        if (_stepping) return;
        _stepping = true;
        try { StepAll(dt); }
        finally { _stepping = false; }
    }

    void StepAll(float dt)
    {
        // Tweens made by callbacks during this pass wait for the next frame.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _running[i];
            if (!t.IsActive || t.Parent != null) continue;
            if (t.TargetGone()) { t.IsActive = false; t.IsPlaying = false; continue; }
            if (!t.IsPlaying) continue;
            bool done;
            try { done = t.Goto(t.Time + dt); }
            catch (Exception e)
            {
                _host.Log.Error($"tween failed and was dropped: {e}");
                t.IsActive = false;
                continue;
            }
            if (done) t.Finish();
        }
        _running.RemoveAll(static t => !t.IsActive || t.Parent != null);
    }
}
