using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(QZ.HotUpdate.Bench.PatchUpdateBench).Assembly).Run(args);
