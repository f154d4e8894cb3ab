using BenchmarkDotNet.Running;

// "render" (a window) and "levels" (headless) are timed runs of their own; everything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "render") return Cutwater.Bench.RenderBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "levels") return Cutwater.Bench.LevelBench.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
