/*
 * Draws the contact sheet from the item catalog in the content folder and checks the count, the
 * exit code, the messages and the bytes of the written file. Write returns 0 and reports to its
 * first writer on success, or returns 1 and reports to its second on failure.
 */
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests.items;

public class ItemContactSheetTests : EngineTest
{
    private static ItemCatalog Load() => ItemCatalog.Load(Path.Combine(Application.contentPath, ItemCatalog.DefaultFileName));

    [Fact]
    public void The_sheet_holds_every_item_image_once_and_is_written_as_a_png_of_its_size()
    {
        var catalog = Load();
        var sheet = ItemContactSheet.Draw(catalog, out var count);
        Assert.Equal(catalog.AllItems().Count(i => i.item.image != null), count);
        var file = Path.Combine(dataFolder, "sheet", "items.png");
        var said = new StringWriter();
        Assert.Equal(0, ItemContactSheet.Write(catalog, file, said, TextWriter.Null));
        Assert.Contains($"{count} images, {sheet.width}x{sheet.height}", said.ToString());
        var bytes = File.ReadAllBytes(file);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // In a PNG the 8-byte signature is followed by the header chunk's 4-byte length and 4-byte
        // type, so the width is at offset 16 and the height at 20, both big-endian.
        Assert.Equal(sheet.width, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(sheet.height, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [Fact]
    public void A_sheet_that_cannot_be_written_is_reported_with_its_path_and_fails()
    {
        // A file where the folder should be.
        var blocker = Path.Combine(dataFolder, "taken");
        File.WriteAllText(blocker, "");
        // The path runs through an existing file, so opening it fails whatever rights the user
        // running the test has.
        var target = Path.Combine(blocker, "items.png");
        var errors = new StringWriter();
        Assert.Equal(1, ItemContactSheet.Write(Load(), target, TextWriter.Null, errors));
        Assert.Contains(target + ": could not be written", errors.ToString());
    }
}
