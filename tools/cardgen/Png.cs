/*
 * Turns a pixel buffer into a complete PNG held in memory. Encode drives the rest: it writes the
 * signature and header, sends the pixels through Filter and then Compress, and has WriteChunk
 * frame each block. The format fixes the chunk order, with the header first and IEND last. The
 * only shared state is the checksum table, which is built once and then only read.
 */
using System.IO.Compression;

namespace CardGen;

/// <summary>Writes 8-bit RGBA pictures as PNG files: signature, IHDR, one zlib IDAT, IEND.</summary>
static class Png
{
    static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Encodes straight-alpha RGBA bytes (4 per pixel, rows top to bottom).</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        using var file = new MemoryStream();
        file.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });

        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", Compress(Filter(width, height, rgba)));
        WriteChunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    /// <summary>
    /// Each row gets the filter (none, sub, up, average, Paeth) whose output has the smallest sum of
    /// absolute values, the usual rule of thumb for small files.
    /// </summary>
    static byte[] Filter(int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        // One extra byte per row holds the filter type, so a 2 x 2 picture has a stride of 8 and
        // takes 18 bytes.
        var output = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            // prev is negative on the first row, so the reads through it below are guarded by y >
            // 0.
            int row = y * stride, prev = row - stride;
            long bestScore = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= 4 ? rgba[row + i - 4] : 0;
                    int b = y > 0 ? rgba[prev + i] : 0;
                    int c = i >= 4 && y > 0 ? rgba[prev + i - 4] : 0;
                    int predictor = type switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        _ => Paeth(a, b, c),
                    };
                    // The cast wraps modulo 256, and a decoder undoes it by adding the predictor
                    // back: 10 - 20 is stored as 246.
                    var v = (byte)(rgba[row + i] - predictor);
                    candidate[i] = v;
                    // Bytes are scored as signed differences, so 246 counts as 10.
                    score += v < 128 ? v : 256 - v;
                }
                // The strict comparison lets the lower filter type win a tie.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    Array.Copy(candidate, best, stride);
                }
            }
            output[y * (stride + 1)] = bestType;
            Array.Copy(best, 0, output, y * (stride + 1) + 1, stride);
        }
        return output;
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // The format demands this tie order: a, then b, then c. With a = 50, b = 60, c = 50, p is
        // 60 and b is chosen.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static byte[] Compress(byte[] data)
    {
        using var buffer = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this using must end
        // before the buffer is read.
        using (var z = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(data);
        return buffer.ToArray();
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);

        uint crc = 0xFFFFFFFFu;
        // The checksum covers the type and the data but not the length, hence the start at 4.
        for (int i = 4; i < 8; i++) crc = CrcTable[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        WriteBigEndian(tail, 0, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    static void WriteBigEndian(byte[] target, int at, uint v)
    {
        target[at] = (byte)(v >> 24);
        target[at + 1] = (byte)(v >> 16);
        target[at + 2] = (byte)(v >> 8);
        target[at + 3] = (byte)v;
    }

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Each step shifts out one bit and folds in the polynomial if that bit was set. Entry
            // 128 shifts seven times to 1, then becomes 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
