/*
 * Lets the window tests assert on a screenshot's pixels straight from the file's bytes. Both
 * public checks go through Decode, which joins the compressed chunks, inflates them and undoes the
 * row filters into one top-down array with no padding between rows. No decoded picture is kept, so
 * each call decodes the whole file again. An unsupported bit depth, colour type, interlacing or
 * filter throws InvalidDataException, which fails the calling test.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Rebound.Smoke.Tests;

/// <summary>Just enough PNG reading to tell a drawn frame from a blank one: 8-bit RGB or RGBA, not interlaced.</summary>
static class PngCheck
{
    public static bool HasMoreThanOneColour(byte[] png)
    {
        var (width, height, channels, pixels) = Decode(png);
        int stride = width * channels;
        // Each byte is compared with the same channel of the first pixel: with 4 channels, i = 6
        // is checked against pixels[2]. Alpha counts as a colour difference too.
        for (int y = 0; y < height; y++)
            for (int i = 0; i < stride; i++)
                if (pixels[y * stride + i] != pixels[i % channels]) return true;
        return false;
    }

    /// <summary>The colour at (x, y), counted from the top left.</summary>
    public static (int r, int g, int b) PixelAt(byte[] png, int x, int y)
    {
        var (w, _, channels, pixels) = Decode(png);
        // Callers must keep x below the width, since a larger x would land in the next row.
        int i = (y * w + x) * channels;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    static (int width, int height, int channels, byte[] pixels) Decode(byte[] png)
    {
        if (png.Length < 8 || png[0] != 0x89 || png[1] != (byte)'P') throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read here");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]} not read here") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each around the body: a 13-byte IHDR at 8
            // puts the next chunk at 8 + 12 + 13 = 33.
            pos += 12 + len;
        }
        // The IDAT bodies are pieces of one zlib stream, so inflating waits until all are joined;
        // without the rewind the reader would start at the end.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = width * channels;
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Every stored row is one filter byte followed by stride bytes: two RGB pixels give
            // stride 6, so row 1's filter byte is at 7.
            int filter = data[y * (stride + 1)];
            var line = data.AsSpan(y * (stride + 1) + 1, stride);
            for (int x = 0; x < stride; x++)
            {
                // The left, upper and upper-left neighbours come from the decoded output, so rows
                // and bytes must be handled in this order. Outside the picture they count as 0.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                int v = filter switch
                {
                    0 => line[x],
                    1 => line[x] + a,
                    2 => line[x] + b,
                    3 => line[x] + (a + b) / 2,
                    4 => line[x] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast keeps the low 8 bits, as PNG filters add modulo 256: 200 + 100 becomes
                // 44.
                pixels[y * stride + x] = (byte)v;
            }
        }
        return (width, height, channels, pixels);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12, p is
        // 18 and the distances are 8, 2 and 6, so 20 is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
