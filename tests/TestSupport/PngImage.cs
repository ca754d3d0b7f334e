/*
 * Walks the PNG's chunks, taking size and channel count from IHDR and gathering the IDAT data,
 * then inflates that data and undoes each row's filter. Rows must be decoded top to bottom and
 * left to right, because a filter predicts each byte from neighbours already decoded. The result
 * is row by row without padding, Channels bytes per pixel.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TestSupport;

/// <summary>Decodes the fixtures' 8-bit, non-interlaced RGB or RGBA PNGs to their stored bytes, untouched.</summary>
public sealed record PngImage(byte[] Pixels, int Width, int Height, int Channels)
{
    public static PngImage Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        // Starts after the 8-byte signature. A chunk is a 4-byte length, a 4-byte type, the data
        // and a 4-byte checksum, hence the step of 12 + length.
        for (int at = 8; at < file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bytes 8, 9 and 12 are bit depth, colour type (2 is RGB, 6 is RGBA) and interlace
                // method.
                if (data[8] != 8 || data[12] != 0 || data[9] is not (2 or 6))
                    throw new NotSupportedException($"{path}: only 8-bit non-interlaced RGB or RGBA PNGs are read here.");
                channels = data[9] == 2 ? 3 : 4;
            }
            else if (type == "IDAT")
                compressed.Write(data);
            at += 12 + length;
        }
        // The IDAT chunks together form one zlib stream, so inflating waits until all are joined.
        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress))
            zlib.CopyTo(inflated);
        byte[] raw = inflated.ToArray();
        int rowBytes = width * channels;
        var pixels = new byte[rowBytes * height];
        for (int y = 0; y < height; y++)
        {
            // Each inflated row has its filter byte in front: at 3 RGB pixels a row takes 10
            // bytes, so row 1 starts at raw[10].
            byte filter = raw[y * (rowBytes + 1)];
            var source = raw.AsSpan(y * (rowBytes + 1) + 1, rowBytes);
            var row = pixels.AsSpan(y * rowBytes, rowBytes);
            // Neighbours outside the picture count as 0, above the first row as well as left of
            // the first pixel.
            var above = y > 0 ? pixels.AsSpan((y - 1) * rowBytes, rowBytes) : new byte[rowBytes];
            for (int x = 0; x < rowBytes; x++)
            {
                int left = x >= channels ? row[x - channels] : 0;
                int up = above[x];
                int upLeft = x >= channels ? above[x - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"{path}: unknown PNG filter {filter}."),
                };
                // The cast keeps the sum modulo 256, as PNG filters require: 200 + 100 gives 44.
                row[x] = (byte)(source[x] + predictor);
            }
        }
        return new PngImage(pixels, width, height, channels);
    }

    /// <summary>
    /// Picks whichever of left, up and upper left is nearest to a + b - c, with ties going in that
    /// order. For 10, 20 and 15 the estimate is 15, so c is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
