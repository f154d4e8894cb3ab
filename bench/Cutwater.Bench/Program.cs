using BenchmarkDotNet.Running;

// "suite" runs every comparison and writes the table; "render" (a window) and "levels" (headless) are timed
// runs of their own; everything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "suite") return Cutwater.Bench.Suite.Run(args[1..]);
if (args.Length > 0 && args[0] == "render") return Cutwater.Bench.RenderBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "levels") return Cutwater.Bench.LevelBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "mechanisms") return Cutwater.Bench.MechanismLevelBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "physics") { Cutwater.Bench.PhysicsPhaseBench.Run(200); return 0; }
if (args.Length > 0 && args[0] == "slice") { Cutwater.Bench.SliceCompareBench.Run(200); return 0; }
if (args.Length > 0 && args[0] == "particles") { Cutwater.Bench.ParticleScaleBench.Run([1, 10, 100], 200); return 0; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
