using System.Numerics;
using Cutwater.Engine;

/// <summary>
/// An endless hand-pointer hint: moves a pointer in its parent's space from one point to another,
/// then jumps back and starts over. Stepped by the component that shows the hint.
/// </summary>
internal sealed class PointerHint
{
    Transform? _target;
    Vector3 _from, _to;
    float _duration, _time;

    public bool Running => _target != null;

    public void Start(Transform target, Vector3 from, Vector3 to, float duration)
    {
        _target = target;
        _from = from;
        _to = to;
        _duration = duration > 0 ? duration : 1f;
        _time = 0;
        target.LocalPosition = from;
    }

    public void Halt() => _target = null;

    public void Step(float dt)
    {
        var t = _target;
        if (t == null) return;
        if (t.Object.IsDestroyed) { _target = null; return; }
        _time += dt;
        while (_time >= _duration) _time -= _duration;
        t.LocalPosition = Vector3.Lerp(_from, _to, _time / _duration);
    }
}
