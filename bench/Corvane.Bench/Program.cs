using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Corvane.Bench.BindingBench).Assembly).Run(args);
