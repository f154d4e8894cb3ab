/*
 * Binds the controller's states, clips, parameters and transitions to index arrays on first use,
 * then advances the current state with them. Bind runs once, ahead of the code that reads those
 * arrays; it resolves names, logs the ones it cannot resolve, and enters the start state. Step
 * then adds scaled time, poses the targets through Apply and ApplyCurve, lets TryTransition switch
 * state at most once, and raises the ended notices last. The fields _current, _time and _endedSent
 * describe the present state and are reset together by Enter.
 */
using System.Numerics;

namespace Cutwater.Engine;

public sealed partial class AnimationController
{
    // Names resolved to indices once, so a frame does no lookups by string.
    struct BoundTransition
    {
        public int From; // -1: any state
        public int To;
        public int[] Params; // -1: unknown parameter, the condition never holds
        public AnimatorTransition Data;
    }

    struct BoundCurve
    {
        public SceneObject Target;
        public MeshRenderer? Renderer;
        public AnimatedProperty Property;
        public Keyframe[] Keys;
    }

    const int AnyState = -1;

    bool _bound;
    /// <summary>
    /// Parallel to parameters: _values[i] is the current value of parameters[i], for bools and
    /// triggers alike.
    /// </summary>
    bool[] _values = [];
    int[] _stateClip = [];
    BoundTransition[] _transitions = [];
    BoundCurve[][] _clipCurves = [];
    HashSet<string>? _reported;
    int _current = -1;
    float _time;
    bool _endedSent;

    void Bind()
    {
        if (_bound) return;
        // Set before the work below, because ParameterIndex calls Bind again while conditions are
        // being bound; set at the end, it would recurse without end.
        _bound = true;
        _values = new bool[parameters.Count];
        for (int i = 0; i < parameters.Count; i++) _values[i] = parameters[i].@default;

        _clipCurves = new BoundCurve[clips.Count][];
        for (int c = 0; c < clips.Count; c++) _clipCurves[c] = BindClip(clips[c]);

        _stateClip = new int[states.Count];
        for (int s = 0; s < states.Count; s++)
        {
            var clipName = states[s].clip;
            _stateClip[s] = -1;
            if (string.IsNullOrEmpty(clipName)) continue;
            for (int c = 0; c < clips.Count; c++) if (clips[c].name == clipName) { _stateClip[s] = c; break; }
            if (_stateClip[s] < 0) Report($"state '{states[s].name}' names no clip '{clipName}'");
        }

        var bound = new List<BoundTransition>(transitions.Count);
        foreach (var t in transitions)
        {
            int from = t.from == "Any" ? AnyState : StateIndex(t.from);
            int to = StateIndex(t.to);
            // -2 means "not found" and stays distinct from AnyState (-1), so a misspelt source
            // state cannot turn into a transition from any state.
            if (from == -2 || to < 0)
            {
                Report($"transition '{t.from}' -> '{t.to}' names an unknown state");
                continue;
            }
            var ps = new int[t.conditions.Count];
            for (int i = 0; i < ps.Length; i++) ps[i] = ParameterIndex(t.conditions[i].parameter);
            bound.Add(new BoundTransition { From = from, To = to, Params = ps, Data = t });
        }
        _transitions = bound.ToArray();

        int start = string.IsNullOrEmpty(defaultState) ? 0 : StateIndex(defaultState);
        if (start < 0)
        {
            Report($"default state '{defaultState}' is not a state");
            start = 0;
        }
        if (states.Count > 0) Enter(start);
    }

    BoundCurve[] BindClip(AnimationClip clip)
    {
        var list = new List<BoundCurve>(clip.curves.Count);
        foreach (var curve in clip.curves)
        {
            var target = string.IsNullOrEmpty(curve.path) ? Object : Object.FindChild(curve.path);
            if (target == null) { Report($"clip '{clip.name}': no child '{curve.path}'"); continue; }
            // Fewest values each key must hold, checked here so ApplyCurve can index them without
            // testing; a fourth colour value is optional.
            int need = curve.property switch { AnimatedProperty.active => 1, AnimatedProperty.color => 3, _ => 3 };
            bool ok = curve.keys.Count > 0;
            foreach (var key in curve.keys) ok &= key.value != null && key.value.Length >= need;
            if (!ok) { Report($"clip '{clip.name}': curve {curve.property} of '{curve.path}' needs keys of {need}+ values"); continue; }
            MeshRenderer? renderer = null;
            if (curve.property == AnimatedProperty.color)
            {
                renderer = target.GetComponent<MeshRenderer>();
                if (renderer == null) { Report($"clip '{clip.name}': '{target.Path}' has no MeshRenderer to colour"); continue; }
            }
            var keys = curve.keys.ToArray();
            // ApplyCurve's scan stops at the first key later than t, so keys must be in ascending
            // time. Sorting a copy leaves the clip's own list as it was.
            Array.Sort(keys, static (a, b) => a.time.CompareTo(b.time));
            list.Add(new BoundCurve { Target = target, Renderer = renderer, Property = curve.property, Keys = keys });
        }
        return list.ToArray();
    }

    int StateIndex(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].name == name) return i;
        return -2;
    }

    int ParameterIndex(string name)
    {
        Bind();
        for (int i = 0; i < parameters.Count; i++) if (parameters[i].name == name) return i;
        Report($"unknown parameter '{name}'");
        return -1;
    }

    void Report(string problem)
    {
        _reported ??= new HashSet<string>();
        if (_reported.Add(problem)) Host.Log.Error($"AnimationController on '{Object.Path}': {problem}");
    }

    void Enter(int state)
    {
        _current = state;
        _time = 0;
        _endedSent = false;
    }

    float ClipLength(int state)
    {
        int c = _stateClip[state];
        return c >= 0 ? MathF.Max(clips[c].length, 1e-6f) : 1f;
    }

    /// <summary>
    /// _time is not wrapped for loops, so this can pass 1: 5 s into a looping 2 s clip gives 2.5,
    /// and an exit time of 1 stays met after the first pass.
    /// </summary>
    float Normalized() => _current < 0 ? 0f : _time / ClipLength(_current);

    bool Loops(int state) => _stateClip[state] >= 0 && clips[_stateClip[state]].loop;

    internal void Step(float dt)
    {
        Bind();
        if (_current < 0) return;
        _time += dt * states[_current].speed;

        string? ended = null;
        if (!_endedSent && _stateClip[_current] >= 0 && !Loops(_current) && _time >= ClipLength(_current))
        {
            _endedSent = true;
            // Taken now because TryTransition may change _current; the handlers run after the
            // switch and so already see the new state.
            ended = states[_current].name;
        }

        // The old state's last pose is shown before a switch, so a clip that ends on a transition ends in place.
        Apply();
        if (TryTransition()) Apply();

        if (ended != null)
        {
            StateEnded?.Invoke(ended);
            // A StateEnded handler may have destroyed this controller.
            if (!IsDestroyed) onEnded?.Invoke();
        }
    }

    bool TryTransition()
    {
        float norm = Normalized();
        for (int i = 0; i < _transitions.Length; i++)
        {
            ref var t = ref _transitions[i];
            // An any-state transition is skipped while its target is current, so a condition that
            // stays true does not restart that state every frame.
            if (t.From == AnyState ? t.To == _current : t.From != _current) continue;
            var data = t.Data;
            if (data.hasExitTime && norm < data.exitTime) continue;
            if (!ConditionsHold(t, data)) continue;
            // ConditionsHold has ruled out -1, so p is a valid index here. Triggers are cleared
            // only once the transition is taken, so one stays raised while an exit time is
            // awaited.
            for (int c = 0; c < t.Params.Length; c++)
            {
                int p = t.Params[c];
                if (parameters[p].type == AnimatorParameterType.Trigger || data.conditions[c].mode == AnimatorConditionMode.Trigger)
                    _values[p] = false;
            }
            Enter(t.To);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Every condition must hold; an empty list passes, leaving only the exit time to hold the
    /// transition back.
    /// </summary>
    bool ConditionsHold(in BoundTransition t, AnimatorTransition data)
    {
        for (int c = 0; c < t.Params.Length; c++)
        {
            int p = t.Params[c];
            if (p < 0) return false;
            bool v = _values[p];
            if (data.conditions[c].mode == AnimatorConditionMode.IfNot ? v : !v) return false;
        }
        return true;
    }

    void Apply()
    {
        int c = _stateClip[_current];
        if (c < 0) return;
        var clip = clips[c];
        float len = MathF.Max(clip.length, 1e-6f);
        // Looping time wraps, so 5 s in a 2 s clip samples at 1 s; otherwise the time stops at the
        // end and the last pose holds.
        float t = clip.loop ? _time % len : MathF.Min(_time, len);
        // The remainder keeps the sign of _time, which a negative speed can take below zero: -0.5
        // in a looping 2 s clip samples at 1.5.
        if (t < 0) t += len;
        var curves = _clipCurves[c];
        for (int i = 0; i < curves.Length; i++) ApplyCurve(curves[i], t);
    }

    static void ApplyCurve(in BoundCurve curve, float t)
    {
        var target = curve.Target;
        if (target.IsDestroyed) return;
        var keys = curve.Keys;
        int next = 0;
        while (next < keys.Length && keys[next].time <= t) next++;
        // The keys around t: with times 0, 1 and 3 and t = 1.5, next is 2, a is the key at 1, b
        // the key at 3, and f becomes 0.25. Before the first key or after the last, both indices
        // clamp to the same key, so span and f are 0.
        var a = keys[Math.Max(0, next - 1)];
        var b = keys[Math.Min(keys.Length - 1, next)];
        float span = b.time - a.time;
        float f = span > 0 ? Math.Clamp((t - a.time) / span, 0f, 1f) : 0f;
        var tr = target.Transform;
        switch (curve.Property)
        {
            case AnimatedProperty.localPosition:
            {
                var v = Lerp3(a.value, b.value, f);
                if (tr.LocalPosition != v) tr.LocalPosition = v;
                break;
            }
            case AnimatedProperty.localRotation:
            {
                var q = MathUtil.Euler(Lerp3(a.value, b.value, f));
                if (tr.LocalRotation != q) tr.LocalRotation = q;
                break;
            }
            case AnimatedProperty.localScale:
            {
                var v = Lerp3(a.value, b.value, f);
                if (tr.LocalScale != v) tr.LocalScale = v;
                break;
            }
            case AnimatedProperty.color:
            {
                // A key with three values counts as alpha 1, so blending it with a key of alpha 0
                // gives 0.5 halfway.
                float alphaA = a.value.Length > 3 ? a.value[3] : 1f, alphaB = b.value.Length > 3 ? b.value[3] : 1f;
                var v = Lerp3(a.value, b.value, f);
                curve.Renderer!.Material.color = new Color(v.X, v.Y, v.Z, alphaA + (alphaB - alphaA) * f);
                break;
            }
            case AnimatedProperty.active:
            {
                // Held, not interpolated: the key at or before t decides.
                bool on = (next == 0 ? keys[0] : a).value[0] >= 0.5f;
                if (target.ActiveSelf != on) target.SetActive(on);
                break;
            }
        }
    }

    static Vector3 Lerp3(float[] a, float[] b, float f) =>
        new(a[0] + (b[0] - a[0]) * f, a[1] + (b[1] - a[1]) * f, a[2] + (b[2] - a[2]) * f);
}
