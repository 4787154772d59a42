using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

// Micro-benchmarks on BenchmarkDotNet, each in a child process, with bytes allocated per operation.
// "--short" runs a few iterations only (a quick look); any other argument is BenchmarkDotNet's own, e.g.
// --filter "*Cast*" or --list flat.
var shortRun = args.Contains("--short");
var config = DefaultConfig.Instance
    .AddDiagnoser(MemoryDiagnoser.Default)
    .AddJob(shortRun ? Job.ShortRun : Job.Default);
BenchmarkSwitcher.FromAssembly(typeof(Zarnok.MicroBench.BenchWorld).Assembly)
    .Run(args.Where(a => a != "--short").ToArray(), config);
