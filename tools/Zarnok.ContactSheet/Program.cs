using Zarnok;
using Zarnok.ContactSheet;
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

const int pad = 10;
const int labelHeight = 12;
const int rowTitle = 20;
const int maxWidth = 1900;
var rows = new List<(string title, List<Item> items)>();
foreach (var (kind, _, item) in catalog.AllItems())
{
    if (rows.Count == 0 || rows[^1].title != kind)
    {
        rows.Add((kind, new List<Item>()));
    }
    rows[^1].items.Add(item);
}

// Lay the cells out first to know the sheet's size.
var placements = new List<(Item item, int x, int y)>();
var titles = new List<(string text, int y)>();
var y = pad;
var width = 0;
foreach (var (title, items) in rows)
{
    titles.Add((title.ToUpperInvariant() + " (" + items.Count + ")", y));
    y += rowTitle;
    var x = pad;
    var rowHeight = 0;
    foreach (var item in items)
    {
        var image = item.image!.texture;
        if (x + image.width > maxWidth)
        {
            x = pad;
            y += rowHeight + labelHeight + pad;
            rowHeight = 0;
        }
        placements.Add((item, x, y));
        rowHeight = Math.Max(rowHeight, image.height);
        x += image.width + pad;
        width = Math.Max(width, x);
    }
    y += rowHeight + labelHeight + pad * 2;
}

var sheet = new PixelImage(width, y);
sheet.Clear(Rgba.Hex("#5a6070"));
foreach (var (text, ty) in titles)
{
    PixelFont.Draw(sheet, text, pad, ty + 2, 2, Rgba.White);
}
foreach (var (item, x, iy) in placements)
{
    var image = PixelImage.From(item.image!.texture);
    sheet.Draw(image, x, iy);
    var label = item.GetDisplayName();
    var maxChars = Math.Max(1, (image.width + 1) / (PixelFont.GlyphWidth + 1));
    if (label.Length > maxChars)
    {
        label = label[..maxChars];
    }
    PixelFont.Draw(sheet, label, x, iy + image.height + 3, 1, Rgba.Hex("#e8ecf2"));
}
try
{
    PngWriter.Write(output, sheet);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"{output}: could not be written: {e.Message}");
    return 1;
}
Console.WriteLine($"{output}: {placements.Count} images, {sheet.width}x{sheet.height}; catalog read, checked and drawn in {loadMs:F0} ms");
return 0;
