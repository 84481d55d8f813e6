using BenchmarkDotNet.Running;
using Corvane.Bench;

if (args.Length > 0 && args[0] is "jit-probe" or "jit-loop") return JitPlacementProbe.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(BindingBench).Assembly).Run(args);
return 0;
