using System.Numerics;

namespace Cutwater.Engine.Tests;

/// <summary>Replay files: what a recording keeps plays back the same, and a replay path must be a plain file.</summary>
public class ReplayFileTests
{
    [Fact]
    public void ARecordingWrittenAndReadBackPlaysTheSamePointer()
    {
        // A hand: hover, press, drag, release, hover again, press and hold to the end.
        var hand = new TestPointer();
        var rec = new RecordingPointer(hand);
        var seen = new List<PointerSample>();
        const double dt = 1.0 / 60;
        for (int f = 0; f < 120; f++)
        {
            hand.Position = new Vector2(100 + f * 3, 900 - f);
            hand.Pressed = f is >= 10 and < 40 or >= 90;
            seen.Add(rec.Read(5.0 + f * dt, f));
        }
        var text = ScriptedPointer.Format(rec.ToReplay(level: 7, seed: 42));

        var back = ScriptedPointer.ParseReplayFile(text, "rec.json");
        Assert.Equal(7, back.Level);
        Assert.Equal(42, back.Seed);
        var player = new ScriptedPointer(back.Events);
        for (int f = 0; f < 120; f++)
        {
            var s = player.Read(f * dt, f);
            // The last frame is the recording's own release.
            Assert.True((seen[f].Pressed && f < 119) == s.Pressed, $"frame {f}: pressed {s.Pressed}");
            // Hovering moves are not kept; while pressed the position is the hand's, to the tenth of a pixel.
            if (s.Pressed) Assert.True(Vector2.Distance(seen[f].Position, s.Position) < 0.06f, $"frame {f}: {s.Position} vs {seen[f].Position}");
        }
        // Still held at the end: the recording lets go at its last moment and lasts as long as the session.
        Assert.Equal(PointerEventKind.Up, back.Events[^2].Kind);
        Assert.Equal(119 * dt, back.Duration(), 3);
    }

    [Fact]
    public void OnlyAPlainFileWithinTheBoundIsRead()
    {
        var dir = Directory.CreateTempSubdirectory("cutwater-replay-").FullName;
        try
        {
            var plain = Path.Combine(dir, "r.json");
            File.WriteAllText(plain, "{}");
            var link = Path.Combine(dir, "link.json");
            File.CreateSymbolicLink(link, plain);
            var device = Path.Combine(dir, "zero.json");
            File.CreateSymbolicLink(device, "/dev/zero");
            var fifo = Path.Combine(dir, "fifo.json");
            using (var p = System.Diagnostics.Process.Start("mkfifo", fifo)) p.WaitForExit();

            Assert.True(RegularFile.Is(plain));
            Assert.True(RegularFile.Is(link));
            Assert.False(RegularFile.Is(device));
            Assert.False(RegularFile.Is(fifo));
            Assert.False(RegularFile.Is(dir));
            Assert.False(RegularFile.Is(Path.Combine(dir, "missing")));

            Assert.Equal("{}"u8.ToArray(), RegularFile.ReadBounded(link, 2, out var why));
            Assert.Null(why);
            Assert.Null(RegularFile.ReadBounded(plain, 1, out why));
            Assert.Contains("larger than 1 bytes", why);
            Assert.Null(RegularFile.ReadBounded(fifo, 100, out why));
            Assert.Equal("is not a regular file", why);
            Assert.Null(RegularFile.ReadBounded(Path.Combine(dir, "missing"), 100, out why));
            Assert.Equal("does not exist", why);
        }
        finally { Directory.Delete(dir, true); }
    }
}
