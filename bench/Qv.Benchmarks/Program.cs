using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

// The generated project is restored as Release too: the desktop project names its runtime identifier (for its
// ReadyToRun build) only in Release, so a restore in the default configuration would not match the build.
var release = Job.Default.WithArguments([new MsBuildArgument("/p:Configuration=Release")]).AsDefault();
BenchmarkSwitcher.FromAssembly(typeof(Qv.Benchmarks.TextBytesBenchmarks).Assembly).Run(args, DefaultConfig.Instance.AddJob(release));
