namespace Zarnok;

/// <summary>Every item image of a catalog on one picture, a row per kind with the names under the images, for a look by eye.</summary>
public static class ItemContactSheet
{
    private const int Pad = 10;
    private const int LabelHeight = 12;
    private const int RowTitle = 20;
    private const int MaxWidth = 1900;

    /// <summary>Lays out and draws the sheet; <paramref name="imageCount"/> tells how many item images it holds.</summary>
    public static PixelImage Draw(ItemCatalog catalog, out int imageCount)
    {
        var rows = new List<(string title, List<Item> items)>();
        foreach (var (kind, _, item) in catalog.AllItems())
        {
            if (item.image == null)
            {
                continue;
            }
            if (rows.Count == 0 || rows[^1].title != kind)
            {
                rows.Add((kind, new List<Item>()));
            }
            rows[^1].items.Add(item);
        }

        // Lay the cells out first to know the sheet's size.
        var placements = new List<(Item item, int x, int y)>();
        var titles = new List<(string text, int y)>();
        var y = Pad;
        var width = Pad;
        foreach (var (title, items) in rows)
        {
            titles.Add((title.ToUpperInvariant() + " (" + items.Count + ")", y));
            y += RowTitle;
            var x = Pad;
            var rowHeight = 0;
            foreach (var item in items)
            {
                var image = item.image!.texture;
                if (x + image.width > MaxWidth && x > Pad)
                {
                    x = Pad;
                    y += rowHeight + LabelHeight + Pad;
                    rowHeight = 0;
                }
                placements.Add((item, x, y));
                rowHeight = Math.Max(rowHeight, image.height);
                x += image.width + Pad;
                width = Math.Max(width, x);
            }
            y += rowHeight + LabelHeight + Pad * 2;
        }

        var sheet = new PixelImage(Math.Max(1, width), Math.Max(1, y));
        sheet.Clear(Rgba.Hex("#5a6070"));
        foreach (var (text, ty) in titles)
        {
            PixelFont.Draw(sheet, text, Pad, ty + 2, 2, Rgba.White);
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
        imageCount = placements.Count;
        return sheet;
    }

    /// <summary>Draws the sheet and writes it as a PNG; returns the process status and prints what it did or why it failed.</summary>
    public static int Write(ItemCatalog catalog, string output, TextWriter log, TextWriter errors, string? note = null)
    {
        var sheet = Draw(catalog, out var count);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(output));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            PngWriter.Write(output, sheet);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"{output}: could not be written: {e.Message}");
            return 1;
        }
        log.WriteLine($"{output}: {count} images, {sheet.width}x{sheet.height}" + (note == null ? "" : "; " + note));
        return 0;
    }
}
