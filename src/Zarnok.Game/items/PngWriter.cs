/*
 * Encodes an RGBA image as a PNG stream. The path overload opens the file and hands over to the
 * stream overload, which emits the signature and then the chunks in the order the format demands.
 * Pixel rows are filtered and compressed in memory first, because a chunk's length precedes its
 * data. WriteChunk frames each chunk and closes it with a checksum computed from the shared lookup
 * table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Zarnok;

/// <summary>Writes an RGBA picture as a PNG file: one IHDR, one zlib-compressed IDAT, IEND.</summary>
public static class PngWriter
{
    private static readonly uint[] crcTable = BuildCrcTable();

    public static void Write(string path, PixelImage image)
    {
        using var file = File.Create(path);
        Write(file, image);
    }

    /// <summary>
    /// Reads pixels as rows of width * 4 bytes without padding, and leaves the output stream open
    /// for the caller.
    /// </summary>
    public static void Write(Stream output, PixelImage image)
    {
        output.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), image.width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);

        using var compressed = new MemoryStream();
        // This block must end before the buffer is read: disposing the zlib stream flushes the
        // last data and its checksum, while leaveOpen keeps the buffer usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = image.width * 4;
            var row = new byte[stride + 1];
            for (var y = 0; y < image.height; y++)
            {
                // Filter "Sub": each byte minus the same channel of the pixel to its left; flat areas shrink well.
                row[0] = 1;
                var start = y * stride;
                for (var i = 0; i < stride; i++)
                {
                    var left = i >= 4 ? image.pixels[start + i - 4] : (byte)0;
                    // The cast wraps modulo 256: 10 after 250 gives -240, stored as 16, and a
                    // reader gets 250 + 16 = 266, again 10.
                    row[i + 1] = (byte)(image.pixels[start + i] - left);
                }
                z.Write(row);
            }
        }
        WriteChunk(output, "IDAT", compressed.ToArray());
        WriteChunk(output, "IEND", Array.Empty<byte>());
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        var crc = 0xFFFFFFFFu;
        // The checksum covers type and data but not the length.
        crc = Update(crc, typeBytes);
        crc = Update(crc, data);
        var crcBytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc ^ 0xFFFFFFFFu);
        output.Write(crcBytes);
    }

    /// <summary>CRC-32 as PNG defines it (polynomial 0xEDB88320), over the chunk type and data.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data) => Update(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;

    /// <summary>
    /// Takes and returns the uninverted register, so one checksum can span several calls; callers
    /// supply the initial value and final inversion.
    /// </summary>
    private static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
