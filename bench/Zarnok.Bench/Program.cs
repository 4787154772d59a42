using Zarnok.Bench;

// Micro-benchmarks: prints one line per figure; compare runs on the same machine. An argument picks one group.
var only = args.Length > 0 ? args[0] : "all";
void Report(string what, string figure) => Console.WriteLine($"{what,-64} {figure}");

var groups = new (string name, Action<Action<string, string>> run)[]
{
    ("engine", EngineBench.Run),
    ("platform", PlatformBench.Run),
    ("physics", PhysicsBench.Run),
    ("animation", AnimationBench.Run),
    ("navigation", NavigationBench.Run),
    ("content", ContentBench.Run),
    ("catalog", CatalogBench.Run),
    ("mesh", MeshBench.Run),
};
if (only != "all" && !groups.Any(g => g.name == only))
{
    Console.Error.WriteLine($"error: no benchmark group \"{only}\"; the groups are: all, {string.Join(", ", groups.Select(g => g.name))}");
    return 2;
}
// One world, as the game runs it: every figure is the engine as a game process sees it.
Zarnok.Engine.World.RunAlone("bench");
Console.WriteLine($"Zarnok engine benchmarks ({Environment.ProcessorCount} cores, .NET {Environment.Version})");
foreach (var (name, run) in groups)
{
    if (only == "all" || only == name)
    {
        run(Report);
    }
}
return 0;
