using System.Numerics;
using System.Text.Json;

namespace Cutwater.Engine;

public enum PointerEventKind { Down, Move, Up }

/// <summary>A timed pointer event; time in seconds since the scripted source started.</summary>
public readonly record struct PointerEvent(double Time, PointerEventKind Kind, float X, float Y);

/// <summary>
/// A replay file: the level it was recorded on and the seed of the game's random numbers (both optional),
/// and its pointer events. With both, a replay plays back the same way on any save.
/// </summary>
public sealed record Replay(int? Level, int? Seed, List<PointerEvent> Events)
{
    /// <summary>Time of the last event, in seconds.</summary>
    public double Duration()
    {
        double d = 0;
        foreach (var e in Events) d = Math.Max(d, e.Time);
        return d;
    }
}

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
        _events = new List<PointerEvent>(events);
        // In time order; events at the same time keep their order (a press and its first move).
        for (int i = 1; i < _events.Count; i++)
        {
            var e = _events[i];
            int j = i;
            for (; j > 0 && _events[j - 1].Time > e.Time; j--) _events[j] = _events[j - 1];
            _events[j] = e;
        }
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

    /// <summary>Longest replay played: an hour. A later event would keep a headless run going for as long.</summary>
    public const double MaxReplaySeconds = 3600;
    /// <summary>Largest replay file read (an hour of dragging fits several times over).</summary>
    public const long MaxReplayBytes = 32L << 20;

    public static List<PointerEvent> ParseReplay(string json, string fileName) => ParseReplayFile(json, fileName).Events;

    /// <summary>
    /// Reads a replay file: <c>{"level":3,"seed":1,"events":[{"t":0.5,"type":"down","x":540,"y":960}, ...]}</c>.
    /// Coordinates are canvas pixels (1080×1920, origin bottom-left); times are seconds from 0 to an hour.
    /// </summary>
    public static Replay ParseReplayFile(string json, string fileName)
    {
        var list = new List<PointerEvent>();
        int? level = null, seed = null;
        // Editors on some systems start a UTF-8 file with a byte-order mark; the JSON reader refuses it.
        if (json.Length > 0 && json[0] == '\uFEFF') json = json[1..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException(fileName, "", "", $"malformed JSON: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
                throw new ContentException(fileName, "", "events", "a replay needs an array 'events'");
            var root = doc.RootElement;
            if (root.TryGetProperty("level", out var lv))
            {
                if (lv.ValueKind != JsonValueKind.Number || !lv.TryGetInt32(out int l) || l < 1)
                    throw new ContentException(fileName, "", "level", $"{lv.GetRawText()} is not a level number (1 or more)");
                level = l;
            }
            if (root.TryGetProperty("seed", out var sv))
            {
                if (sv.ValueKind != JsonValueKind.Number || !sv.TryGetInt32(out int sd))
                    throw new ContentException(fileName, "", "seed", $"{sv.GetRawText()} is not a whole number");
                seed = sd;
            }
            int i = 0;
            foreach (var e in events.EnumerateArray())
            {
                string where = $"events[{i++}]";
                if (e.ValueKind != JsonValueKind.Object) throw new ContentException(fileName, where, "", "each event must be an object");
                double t = Number(e, "t", fileName, where);
                if (t < 0) throw new ContentException(fileName, where, "t", $"{t} is before the start (0)");
                if (t > MaxReplaySeconds)
                    throw new ContentException(fileName, where, "t", $"{t} s is longer than a replay may run ({MaxReplaySeconds} s)");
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
        return new Replay(level, seed, list);
    }

    /// <summary>
    /// The replay as a file's text, one event a line, in the form <see cref="ParseReplayFile"/> reads. Times are cut
    /// (not rounded) to a tenth of a millisecond, so an event never lands a frame later than it was recorded.
    /// </summary>
    public static string Format(Replay replay)
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder("{\n");
        if (replay.Level is int level) sb.Append("  \"level\": ").Append(level.ToString(ci)).Append(",\n");
        if (replay.Seed is int seed) sb.Append("  \"seed\": ").Append(seed.ToString(ci)).Append(",\n");
        sb.Append("  \"events\": [");
        for (int i = 0; i < replay.Events.Count; i++)
        {
            var e = replay.Events[i];
            string type = e.Kind switch { PointerEventKind.Down => "down", PointerEventKind.Up => "up", _ => "move" };
            sb.Append(i == 0 ? "\n" : ",\n").Append("    { \"t\": ").Append((Math.Floor(e.Time * 1e4) / 1e4).ToString("R", ci))
                .Append(", \"type\": \"").Append(type).Append("\", \"x\": ").Append(Math.Round(e.X, 1).ToString("R", ci))
                .Append(", \"y\": ").Append(Math.Round(e.Y, 1).ToString("R", ci)).Append(" }");
        }
        sb.Append(replay.Events.Count > 0 ? "\n  ]\n}\n" : "]\n}\n");
        return sb.ToString();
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
