/*
 * Turns PNG bytes into an RgbaImage in four passes: walk the chunks, inflate the joined pixel
 * data, undo the row filters, and widen each pixel to four channels. The header's size and colour
 * type fix the buffer sizes of the later passes. Malformed input that the checks catch is reported
 * as InvalidDataException carrying the caller's name for the data.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace FaceTracking.Imaging;

/// <summary>Reads 8-bit, non-interlaced PNG files (grey, grey with alpha, RGB, RGBA) into RGBA pictures.</summary>
public static class PngDecoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Decodes a PNG file.</summary>
    /// <exception cref="InvalidDataException">The file is not a PNG of a kind this reader handles.</exception>
    public static RgbaImage Read(string path) => Decode(File.ReadAllBytes(path), path);

    /// <summary>Decodes PNG bytes; <paramref name="name"/> names them in error messages.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG of a kind this reader handles.</exception>
    public static RgbaImage Decode(byte[] file, string name = "PNG data")
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException($"{name}: not a PNG file.");
        int width = 0, height = 0, colourType = -1;
        using var compressed = new MemoryStream();
        // The 12 bytes around a chunk's data are its length, type and trailing checksum, which is
        // stepped over.
        for (int at = 8; at + 12 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            // The 12L makes the sum a long, so a huge length cannot overflow past the check.
            if (length < 0 || at + 12L + length > file.Length)
                throw new InvalidDataException($"{name}: a chunk runs past the end of the file.");
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                colourType = data[9];
                if (data[8] != 8 || data[12] != 0 || colourType is not (0 or 2 or 4 or 6))
                    throw new InvalidDataException($"{name}: only 8-bit, non-interlaced grey, RGB and RGBA PNGs are read.");
                // The cap is 67,108,864 pixels; at four bytes each that is 268,435,456, so the int
                // products for strides and offsets below cannot overflow.
                if (width < 1 || height < 1 || (long)width * height > 64L << 20)
                    throw new InvalidDataException($"{name}: a {width}x{height} picture is outside what is read.");
            }
            else if (type == "IDAT")
            {
                // The chunks are pieces of one zlib stream and may split anywhere, so they are
                // joined before inflating.
                compressed.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            at += 12 + length;
        }
        if (colourType < 0)
            throw new InvalidDataException($"{name}: no IHDR chunk.");

        int channels = colourType switch { 0 => 1, 4 => 2, 2 => 3, _ => 4 };
        int stride = width * channels;
        // Each row carries one filter byte ahead of its pixels, hence stride + 1.
        var raw = new byte[(long)(stride + 1) * height];
        compressed.Position = 0;
        using (var inflater = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // A read may return fewer bytes than asked for, so the loop goes on until raw is
                // full; zero means the stream ended early.
                int n = inflater.Read(raw, read, raw.Length - read);
                if (n == 0)
                    throw new InvalidDataException($"{name}: the pixel data is truncated.");
                read += n;
            }
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var output = pixels.AsSpan(y * stride, stride);
            var previous = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int x = 0; x < stride; x++)
            {
                // a, b and c are the bytes to the left, above and above left, one whole pixel
                // apart, with zero beyond the border. They come from restored output, so rows must
                // run top down and bytes left to right.
                int a = x >= channels ? output[x - channels] : 0;
                int b = y > 0 ? previous[x] : 0;
                int c = x >= channels && y > 0 ? previous[x - channels] : 0;
                // The casts wrap modulo 256 as the filters require: 250 + 10 gives 4.
                output[x] = filter switch
                {
                    0 => line[x],
                    1 => (byte)(line[x] + a),
                    2 => (byte)(line[x] + b),
                    3 => (byte)(line[x] + ((a + b) >> 1)),
                    4 => (byte)(line[x] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"{name}: unknown row filter {filter}."),
                };
            }
        }

        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < width * height; i++, j += channels)
        {
            // Grey is repeated into R, G and B, and kinds without alpha become opaque.
            switch (channels)
            {
                case 1: rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = pixels[j]; rgba[4 * i + 3] = 255; break;
                case 2: rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = pixels[j]; rgba[4 * i + 3] = pixels[j + 1]; break;
                case 3: rgba[4 * i] = pixels[j]; rgba[4 * i + 1] = pixels[j + 1]; rgba[4 * i + 2] = pixels[j + 2]; rgba[4 * i + 3] = 255; break;
                default: pixels.AsSpan(j, 4).CopyTo(rgba.AsSpan(4 * i)); break;
            }
        }
        return new RgbaImage(rgba, width, height);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
