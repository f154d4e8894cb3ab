using System.Diagnostics;
using System.Numerics;
using Cutwater.Desktop;
using Cutwater.Engine;
using Vantrel;

namespace Cutwater.Bench;

/// <summary>
/// Timed headless run of a level through the game scene with its lever stream running: frames per second and
/// bytes allocated per frame once it has settled (the lava hardened, the character home, the stream still pouring).
/// Usage: dotnet run -c Release --project bench/Cutwater.Bench -- levels [stage] [frames]
/// </summary>
static class LevelBench
{
    const float Dt = 1f / 60;

    public static int Run(string[] args)
    {
        int stage = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 5;
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 20000;
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");

        GameServices.Reset();
        var log = new MemoryLog();
        var host = new Host(new HostOptions { ContentRoot = content, Log = log, Store = new MemoryStore() });
        Cutwater.Game.GameTypes.Register(host.Templates.Registry);
        GameServices.Use(host);
        GlobalDataScript.StageNum = stage;
        if (!host.LoadSceneNow("GameMain")) { Console.Error.WriteLine("levels bench: no GameMain scene"); return 1; }
        host.Frame(Dt);

        // Open the level's lever and keep it open: a press on the pipe and a swipe down.
        var level = host.Scene.FindComponent<StageLevelControllerScript>()!.CurrentLevel!;
        var pipe = level.GetComponentInChildren<WaterEmitterScript>();
        if (pipe == null) { Console.Error.WriteLine($"levels bench: stage {stage} has no lever"); return 2; }
        var cam = host.MainCamera!;
        Vector2 Screen(Vector3 w) { var p = cam.WorldToScreenPoint(w); return new Vector2(p.X, p.Y); }
        var at = pipe.Transform.Position;
        // Stage 5 waits for the wire to burn out; the others pour at once.
        double start = stage == 5 ? 3.2 : 0.5;
        host.Input.Source = new ScriptedPointer(ScriptedPointer.Drag(start, Screen(at), Screen(at - new Vector3(0, 1.1f, 0)), 0.2));

        // The level in play, from the press to the end of the walk: one-off work (the lava hardening, the walk
        // starting, the door) falls in here.
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int played = 0;
        sw.Start();
        while (played < 60 * 20 && (GameMainScript.status == GameMainScript.GAME_STATUS.PLAY || GameMainScript.status == GameMainScript.GAME_STATUS.CLEAR))
        {
            host.Frame(Dt);
            played++;
        }
        sw.Stop();
        long playBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"in play: {played} frames, {played / sw.Elapsed.TotalSeconds:F0} frames/s, {playBytes} bytes = {(double)playBytes / Math.Max(1, played):F1} bytes/frame");

        // Settle: the level plays out and every list reaches its size.
        for (int i = 0; i < 60 * 20; i++) host.Frame(Dt);
        var stream = pipe.IsDestroyed ? null : pipe.waterDrop;
        Console.WriteLine($"stage {stage}: status {GameMainScript.status}, mode {GlobalDataScript.GameMode}, stream playing {stream?.IsPlaying}, live drops {stream?.ParticleCount}");

        // Allocation: the whole loop on this thread, counted around the frames only.
        before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        sw.Restart();
        for (int i = 0; i < frames; i++) host.Frame(Dt);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"frames: {frames} in {sw.Elapsed.TotalMilliseconds:F0} ms = {frames / sw.Elapsed.TotalSeconds:F0} frames/s ({sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} µs/frame)");
        Console.WriteLine($"allocated: {bytes} bytes = {(double)bytes / frames:F1} bytes/frame; gen0 collections {GC.CollectionCount(0) - gen0}");
        if (log.Errors.Count > 0) Console.WriteLine($"log errors: {log.Errors.Count}, first: {log.Errors[0]}");
        return 0;
    }
}
