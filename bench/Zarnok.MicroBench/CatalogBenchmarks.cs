/*
 * Times a full catalog load from its file and the drawing of four kinds of single image. SetUp has
 * to run first, as path is empty until then. Each benchmark returns its result, which
 * BenchmarkDotNet consumes so that the JIT cannot drop the work.
 */
using BenchmarkDotNet.Attributes;
using Zarnok;
using Zarnok.Engine;

namespace Zarnok.MicroBench;

/// <summary>The item catalog: loading content/catalog.json with its images, and drawing single icons.</summary>
[MemoryDiagnoser]
public class CatalogBenchmarks
{
    private string path = "";
    private readonly BadgeLook badge = new("star", "snowflake", Rgba.Hex("#10324a"), Rgba.Hex("#e6f6ff"));
    private readonly WeaponLook weapon = new("long", 1f, "sniper", "box", "long", "thick", Rgba.Hex("#262a30"));

    [GlobalSetup]
    public void SetUp()
    {
        BenchWorld.Fresh();
        path = Path.Combine(Application.contentPath, ItemCatalog.DefaultFileName);
    }

    [Benchmark(Description = "catalog: load with images (warm)")]
    public ItemCatalog Load() => ItemCatalog.Load(path);

    [Benchmark(Description = "catalog: one grade insignia 128x128")]
    public object Grade() => ItemImages.Grade(27, 30);

    [Benchmark(Description = "catalog: one profile badge 128x128")]
    public object Badge() => ItemImages.Badge(badge);

    [Benchmark(Description = "catalog: one weapon silhouette 256x128")]
    public object WeaponSilhouette() => ItemImages.Weapon(weapon);

    /// <summary>
    /// Unlike the badge and weapon looks, which are kept in fields, the MapLook is built inside the
    /// timed call and counts in the figure.
    /// </summary>
    [Benchmark(Description = "catalog: one map thumbnail 256x144")]
    public object MapThumbnail() => ItemImages.Map(new MapLook("forest", "day"), "TDM_Forest");

    [GlobalCleanup]
    public void CleanUp() => EngineLoop.Reset();
}
