/*
 * Decodes a PNG file into plain bytes so that tests can look at single pixels. Read is the only
 * way to get an instance: it walks the chunks, takes size and format from the header chunk, joins
 * and inflates the image data, then undoes the row filters from top to bottom. The indexer reads
 * from the finished array. Formats outside the narrow set it handles raise InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace App.Tests;

/// <summary>Reads the pixels of an 8-bit RGB or RGBA PNG, as the game writes its screenshots.</summary>
sealed class PngPicture
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Rows from top to bottom without padding or filter bytes, with channels bytes per pixel.
    /// </summary>
    readonly byte[] pixels;
    readonly int channels;

    PngPicture(int w, int h, int channels, byte[] pixels) { Width = w; Height = h; this.channels = channels; this.pixels = pixels; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        // Alpha is left out. At width 10 with 4 channels, pixel (3, 2) starts at (2 * 10 + 3) * 4
        // = 92.
        get { int i = (y * Width + x) * channels; return (pixels[i], pixels[i + 1], pixels[i + 2]); }
    }

    public static PngPicture Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException($"{path} is not a PNG");
        int w = 0, h = 0, channels = 0;
        // A PNG may split its image data over several IDAT chunks that form one compressed stream,
        // so they are joined before inflating.
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= data.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Byte 8 of the header is the bit depth and byte 12 the interlace method; the row
                // loop below only fits 8 bits and no interlacing.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException($"{path}: only 8-bit, non-interlaced pictures");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"{path}: colour type {body[9]}") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // 4 bytes length, 4 type, the body and 4 checksum, which is stepped over unread: a
            // 13-byte header chunk takes 25.
            at += 12 + len;
        }
        // Writing left the position at the end, where the decompressor would find nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = w * channels;
        var outp = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            // Each inflated row has its filter number in front, so rows lie stride + 1 apart. For
            // 2 RGB pixels the stride is 6, and row 1 has its filter at 7 and its data from 8.
            int filter = src[y * (stride + 1)];
            var line = src.AsSpan(y * (stride + 1) + 1, stride);
            for (int i = 0; i < stride; i++)
            {
                // The same channel in the pixel to the left, above, and above left, taken from
                // decoded output and 0 outside the picture. This is why rows must be decoded in
                // order.
                int a = i >= channels ? outp[y * stride + i - channels] : 0;
                int b = y > 0 ? outp[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? outp[(y - 1) * stride + i - channels] : 0;
                int pred = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: filter {filter}"),
                };
                // The cast wraps at 256 as the filters require: 250 + 10 gives 4.
                outp[y * stride + i] = (byte)(line[i] + pred);
            }
        }
        return new PngPicture(w, h, channels, outp);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
