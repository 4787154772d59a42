/*
 * Measures what the item catalog costs at start-up and in use. Run loads the catalog once cold,
 * then repeatedly warm, and times four kinds of generated image on their own. It then applies the
 * catalog from the first load to an ItemsManager and times look-ups on that. The cold load has to
 * stay first, since any earlier load would warm the code and the file cache.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using Zarnok;
using Zarnok.Engine;

namespace Zarnok.Bench;

/// <summary>The item catalog: reading and drawing content/catalog.json at start, single icons, and the look-ups the menu and bots make.</summary>
public static class CatalogBench
{
    public static void Run(Action<string, string> report)
    {
        EngineLoop.Reset();
        Debug.echoToConsole = false;
        var path = Path.Combine(Application.contentPath, ItemCatalog.DefaultFileName);

        var cold = Stopwatch.StartNew();
        var catalog = ItemCatalog.Load(path);
        var coldMs = cold.Elapsed.TotalMilliseconds;
        // Counted after the clock is read, so walking the items does not add to the cold time.
        var count = catalog.AllItems().Count();
        report($"catalog: first load of {count} items with their images (cold)", $"{coldMs:0} ms, {catalog.errors.Count} errors");
        // One load per batch, so each sample is a whole load and the median is taken over 10 of
        // them. The bytes are those allocated on the calling thread only.
        var warm = Measure.Run(1, 10, () => ItemCatalog.Load(path), warmupBatches: 2);
        report("catalog: load with images (warm)", $"{Measure.Ns(warm.medianNs)} median, {warm.bytesPerOp / 1024 / 1024:0.0} MB/load");

        var grade = Measure.Run(10, 20, () => ItemImages.Grade(27, 30));
        report("catalog: one grade insignia 128x128", $"{Measure.Ns(grade.medianNs)} median");
        var badge = new BadgeLook("star", "snowflake", Rgba.Hex("#10324a"), Rgba.Hex("#e6f6ff"));
        var badgeTime = Measure.Run(10, 20, () => ItemImages.Badge(badge));
        report("catalog: one profile badge 128x128", $"{Measure.Ns(badgeTime.medianNs)} median");
        var weapon = new WeaponLook("long", 1f, "sniper", "box", "long", "thick", Rgba.Hex("#262a30"));
        var weaponTime = Measure.Run(10, 20, () => ItemImages.Weapon(weapon));
        report("catalog: one weapon silhouette 256x128", $"{Measure.Ns(weaponTime.medianNs)} median");
        var mapTime = Measure.Run(5, 20, () => ItemImages.Map(new MapLook("forest", "day"), "TDM_Forest"));
        report("catalog: one map thumbnail 256x144", $"{Measure.Ns(mapTime.medianNs)} median");

        var holder = new GameObject("Items");
        // The holder stays inactive while the manager is added and filled, and is switched on only
        // once the catalog's items are in place.
        holder.SetActive(false);
        var items = holder.AddComponent<ItemsManager>();
        items.catalogFile = "";
        catalog.ApplyTo(items);
        holder.SetActive(true);
        // The last item of the last group is the far end for a search that goes through the items
        // in order. Both lists must have at least one entry, or the index throws.
        var last = catalog.weapons[^1].items[^1].name;
        var lookUp = Measure.Run(10_000, 50, () => items.GetWeaponItem(last));
        report($"catalog: weapon look-up by name (last of {catalog.weapons.Sum(w => w.items.Length)})", $"{Measure.Ns(lookUp.medianNs)} median, {lookUp.bytesPerOp:0.0} B/op");
        var pick = Measure.Run(10_000, 50, () => items.GetRandomAvatar());
        report("catalog: random avatar for a bot", $"{Measure.Ns(pick.medianNs)} median, {pick.bytesPerOp:0.0} B/op");
        EngineLoop.Reset();
    }
}
