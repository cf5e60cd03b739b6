using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(QZ.Resources.Bench.CrcBenchmarks).Assembly).Run(args);
