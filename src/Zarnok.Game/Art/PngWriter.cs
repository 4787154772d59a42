using StbImageWriteSharp;

namespace Zarnok;

/// <summary>Writes an RGBA picture as a PNG file (through StbImageWriteSharp).</summary>
public static class PngWriter
{
    public static void Write(string path, PixelImage image)
    {
        using var file = File.Create(path);
        Write(file, image);
    }

    public static void Write(Stream output, PixelImage image)
    {
        // ImageWriter keeps per-call state, so each write takes its own.
        new ImageWriter().WritePng(image.pixels, image.width, image.height, ColorComponents.RedGreenBlueAlpha, output);
    }
}
