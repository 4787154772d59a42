using Zarnok;
using Zarnok.Engine;

// Draws every generated item image of the catalog onto one PNG, a row per kind, for a look by eye.
if (args.Length < 1 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: Zarnok.ContactSheet OUTPUT.png [catalog.json]");
    return 2;
}
var output = args[0];
var catalogPath = args.Length > 1 ? args[1] : Path.Combine(Application.contentPath, ItemCatalog.DefaultFileName);
var clock = System.Diagnostics.Stopwatch.StartNew();
var catalog = ItemCatalog.Load(catalogPath);
var loadMs = clock.Elapsed.TotalMilliseconds;
if (catalog.errors.Count > 0)
{
    foreach (var e in catalog.errors)
    {
        Console.Error.WriteLine(e);
    }
    return 1;
}
return ItemContactSheet.Write(catalog, output, Console.Out, Console.Error, $"catalog read, checked and drawn in {loadMs:F0} ms");
