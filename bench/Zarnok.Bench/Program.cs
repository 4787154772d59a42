using Zarnok.Bench;

// Engine micro-benchmarks: prints one line per figure; compare runs on the same machine.
var only = args.Length > 0 ? args[0] : "all";
void Report(string what, string figure) => Console.WriteLine($"{what,-64} {figure}");

Console.WriteLine($"Zarnok engine benchmarks ({Environment.ProcessorCount} cores, .NET {Environment.Version})");
if (only is "all" or "engine")
{
    EngineBench.Run(Report);
}
if (only is "all" or "platform")
{
    PlatformBench.Run(Report);
}
