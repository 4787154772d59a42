/*
 * Decodes a PNG file into RGBA bytes so that tests can look at single pixels. Read walks the
 * chunks, takes size and format from IHDR, joins the IDAT bodies, inflates them as one stream and
 * then undoes the filter of each row. The indexer reads from the result and leaves out alpha.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zarnok.Desktop.Tests;

/// <summary>Reads 8-bit RGB or RGBA PNG files (what the program writes) into RGBA pixels, row 0 at the top.</summary>
internal sealed class Png
{
    public readonly int width;
    public readonly int height;
    private readonly byte[] rgba;

    private Png(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }

    public (int r, int g, int b) this[int x, int y]
    {
        get
        {
            // Pixels lie row by row, 4 bytes each: with a width of 10, x 3 and y 2 start at byte
            // 92. x must be below the width, as a larger one lands in the next row.
            var i = (y * width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G')
        {
            throw new InvalidDataException($"{path} is not a PNG file");
        }
        int w = 0, h = 0, channels = 0;
        using var idat = new MemoryStream();
        // The signature takes 8 bytes. Each chunk after it is a 4-byte length, a 4-byte type, the
        // body and a 4-byte checksum, hence the 12 added to the length below.
        var at = 8;
        while (at + 8 <= data.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // These bytes are the bit depth, the colour type (2 is RGB, 6 is RGBA) and the
                // interlace method.
                if (body[8] != 8 || (body[9] != 2 && body[9] != 6) || body[12] != 0)
                {
                    throw new InvalidDataException($"{path}: only 8-bit, non-interlaced RGB or RGBA is read here");
                }
                channels = body[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // One compressed stream may be cut at any byte into several IDAT chunks, so they
                // are joined before inflating.
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        // In the inflated data each row has one filter byte in front, hence stride + 1 below: an
        // RGB image 2 wide has a stride of 6, and row 1 starts at byte 7.
        var stride = w * channels;
        // Starts as zeros, which is what the format wants above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var outp = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // These are the bytes to the left, above, and above left, or 0 outside the image.
                // Decoding is in place, so the left byte is already final when it is read.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The casts wrap at 256, as the format demands: 200 + 100 gives 44.
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"{path}: bad filter {filter}"),
                };
            }
            for (var x = 0; x < w; x++)
            {
                outp[(y * w + x) * 4] = cur[x * channels];
                outp[(y * w + x) * 4 + 1] = cur[x * channels + 1];
                outp[(y * w + x) * 4 + 2] = cur[x * channels + 2];
                outp[(y * w + x) * 4 + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(w, h, outp);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 15 the estimate is 15, so c wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
