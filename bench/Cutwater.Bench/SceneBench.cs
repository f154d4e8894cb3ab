using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cutwater.Engine;

namespace Cutwater.Bench;

/// <summary>
/// Headless frames over a scene of 2,000 objects with one updating behaviour each.
/// Results are per frame: divide the mean by <see cref="Objects"/> for the cost of one object-update.
/// </summary>
[MemoryDiagnoser]
public class SceneBench
{
    public const int Objects = 2000;
    const int Frames = 1000;

    internal sealed class Spinner : Behaviour
    {
        public float Angle;
        protected internal override void Update() => Angle += Time.DeltaTime * 90f;
    }

    Host _scene = null!;
    Host _tweened = null!;

    static Host MakeHost()
    {
        var h = new Host(new HostOptions { Log = new MemoryLog(), ContentRoot = Path.GetTempPath() });
        for (int i = 0; i < Objects; i++) h.CreateObject("o" + i).AddComponent<Spinner>();
        return h;
    }

    [GlobalSetup]
    public void Setup()
    {
        _scene = MakeHost();
        _tweened = MakeHost();
        // Pointer hints and handles: endless moves and fades on a tenth of the objects.
        var roots = _tweened.Scene.Roots;
        for (int i = 0; i < Objects; i += 10)
        {
            _tweened.Tweens.MoveLocal(roots[i].Transform, new Vector3(0, 1, 0), 1f).SetLoops(-1, LoopType.Yoyo);
            _tweened.Tweens.FadeAlpha(new Material(), 0f, 0.7f).SetLoops(-1);
        }
        // Warm-up: starts run and lists reach their size before measuring.
        _scene.RunFrames(120);
        _tweened.RunFrames(120);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "frame, 2000 updating objects")]
    public void Frame()
    {
        for (int i = 0; i < Frames; i++) _scene.Frame(1f / 60);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "frame, 2000 objects + 400 endless tweens")]
    public void FrameWithTweens()
    {
        for (int i = 0; i < Frames; i++) _tweened.Frame(1f / 60);
    }
}
