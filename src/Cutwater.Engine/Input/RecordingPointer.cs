using System.Numerics;

namespace Cutwater.Engine;

/// <summary>
/// Passes another pointer source through and keeps what it did as replay events: presses, releases, and the
/// moves of a held pointer. Times count from its first read, as a <see cref="ScriptedPointer"/> plays them.
/// </summary>
public sealed class RecordingPointer(IPointerSource inner) : IPointerSource
{
    readonly List<PointerEvent> _events = new();
    double? _start;
    double _last;
    bool _pressed;
    Vector2 _pos;

    public IReadOnlyList<PointerEvent> Events => _events;

    public PointerSample Read(double time, long frame)
    {
        var s = inner.Read(time, frame);
        _start ??= time;
        double t = time - _start.Value;
        _last = t;
        if (s.Pressed != _pressed)
            _events.Add(new PointerEvent(t, s.Pressed ? PointerEventKind.Down : PointerEventKind.Up, s.Position.X, s.Position.Y));
        else if (s.Pressed && s.Position != _pos)
            _events.Add(new PointerEvent(t, PointerEventKind.Move, s.Position.X, s.Position.Y));
        _pressed = s.Pressed;
        _pos = s.Position;
        return s;
    }

    /// <summary>
    /// The replay so far. It ends with a release if the pointer is still held, then a move at the time of the
    /// last read, so playing it back runs as long as the recording did.
    /// </summary>
    public Replay ToReplay(int? level, int? seed)
    {
        var list = new List<PointerEvent>(_events);
        if (_pressed) list.Add(new PointerEvent(_last, PointerEventKind.Up, _pos.X, _pos.Y));
        if (_start != null) list.Add(new PointerEvent(_last, PointerEventKind.Move, _pos.X, _pos.Y));
        return new Replay(level, seed, list);
    }
}
