using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

// In-process: the project file and assembly names differ, which the default out-of-process
// toolchain cannot follow. The short job keeps a run to a few minutes.
var config = DefaultConfig.Instance.AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
BenchmarkSwitcher.FromAssembly(typeof(QZ.HotUpdate.Bench.PatchUpdateBench).Assembly).Run(args, config);
