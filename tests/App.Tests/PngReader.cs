/*
 * Decodes a PNG into raw bytes so that tests can check the colours of single pixels. Read walks
 * the chunks, takes the size and format from IHDR, joins the IDAT bodies and inflates them;
 * Unfilter then undoes the per-row prediction, and Image.At looks up a pixel in the result.
 * Formats other than those supported are refused with an exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Curbside.App.Tests;

/// <summary>Just enough PNG decoding (8-bit RGB/RGBA, non-interlaced) to look at a captured frame.</summary>
static class PngReader
{
    public sealed record Image(int width, int height, int channels, byte[] pixels)
    {
        public (byte r, byte g, byte b) At(int x, int y)
        {
            int i = (y * width + x) * channels;
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }
    }

    public static Image Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException("Not a PNG file.");
        int pos = 8, width = 0, height = 0, channels = 0;
        // The IDAT chunks are pieces of one compressed stream and may be split anywhere, so they
        // are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNGs.");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("Only RGB or RGBA PNGs.") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Besides its body a chunk has 12 bytes: length, type and checksum, 4 each. The
            // 13-byte IHDR at 8 thus puts the next chunk at 33.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new Image(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
    }

    static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        int stride = width * bpp;
        var outp = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by one filter byte, so rows lie stride + 1 apart in the input
            // but stride apart in the output.
            int filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // The neighbours to the left, above and above left come from the decoded output,
                // so rows and bytes must be handled in order. Outside the image they count as 0.
                int a = x >= bpp ? outp[dst + x - bpp] : 0;
                int b = y > 0 ? outp[dst - stride + x] : 0;
                int c = x >= bpp && y > 0 ? outp[dst - stride + x - bpp] : 0;
                int v = raw[src + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("Bad PNG filter."),
                };
                // The sum is meant to wrap modulo 256: 200 + 100 gives 44.
                outp[dst + x] = (byte)v;
            }
        }
        return outp;
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. With a = 10, b = 20,
        // c = 12 the estimate is 18 and b wins at distance 2.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
