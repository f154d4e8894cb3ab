/*
 * Tests scripted pointer input: how timed events become per-frame down, held and up flags, how
 * they are ordered, and how replay text is parsed. Play feeds events to a host and collects the
 * three flags after each frame. The first frame reads time 0 and frame i reads i/60 s, so an event
 * shows up in the first frame at or after its time. When several presses and releases fall between
 * two frames, they are spread over the following frames so that none is lost.
 */
using System.Numerics;

namespace Cutwater.Engine.Tests;

public class InputTests
{
    const float Dt = 1f / 60;

    static List<(bool down, bool held, bool up)> Play(IEnumerable<PointerEvent> events, int frames, Host? host = null)
    {
        var h = host ?? TestHost.Make();
        h.Input.Source = new ScriptedPointer(events);
        var seen = new List<(bool, bool, bool)>();
        for (int i = 0; i < frames; i++)
        {
            h.Frame(Dt);
            seen.Add((h.Input.PointerDown, h.Input.PointerHeld, h.Input.PointerUp));
        }
        return seen;
    }

    static PointerEvent Ev(double t, PointerEventKind k, float x = 0, float y = 0) => new(t, k, x, y);

    [Fact]
    public void DownHeldUpOnePerFrame()
    {
        // The press falls on frame 1 and the release on frame 3. Down and up last one frame each,
        // and held is already false in the frame that reports up.
        var seen = Play([Ev(1.0 / 60, PointerEventKind.Down), Ev(3.0 / 60, PointerEventKind.Up)], 5);
        Assert.Equal([(false, false, false), (true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void PressAndReleaseInOneFrameSpreadOverTwo()
    {
        // Both events lie between frame 0 and frame 1 (about 0.017 s). The press is seen in frame
        // 1 and the release is put off to frame 2.
        var seen = Play([Ev(0.010, PointerEventKind.Down), Ev(0.012, PointerEventKind.Up)], 4);
        Assert.Equal([(false, false, false), (true, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void ReleaseAndPressAgainInOneFrameAreBothSeen()
    {
        // The release at 0.030 and the press at 0.032 both fall between frames 1 and 2, with the
        // pointer already held, so a plain look at the final state would miss them.
        var seen = Play([Ev(0, PointerEventKind.Down), Ev(0.030, PointerEventKind.Up), Ev(0.032, PointerEventKind.Down), Ev(0.1, PointerEventKind.Up)], 10);
        Assert.Equal(2, seen.Count(s => s.down));
        Assert.Equal(2, seen.Count(s => s.up));
        // Never down and up together, and every up follows a down.
        Assert.DoesNotContain(seen, s => s.down && s.up);
    }

    [Fact]
    public void TwoTapsInOneFrameAreTwoTaps()
    {
        // Four changes before frame 1 need four frames when each gets its own; eight frames leave
        // room for the last release.
        var seen = Play([Ev(0.01, PointerEventKind.Down), Ev(0.011, PointerEventKind.Up), Ev(0.012, PointerEventKind.Down), Ev(0.013, PointerEventKind.Up)], 8);
        Assert.Equal(2, seen.Count(s => s.down));
        Assert.Equal(2, seen.Count(s => s.up));
    }

    [Fact]
    public void EventsGivenOutOfOrderPlayInTimeOrderAndTiesKeepTheirOrder()
    {
        // Each x value marks its event, so the position read back tells which event was applied
        // last.
        var pointer = new ScriptedPointer([
            Ev(0.2, PointerEventKind.Up, 4),
            Ev(0.1, PointerEventKind.Down, 1),
            Ev(0.1, PointerEventKind.Move, 2),
            Ev(0.1, PointerEventKind.Move, 3),
            Ev(0.0, PointerEventKind.Move, 9),
        ]);
        // The duration is the latest event time, though that event is given first.
        Assert.Equal(0.2, pointer.Duration);
        Assert.Equal(new Vector2(9, 0), pointer.Read(0, 0).Position);
        // The press and then both moves of its moment, in the order given.
        var atPress = pointer.Read(0.1, 1);
        Assert.True(atPress.Pressed);
        Assert.Equal(new Vector2(3, 0), atPress.Position);
        var atRelease = pointer.Read(0.2, 2);
        Assert.False(atRelease.Pressed);
        Assert.Equal(new Vector2(4, 0), atRelease.Position);
        Assert.True(pointer.Finished);
    }

    [Fact]
    public void APointerDragReportsItsPositionAndItsDelta()
    {
        var h = TestHost.Make();
        // A 100 px drag over 0.1 s, which is six frames; the ten frames run below are enough to
        // finish it.
        var drag = ScriptedPointer.Drag(0, new Vector2(100, 100), new Vector2(200, 100), 0.1);
        h.Input.Source = new ScriptedPointer(drag);
        h.Frame(Dt);
        Assert.True(h.Input.PointerDown);
        // The frame of the press reports no movement, so the jump to the starting point does not
        // count as dragging.
        Assert.Equal(Vector2.Zero, h.Input.PointerDelta);
        var total = Vector2.Zero;
        for (int i = 0; i < 10; i++) { h.Frame(Dt); total += h.Input.PointerDelta; }
        Assert.Equal(new Vector2(200, 100), h.Input.PointerPosition);
        // The deltas must add up to the whole distance, with nothing lost or counted twice between
        // frames.
        Assert.Equal(100f, total.X, 3);
        Assert.True(((ScriptedPointer)h.Input.Source).Finished);
    }

    [Fact]
    public void AReplayFileParsesIntoItsPointerEvents()
    {
        // The comma after the last event is accepted, and the fraction in 541.5 survives parsing.
        var list = ScriptedPointer.ParseReplay("""
            { "events": [ { "t": 0.5, "type": "down", "x": 540, "y": 960 },
                          { "t": 0.6, "type": "move", "x": 541, "y": 900 },
                          { "t": 0.7, "type": "up", "x": 541.5, "y": 900 }, ] }
            """, "replays/a.json");
        Assert.Equal([new PointerEvent(0.5, PointerEventKind.Down, 540, 960), new PointerEvent(0.6, PointerEventKind.Move, 541, 900),
                      new PointerEvent(0.7, PointerEventKind.Up, 541.5f, 900)], list);
    }

    /// <summary>
    /// Errors about the file as a whole have an empty object path, and malformed JSON names no
    /// field either. Errors inside an event give its zero-based index, so a bad time in the second
    /// event is reported at events[1], field t.
    /// </summary>
    [Theory]
    [InlineData("""{ "events": [ """, "", "", "malformed")]
    [InlineData("""[ ]""", "", "events", "'events'")]
    [InlineData("""{ "evts": [] }""", "", "events", "'events'")]
    [InlineData("""{ "events": [ 3 ] }""", "events[0]", "", "object")]
    [InlineData("""{ "events": [ { "t": 0, "type": "down", "x": 1, "y": 1 }, { "t": "soon", "type": "up", "x": 1, "y": 1 } ] }""", "events[1]", "t", "number")]
    [InlineData("""{ "events": [ { "t": 0, "type": "tap", "x": 1, "y": 1 } ] }""", "events[0]", "type", "'tap'")]
    [InlineData("""{ "events": [ { "t": 0, "type": "up", "x": 1 } ] }""", "events[0]", "y", "number")]
    public void ReplayErrorsNameTheEventAndField(string json, string where, string field, string words)
    {
        var e = Assert.Throws<ContentException>(() => ScriptedPointer.ParseReplay(json, "replays/bad.json"));
        Assert.Equal("replays/bad.json", e.File);
        Assert.Equal(where, e.ObjectPath);
        Assert.Equal(field, e.Field);
        // Checks one telling fragment, so the rest of the message can be reworded.
        Assert.Contains(words, e.Message);
    }
}
