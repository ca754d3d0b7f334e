/*
 * Packs named networks into one byte array and unpacks them again, with all integers
 * little-endian. Write lays the entries out after a reserved header, then fills in the header and
 * appends the hash. Read checks the header through ReadDeclaredLength, then the exact length and
 * the hash, and only then walks the entries with Take, which moves a shared cursor forward. The
 * field order in Write and Read must stay identical, and a layout change needs a new Version so
 * that older readers reject the file.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace FaceTracking.Networks;

/// <summary>
/// Our packed model file: a 16-byte header ("FTNW", version, entry count, total length), then per network its name,
/// its weights manifest and its weight bytes, and a SHA-256 of everything before it so truncation and corruption show.
/// Shared as source with the build-time packer, so it depends on nothing but the base library.
/// </summary>
internal static class ModelPackage
{
    public const int HeaderLength = 16;
    public const int ChecksumLength = 32;
    public const ushort Version = 1;
    /// <summary>
    /// 268,435,456 bytes; a length accepted by ReadDeclaredLength therefore fits in an int, which
    /// the casts in Read rely on.
    /// </summary>
    public const long MaxLength = 256L << 20;
    static ReadOnlySpan<byte> Magic => "FTNW"u8;

    /// <summary>One network inside a package: its name, its tfjs weights manifest (JSON) and its weight bytes.</summary>
    public sealed record Entry(string Name, byte[] Manifest, byte[] Weights);

    /// <summary>
    /// Builds the whole file in memory. One entry with a 1-byte name, a 2-byte manifest and 4
    /// weight bytes takes 16 + (2 + 1 + 4 + 4 + 2 + 4) + 32 = 65 bytes.
    /// </summary>
    public static byte[] Write(IReadOnlyList<Entry> entries)
    {
        using var body = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderLength];
        // Reserves the header's place, since the total length is known only after the entries are
        // written.
        body.Write(header);
        Span<byte> number = stackalloc byte[4];
        foreach (var entry in entries)
        {
            byte[] name = Encoding.UTF8.GetBytes(entry.Name);
            // The length counts UTF-8 bytes, not characters; above 65,535 the checked cast throws
            // OverflowException instead of wrapping.
            BinaryPrimitives.WriteUInt16LittleEndian(number, checked((ushort)name.Length));
            body.Write(number[..2]);
            body.Write(name);
            BinaryPrimitives.WriteUInt32LittleEndian(number, checked((uint)entry.Manifest.Length));
            body.Write(number);
            BinaryPrimitives.WriteUInt32LittleEndian(number, checked((uint)entry.Weights.Length));
            body.Write(number);
            body.Write(entry.Manifest);
            body.Write(entry.Weights);
        }
        // The declared total includes the checksum itself.
        long total = body.Length + ChecksumLength;
        byte[] file = new byte[total];
        body.ToArray().CopyTo(file, 0);
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), checked((ushort)entries.Count));
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(8), total);
        // Must come last: the hash covers the header too, so any later change to it would make
        // Read fail.
        SHA256.HashData(file.AsSpan(0, (int)(total - ChecksumLength)), file.AsSpan((int)(total - ChecksumLength)));
        return file;
    }

    /// <summary>The total length the header declares, after checking the magic, the version and the length's range.</summary>
    public static long ReadDeclaredLength(ReadOnlySpan<byte> fileStart, string source)
    {
        // Only the first 16 bytes are needed, so the length can be learned before the rest is
        // loaded.
        if (fileStart.Length < HeaderLength)
            throw new InvalidDataException($"{source}: {fileStart.Length} bytes is too short for a model file header.");
        if (!fileStart[..4].SequenceEqual(Magic))
            throw new InvalidDataException($"{source}: not a packed face model file (bad magic).");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(fileStart[4..]);
        if (version != Version)
            throw new InvalidDataException($"{source}: model file version {version} is not supported (expected {Version}).");
        long total = BinaryPrimitives.ReadInt64LittleEndian(fileStart[8..]);
        // The minimum is 48 bytes, a package with no entries; the signed read makes huge values
        // negative, and they fail here too.
        if (total < HeaderLength + ChecksumLength || total > MaxLength)
            throw new InvalidDataException($"{source}: the header declares an impossible length of {total} bytes.");
        return total;
    }

    /// <summary>
    /// Returns the entries in file order, or throws InvalidDataException when a check fails.
    /// </summary>
    public static List<Entry> Read(ReadOnlySpan<byte> file, string source)
    {
        long total = ReadDeclaredLength(file, source);
        if (file.Length < total)
            throw new InvalidDataException($"{source}: truncated, {file.Length} of {total} bytes.");
        if (file.Length > total)
            throw new InvalidDataException($"{source}: {file.Length - total} unexpected bytes after the declared end.");
        var content = file[..(int)(total - ChecksumLength)];
        Span<byte> hash = stackalloc byte[ChecksumLength];
        SHA256.HashData(content, hash);
        if (!hash.SequenceEqual(file[(int)(total - ChecksumLength)..]))
            throw new InvalidDataException($"{source}: checksum mismatch, the file is corrupt.");

        int count = BinaryPrimitives.ReadUInt16LittleEndian(file[6..]);
        var entries = new List<Entry>(count);
        int at = HeaderLength;
        for (int i = 0; i < count; i++)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(Take(content, ref at, 2, source));
            string name = Encoding.UTF8.GetString(Take(content, ref at, nameLength, source));
            long manifestLength = BinaryPrimitives.ReadUInt32LittleEndian(Take(content, ref at, 4, source));
            long weightsLength = BinaryPrimitives.ReadUInt32LittleEndian(Take(content, ref at, 4, source));
            // ToArray copies the bytes, so an entry does not depend on the caller's buffer.
            byte[] manifest = Take(content, ref at, manifestLength, source).ToArray();
            byte[] weights = Take(content, ref at, weightsLength, source).ToArray();
            entries.Add(new Entry(name, manifest, weights));
        }
        // The entries must end exactly where the checksum begins.
        if (at != content.Length)
            throw new InvalidDataException($"{source}: {content.Length - at} bytes left over after {count} entries.");
        return entries;
    }

    /// <summary>
    /// Returns the next bytes and advances the cursor past them. The length stays a long so that a
    /// stored uint above int.MaxValue is compared at its true value rather than turning negative.
    /// </summary>
    static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> content, ref int at, long length, string source)
    {
        if (length > content.Length - at)
            throw new InvalidDataException($"{source}: an entry runs past the end of the file.");
        var slice = content.Slice(at, (int)length);
        at += (int)length;
        return slice;
    }
}
