namespace Cutwater.Bench;

/// <summary>
/// Every comparison in one run, written as a markdown table (default bench/RESULTS.md).
/// Usage: dotnet run -c Release --project bench/Cutwater.Bench -- suite [--quick] [--published] [--out FILE] [--before BUILD_DIR [--levels-from CONTENT_DIR]] [particles|physics|slice|recut|levels|process|next|startup|memory|idle|frames|analytics|content ...]
/// </summary>
static class Suite
{
    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        ProcessBench.Prebuilt = args.Contains("--published");
        int o = Array.IndexOf(args, "--out");
        string output = o >= 0 && o + 1 < args.Length ? args[o + 1] : Path.Combine(BenchPaths.RepoRoot(), "bench", "RESULTS.md");
        int samples = quick ? 60 : 200;
        using var data = BenchPaths.TempDataFolder();

        int b = Array.IndexOf(args, "--before");
        string? before = b >= 0 && b + 1 < args.Length ? args[b + 1] : null;
        int c = Array.IndexOf(args, "--levels-from");
        string? levelsFrom = c >= 0 && c + 1 < args.Length ? args[c + 1] : null;
        var only = args.Where(a => !a.StartsWith("--") && a != output && a != before && a != levelsFrom).ToHashSet();
        // Each part starts on a settled heap: what the one before left (the 100x particle scene, the physics piles)
        // would otherwise be collected inside the next part's timed work.
        bool Want(string name)
        {
            if (only.Count > 0 && !only.Contains(name)) return false;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return true;
        }
        if (Want("particles")) ParticleScaleBench.Run([1, 10, 100], samples);
        if (Want("physics")) PhysicsPhaseBench.Run(samples);
        if (Want("slice")) SliceCompareBench.Run(samples);
        if (Want("recut")) RecutBench.Run(quick ? 3 : 10);
        if (Want("levels")) LevelPlayBench.Run(data.Path, quick ? 300 : 1200);
        if (Want("render"))
        {
            if (Cutwater.Desktop.GameWindow.DisplayAvailable) RenderBench.Measure(quick ? 100 : 300);
            else Harness.Note("render", "window", "no display: skipped (run under xvfb-run)");
        }
        if (Want("process")) ProcessBench.Run(BenchPaths.RepoRoot(), data.Path, quick ? 4 : 10);
        // The level transitions alone (the process part includes them).
        else if (only.Contains("next")) ProcessBench.RunNext(BenchPaths.RepoRoot(), data.Path, quick ? 4 : 10);
        // Start-up, memory, the idle window and every replay's frames in the window alone (the process part includes them).
        else if (only.Overlaps(["startup", "memory", "idle", "frames"])) ProcessBench.RunParts(BenchPaths.RepoRoot(), data.Path, quick ? 6 : 10, only);
        if (Want("analytics")) AnalyticsBench.Run(data.Path, samples);
        if (Want("content")) ContentLoadBench.Run(levelsFrom ?? Path.Combine(BenchPaths.RepoRoot(), "content"), before, quick ? 30 : 100);

        var header = $"# Benchmark results\n\n`dotnet run -c Release --project bench/Cutwater.Bench -- suite` on {Environment.ProcessorCount} cores, " +
                     $".NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd}. Both sides of each comparison alternate sample by sample " +
                     "in one process after a warm-up; times in µs per operation.";
        File.WriteAllText(output, Harness.Markdown(header));
        Console.WriteLine($"table written to {output}");
        return 0;
    }
}

static class BenchPaths
{
    public static string RepoRoot()
    {
        var content = Cutwater.Desktop.ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");
        return Path.GetDirectoryName(Path.GetFullPath(content).TrimEnd('/'))!;
    }

    /// <summary>A fresh data folder, also set as XDG_DATA_HOME for anything started from here; removed on dispose.</summary>
    public static TempFolder TempDataFolder() => new();

    public sealed class TempFolder : IDisposable
    {
        public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cutwater-bench-" + Guid.NewGuid().ToString("N"));
        public TempFolder()
        {
            Directory.CreateDirectory(Path);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path);
        }
        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
