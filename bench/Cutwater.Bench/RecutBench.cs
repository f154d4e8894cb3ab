using System.Diagnostics;
using System.Numerics;
using Cutwater.Desktop;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Bench;

/// <summary>
/// One block cut again and again: stage 1's hanging gate sliced 20 times in a row, each cut on the piece the last
/// one kept, a little tilted each time so every cut builds a cap. Each sample is the frame that carries a cut; the
/// settled row counts the bytes a frame allocates once every dropped piece has gone.
/// Usage: dotnet run -c Release --project bench/Cutwater.Bench -- suite recut
/// </summary>
static class RecutBench
{
    const float Dt = 1f / 60;
    const int Cuts = 20;

    public static void Run(int rounds)
    {
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        // Warm-up: one whole round, so the measured rounds meet compiled code.
        Round(content, out _, out _, out _);
        var frames = new List<double>();
        long settledBytes = 0;
        int settledFrames = 0, done = 0;
        for (int r = 0; r < rounds; r++)
        {
            done = Round(content, out var cutFrames, out long bytes, out int counted);
            frames.AddRange(cutFrames);
            settledBytes += bytes;
            settledFrames += counted;
        }
        var st = Stats.Of(frames);
        Harness.Add("recut", $"one block cut {Cuts} times in a row (stage 1's gate), the frame of each cut", "game", st, "µs",
            $"{done} cuts a round, {rounds} rounds; worst frame {st.Max / 1000:0.00} ms (goal under 16.6)");
        Harness.Note("recut", "settled after the cuts",
            $"{(double)settledBytes / Math.Max(1, settledFrames):0.0} B/frame over {settledFrames} frames (goal 0)");
    }

    /// <summary>Cuts the gate until it is too small to cut or <see cref="Cuts"/> cuts are done; returns the cuts made.</summary>
    static int Round(string content, out List<double> cutFrames, out long settledBytes, out int settledFrames)
    {
        var host = new Host(new HostOptions { ContentRoot = content, Log = new MemoryLog(), Store = new MemoryStore() });
        Cutwater.Game.GameTypes.Register(host.Templates.Registry);
        new GameSession().Attach(host);
        GlobalDataScript.StageNum = 1;
        if (!host.LoadSceneNow("GameMain")) throw new InvalidOperationException("no GameMain scene");
        for (int i = 0; i < 30; i++) host.Frame(Dt);
        var cut = host.Scene.Find("Block1")!.GetComponent<MeshCutScript>()!;
        float bottom = cut.Object.GetComponent<Collider>()!.WorldBounds.Min.Y;
        cutFrames = new List<double>(Cuts);
        var sw = new Stopwatch();
        int made = 0;
        for (; made < Cuts && cut != null; made++)
        {
            float tilt = made % 2 == 0 ? 0.04f : -0.04f;
            var n = Vector3.Normalize(new Vector3(tilt, 1, 0));
            var at = new Vector3(cut.Transform.Position.X, bottom + 0.17f * (made + 1), 0);
            sw.Restart();
            cut.Cut(new Plane(n, -Vector3.Dot(n, at)));
            host.Frame(Dt);
            sw.Stop();
            cutFrames.Add(sw.Elapsed.TotalMicroseconds);
            var next = cut.Recut;
            // The kept piece takes cuts a moment after it appears.
            for (int i = 0; i < 15; i++) host.Frame(Dt);
            cut = next!;
        }
        // Every dropped piece gone (3 s), then the frames of a level in play with nothing left falling.
        for (int i = 0; i < 60 * 4; i++) host.Frame(Dt);
        settledFrames = 300;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < settledFrames; i++) host.Frame(Dt);
        settledBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Physics.Dispose();
        return made;
    }
}
