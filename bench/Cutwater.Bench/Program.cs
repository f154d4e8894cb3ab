using BenchmarkDotNet.Running;

// "render" is a timed window run of its own (it needs a display); everything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "render") return Cutwater.Bench.RenderBench.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
