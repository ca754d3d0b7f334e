using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Bundles;

/// <summary>
/// A loaded content bundle: one file holding named pictures, texts and byte assets (docs/content-bundle.md).
/// The whole file is checked against its checksum before any asset is read. Names are listed in lower case and found
/// ignoring letter case. A program that decodes the pictures keeps what it decoded with the bundle
/// (<see cref="Attached{T}"/>), so that unloading the bundle releases it.
/// </summary>
public sealed class ContentBundle : IDisposable
{
    private readonly byte[] _file;
    private readonly Dictionary<string, Entry> _entries;
    private readonly string[] _names;
    private readonly Dictionary<Type, IDisposable> _attached = [];
    private readonly Lock _attachLock = new();

    private readonly record struct Entry(string Name, ContentAssetKind Kind, int Offset, int Length);

    private ContentBundle(string name, byte[] file, BundleHash hash, Entry[] entries)
    {
        Name = name;
        _file = file;
        Hash = hash;
        _names = entries.Select(e => e.Name).ToArray();
        _entries = entries.ToDictionary(e => e.Name, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>The bundle's name (the file name it was served or stored under).</summary>
    public string Name { get; }

    /// <summary>The content hash: the first 128 bits of the file's checksum.</summary>
    public BundleHash Hash { get; }

    /// <summary>Size of the bundle file in bytes.</summary>
    public long Length => _file.Length;

    public bool IsUnloaded { get; private set; }

    /// <summary>Checks and opens a bundle file held in memory; the array is kept, not copied.</summary>
    /// <exception cref="ContentBundleException">The bytes are not a whole, unaltered bundle.</exception>
    public static ContentBundle Open(byte[] file, string name = "")
    {
        ArgumentNullException.ThrowIfNull(file);
        var label = name.Length > 0 ? $"bundle '{name}'" : "bundle";
        var minimum = ContentBundleFormat.HeaderLength + ContentBundleFormat.ChecksumLength;
        if (file.Length < minimum || !file.AsSpan(0, 8).SequenceEqual(ContentBundleFormat.Magic))
            throw new ContentBundleException($"{label} is not a content bundle ({file.Length} bytes without the bundle header)");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8));
        if (version != ContentBundleFormat.Version)
            throw new ContentBundleException($"{label} has format version {version}; this program reads version {ContentBundleFormat.Version}");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        var declared = BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(16));
        if (declared != (ulong)file.Length)
            throw new ContentBundleException($"{label} is {file.Length} bytes long but its header says {declared}: the file is truncated or extended");
        var body = file.Length - ContentBundleFormat.ChecksumLength;
        Span<byte> digest = stackalloc byte[ContentBundleFormat.ChecksumLength];
        SHA256.HashData(file.AsSpan(0, body), digest);
        if (!CryptographicOperations.FixedTimeEquals(digest, file.AsSpan(body)))
            throw new ContentBundleException($"{label} fails its checksum: the file was altered or damaged");
        return new ContentBundle(name, file, BundleHash.FromDigest(digest), ReadListing(file, count, body, label));
    }

    /// <summary>Reads and opens a bundle file; the bundle is named after the file.</summary>
    public static ContentBundle Load(string path) => Open(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <summary>The content hash of a bundle file's bytes, without checking them.</summary>
    public static BundleHash HashOf(ReadOnlySpan<byte> file)
    {
        if (file.Length < ContentBundleFormat.ChecksumLength) throw new ContentBundleException("too short for a bundle");
        return BundleHash.FromDigest(file[^ContentBundleFormat.ChecksumLength..]);
    }

    private static Entry[] ReadListing(byte[] file, uint count, int body, string label)
    {
        var entries = new Entry[count];
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var at = ContentBundleFormat.HeaderLength;
        var decoder = new UTF8Encoding(false, throwOnInvalidBytes: true);
        for (var i = 0; i < count; i++)
        {
            if (at + 2 > body) throw Broken(label, "its listing runs past the end of the file");
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at));
            if (nameLength == 0 || nameLength > ContentBundleFormat.MaxNameBytes || at + 2 + nameLength + 17 > body)
                throw Broken(label, $"entry {i} has a bad name length");
            string name;
            try { name = decoder.GetString(file, at + 2, nameLength); }
            catch (DecoderFallbackException) { throw Broken(label, $"entry {i} has a name that is not UTF-8"); }
            at += 2 + nameLength;
            var kind = (ContentAssetKind)file[at];
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(at + 1));
            var length = BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(at + 9));
            at += 17;
            if (!Enum.IsDefined(kind)) throw Broken(label, $"asset '{name}' has unknown kind {(byte)kind}");
            if (offset > (ulong)body || length > (ulong)body - offset) throw Broken(label, $"asset '{name}' lies outside the file");
            if (!seen.Add(name)) throw Broken(label, $"asset '{name}' is listed twice");
            entries[i] = new Entry(name, kind, (int)offset, (int)length);
        }
        foreach (var e in entries)
            if (e.Length > 0 && e.Offset < at) throw Broken(label, $"asset '{e.Name}' overlaps the listing");
        return entries;
    }

    private static ContentBundleException Broken(string label, string what) => new($"{label} is malformed: {what}");

    /// <summary>Every asset name, in lower case, in the bundle's listing order.</summary>
    public IReadOnlyList<string> AssetNames => _names;

    public string[] GetAllAssetNames() => (string[])_names.Clone();

    public bool Contains(string name) => _entries.ContainsKey(name);

    public ContentAssetKind? KindOf(string name) => _entries.TryGetValue(name, out var e) ? e.Kind : null;

    /// <summary>The asset's bytes, whatever its kind; null when the bundle has no such asset.</summary>
    public ReadOnlyMemory<byte>? LoadMemory(string name)
    {
        ThrowIfUnloaded();
        return _entries.TryGetValue(name, out var e) ? _file.AsMemory(e.Offset, e.Length) : (ReadOnlyMemory<byte>?)null;
    }

    /// <summary>A copy of the asset's bytes (for a caller that keeps or pins them); null when absent.</summary>
    public byte[]? LoadBytes(string name) => LoadMemory(name)?.ToArray();

    /// <summary>A text asset as UTF-8 text; null when absent or not a text.</summary>
    public string? LoadText(string name)
    {
        ThrowIfUnloaded();
        return _entries.TryGetValue(name, out var e) && e.Kind == ContentAssetKind.Text
            ? Encoding.UTF8.GetString(_file, e.Offset, e.Length)
            : null;
    }

    /// <summary>The name as listed (lower case) of an asset found ignoring letter case; null when absent.</summary>
    public string? ListedName(string name) => _entries.TryGetValue(name, out var e) ? e.Name : null;

    /// <summary>
    /// The state of type <typeparamref name="T"/> kept with this bundle (decoded pictures, say), made on the first call;
    /// it is disposed when the bundle is unloaded.
    /// </summary>
    public T Attached<T>(Func<T> create) where T : class, IDisposable
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (_attachLock)
        {
            ThrowIfUnloaded();
            if (_attached.TryGetValue(typeof(T), out var kept)) return (T)kept;
            var made = create();
            _attached[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>Releases what was kept with the bundle; the bundle can no longer be read.</summary>
    public void Unload()
    {
        lock (_attachLock)
        {
            IsUnloaded = true;
            foreach (var kept in _attached.Values) kept.Dispose();
            _attached.Clear();
        }
    }

    public void Dispose() => Unload();

    public override string ToString() => $"{Name} ({_names.Length} assets, {Length} bytes, {Hash})";

    private void ThrowIfUnloaded()
    {
        if (IsUnloaded) throw new ObjectDisposedException(Name, $"bundle '{Name}' was unloaded");
    }
}
