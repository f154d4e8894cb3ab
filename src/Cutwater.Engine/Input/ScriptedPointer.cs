using System.Numerics;
using System.Text.Json;

namespace Cutwater.Engine;

public enum PointerEventKind { Down, Move, Up }

/// <summary>A timed pointer event; time in seconds since the scripted source started.</summary>
public readonly record struct PointerEvent(double Time, PointerEventKind Kind, float X, float Y);

/// <summary>
/// Plays a list of timed pointer events. Events apply at the first frame whose start time
/// reaches theirs; the button changes at most once a frame, so a press and release (or a release and
/// a new press) in the same frame are spread over two frames and none is lost.
/// </summary>
public sealed class ScriptedPointer : IPointerSource
{
    readonly List<PointerEvent> _events;
    int _next;
    bool _pressed;
    Vector2 _pos;
    double? _startTime;

    public ScriptedPointer(IEnumerable<PointerEvent> events)
    {
        _events = events.OrderBy(e => e.Time).ToList();
    }

    public bool Finished => _next >= _events.Count;
    public double Duration => _events.Count == 0 ? 0 : _events[^1].Time;

    public PointerSample Read(double time, long frame)
    {
        _startTime ??= time;
        double t = time - _startTime.Value;
        bool pressedAtFrameStart = _pressed;
        while (_next < _events.Count && _events[_next].Time <= t + 1e-9)
        {
            var e = _events[_next];
            bool wants = e.Kind switch { PointerEventKind.Down => true, PointerEventKind.Up => false, _ => _pressed };
            // One change of the button per frame: a second one (release after a press, or a press after
            // a release, within the same frame) waits for the next frame so neither is lost.
            if (wants != _pressed && _pressed != pressedAtFrameStart) break;
            _next++;
            _pos = new Vector2(e.X, e.Y);
            _pressed = wants;
        }
        return new PointerSample { Pressed = _pressed, Position = _pos };
    }

    /// <summary>
    /// Reads a replay file: <c>{"events":[{"t":0.5,"type":"down","x":540,"y":960}, ...]}</c>.
    /// Coordinates are canvas pixels (1080×1920, origin bottom-left).
    /// </summary>
    public static List<PointerEvent> ParseReplay(string json, string fileName)
    {
        var list = new List<PointerEvent>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException(fileName, "", "", $"malformed JSON: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
                throw new ContentException(fileName, "", "events", "a replay needs an array 'events'");
            int i = 0;
            foreach (var e in events.EnumerateArray())
            {
                string where = $"events[{i++}]";
                if (e.ValueKind != JsonValueKind.Object) throw new ContentException(fileName, where, "", "each event must be an object");
                double t = Number(e, "t", fileName, where);
                string type = e.TryGetProperty("type", out var ty) && ty.ValueKind == JsonValueKind.String ? ty.GetString()! : "";
                var kind = type switch
                {
                    "down" => PointerEventKind.Down,
                    "move" => PointerEventKind.Move,
                    "up" => PointerEventKind.Up,
                    _ => throw new ContentException(fileName, where, "type", $"'{type}' is not one of down, move, up"),
                };
                list.Add(new PointerEvent(t, kind, (float)Number(e, "x", fileName, where), (float)Number(e, "y", fileName, where)));
            }
        }
        return list;
    }

    static double Number(JsonElement e, string name, string file, string where)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number)
            throw new ContentException(file, where, name, "a number is required");
        // An endless time would never play; a coordinate beyond float range lands at infinity.
        double d = v.GetDouble();
        if (!double.IsFinite(d) || !float.IsFinite((float)d))
            throw new ContentException(file, where, name, $"{v.GetRawText()} is out of range");
        return d;
    }

    /// <summary>A straight drag from one point to another, sampled every <paramref name="step"/> seconds.</summary>
    public static IEnumerable<PointerEvent> Drag(double start, Vector2 from, Vector2 to, double duration, double step = 1.0 / 60)
    {
        yield return new PointerEvent(start, PointerEventKind.Down, from.X, from.Y);
        int n = Math.Max(1, (int)Math.Ceiling(duration / step));
        for (int i = 1; i <= n; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)n);
            yield return new PointerEvent(start + i * step, PointerEventKind.Move, p.X, p.Y);
        }
        yield return new PointerEvent(start + (n + 1) * step, PointerEventKind.Up, to.X, to.Y);
    }

    /// <summary>A press and release at one point.</summary>
    public static IEnumerable<PointerEvent> Tap(double at, Vector2 p, double hold = 0.05)
    {
        yield return new PointerEvent(at, PointerEventKind.Down, p.X, p.Y);
        yield return new PointerEvent(at + hold, PointerEventKind.Up, p.X, p.Y);
    }
}
