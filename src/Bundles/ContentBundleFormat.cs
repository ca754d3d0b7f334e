using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Bundles;

/// <summary>
/// The bundle file's fixed parts (docs/content-bundle.md): a 24-byte header, the listing, the assets' bytes and a
/// SHA-256 of everything before it, whose first 16 bytes are the bundle's content hash.
/// </summary>
internal static class ContentBundleFormat
{
    public static ReadOnlySpan<byte> Magic => BundleSettings.MagicBytes;
    public const uint Version = 1;
    public const int HeaderLength = 24;
    public const int ChecksumLength = SHA256.HashSizeInBytes;
    public const int EntryFixedLength = 2 + 1 + 8 + 8;
    public const int MaxNameBytes = 1024;

    public static void WriteHeader(Span<byte> header, int count, long fileLength)
    {
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], Version);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)count);
        BinaryPrimitives.WriteUInt64LittleEndian(header[16..], (ulong)fileLength);
    }
}
