using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

// A short job so that "--filter '*'" runs every row in minutes: one process per benchmark, two warm-up and
// five measured iterations (the medians below are of those five). "--job default" asks for the long one.
var shortJob = Job.Default.WithLaunchCount(1).WithWarmupCount(2).WithIterationCount(5).AsDefault();
var config = DefaultConfig.Instance.AddJob(shortJob).AddDiagnoser(MemoryDiagnoser.Default);
BenchmarkSwitcher.FromAssembly(typeof(Bench.BenchFolders).Assembly).Run(args, config);
