using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(QZ.Net.Bench.ReceivePathBench).Assembly).Run(args);
