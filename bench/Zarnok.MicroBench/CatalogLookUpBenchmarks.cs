/*
 * Times two queries against an ItemsManager that setup fills once from the catalog file, so
 * loading and applying the catalog stay out of the measured time.
 */
using BenchmarkDotNet.Attributes;
using Zarnok;
using Zarnok.Engine;

namespace Zarnok.MicroBench;

/// <summary>The look-ups the menu and bots make in the loaded catalog.</summary>
[MemoryDiagnoser]
public class CatalogLookUpBenchmarks
{
    private ItemsManager items = null!;
    private string lastWeapon = "";

    [GlobalSetup]
    public void SetUp()
    {
        BenchWorld.Fresh();
        var catalog = ItemCatalog.Load(Path.Combine(Application.contentPath, ItemCatalog.DefaultFileName));
        var holder = new GameObject("Items");
        // The object stays inactive while its component gets an empty catalogFile and the
        // catalog's items, so both are in place before it is switched on.
        holder.SetActive(false);
        items = holder.AddComponent<ItemsManager>();
        items.catalogFile = "";
        catalog.ApplyTo(items);
        holder.SetActive(true);
        lastWeapon = catalog.weapons[^1].items[^1].name;
    }

    [Benchmark(Description = "catalog: weapon look-up by name (the last)")]
    public object? WeaponLookUp() => items.GetWeaponItem(lastWeapon);

    [Benchmark(Description = "catalog: random avatar for a bot")]
    public object? RandomAvatar() => items.GetRandomAvatar();

    [GlobalCleanup]
    public void CleanUp() => EngineLoop.Reset();
}
