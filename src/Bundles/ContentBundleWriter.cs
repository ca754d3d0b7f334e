using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Bundles;

/// <summary>
/// Collects assets and writes them as one bundle file. Names are stored in lower case, in the order they were added;
/// the same assets in the same order always give the same bytes and so the same content hash.
/// </summary>
public sealed class ContentBundleWriter
{
    private readonly List<(string Name, ContentAssetKind Kind, byte[] Data)> _assets = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public int Count => _assets.Count;

    public ContentBundleWriter Add(string name, ContentAssetKind kind, ReadOnlySpan<byte> data)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), $"{kind} is not an asset kind");
        var stored = name.ToLowerInvariant();
        if (Encoding.UTF8.GetByteCount(stored) > ContentBundleFormat.MaxNameBytes)
            throw new ArgumentException($"asset name '{name}' is longer than {ContentBundleFormat.MaxNameBytes} bytes", nameof(name));
        if (!_names.Add(stored)) throw new ArgumentException($"the bundle already has an asset named '{stored}'", nameof(name));
        _assets.Add((stored, kind, data.ToArray()));
        return this;
    }

    public ContentBundleWriter AddText(string name, string text) => Add(name, ContentAssetKind.Text, Encoding.UTF8.GetBytes(text));

    public ContentBundleWriter AddBytes(string name, ReadOnlySpan<byte> data) => Add(name, ContentAssetKind.Bytes, data);

    /// <summary>Adds an encoded PNG or JPEG picture; anything else is refused, so a reader never meets an undecodable picture.</summary>
    public ContentBundleWriter AddPicture(string name, ReadOnlySpan<byte> encoded)
    {
        if (!IsPng(encoded) && !IsJpeg(encoded)) throw new ArgumentException($"picture '{name}' is neither PNG nor JPEG", nameof(encoded));
        return Add(name, ContentAssetKind.Picture, encoded);
    }

    public byte[] ToBytes()
    {
        var names = _assets.Select(a => Encoding.UTF8.GetBytes(a.Name)).ToArray();
        long listing = names.Sum(n => (long)ContentBundleFormat.EntryFixedLength + n.Length);
        long data = _assets.Sum(a => (long)a.Data.Length);
        long length = ContentBundleFormat.HeaderLength + listing + data + ContentBundleFormat.ChecksumLength;
        if (length > Array.MaxLength) throw new InvalidOperationException($"a bundle of {length} bytes does not fit in memory");
        var file = new byte[length];
        ContentBundleFormat.WriteHeader(file, _assets.Count, length);
        var at = ContentBundleFormat.HeaderLength;
        long offset = ContentBundleFormat.HeaderLength + listing;
        for (var i = 0; i < _assets.Count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(at), (ushort)names[i].Length);
            names[i].CopyTo(file, at + 2);
            at += 2 + names[i].Length;
            file[at++] = (byte)_assets[i].Kind;
            BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(at), (ulong)offset);
            BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(at + 8), (ulong)_assets[i].Data.Length);
            at += 16;
            _assets[i].Data.CopyTo(file, offset);
            offset += _assets[i].Data.Length;
        }
        SHA256.HashData(file.AsSpan(0, (int)offset), file.AsSpan((int)offset));
        return file;
    }

    /// <summary>Writes the bundle through a temporary file; an identical file already there is left untouched.</summary>
    public BundleHash WriteTo(string path)
    {
        var bytes = ToBytes();
        AtomicFile.WriteIfChanged(path, bytes);
        return ContentBundle.HashOf(bytes);
    }

    internal static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

    internal static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
}
