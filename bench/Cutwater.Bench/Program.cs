using BenchmarkDotNet.Running;

// "suite" runs every comparison and writes the table; the others run one of its parts and print it; anything
// else goes to BenchmarkDotNet (detail benches: --filter '*Slice*', '*Particle*', '*Scene*', '*Store*').
if (args.Length > 0 && args[0] is "suite" or "render" or "levels" or "particles" or "physics" or "slice" or "process" or "next" or "content" or "startup" or "idle")
{
    if (args[0] == "suite") return Cutwater.Bench.Suite.Run(args[1..]);
    if (args[0] == "render") return Cutwater.Bench.RenderBench.Run(args[1..]);
    // One part of the suite, printed, its table written to a temporary file.
    return Cutwater.Bench.Suite.Run(["--quick", "--out", Path.Combine(Path.GetTempPath(), "cutwater-bench-part.md"), .. args]);
}
if (args.Length > 0 && args[0] == "editor") return Cutwater.Bench.EditorBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "pictures") return Cutwater.Bench.PictureBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "mechanisms") return Cutwater.Bench.MechanismLevelBench.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
