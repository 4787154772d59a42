/*
 * Writes small generated images as PNG, to a stream and to a file, and reads them back with
 * StbImageSharp, so the writer is checked by an independent decoder. Both images have unequal
 * sides, which exposes swapped dimensions.
 */
using StbImageSharp;

namespace Zarnok.Tests.Art;

public class PngWriterTests
{
    private static PixelImage Pattern(int width, int height)
    {
        var image = new PixelImage(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Each channel follows its own formula, so swapped channels or axes change the
                // data. Values over 255 wrap in the cast: at (6, 4) blue is 319, stored as 63.
                image.SetPixel(x, y, new Rgba((byte)(x * 37), (byte)(y * 51), (byte)(x * y * 13 + 7), (byte)(255 - x * 20 - y)));
            }
        }
        return image;
    }

    [Fact]
    public void A_written_png_reads_back_with_its_size_and_every_pixel()
    {
        var image = Pattern(7, 5);
        using var stream = new MemoryStream();
        PngWriter.Write(stream, image);
        var bytes = stream.ToArray();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);

        // Four channels are requested so that the decoded bytes line up with image.pixels.
        var read = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(7, read.Width);
        Assert.Equal(5, read.Height);
        Assert.Equal(image.pixels, read.Data);
    }

    [Fact]
    public void A_png_file_is_written_to_the_path()
    {
        var path = Path.Combine(Path.GetTempPath(), "zarnok-png-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var image = Pattern(3, 9);
            PngWriter.Write(path, image);
            var read = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((3, 9), (read.Width, read.Height));
            Assert.Equal(image.pixels, read.Data);
        }
        finally
        {
            // Runs even when an assertion fails, and deleting a file that was never created does
            // not throw.
            File.Delete(path);
        }
    }
}
