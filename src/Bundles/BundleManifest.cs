using System.Text.Json;

namespace Bundles;

/// <summary>
/// The manifest of a bundle folder: each bundle's name with its content hash and size. It travels as a bundle of its
/// own (named after the platform folder) whose one text asset, <see cref="AssetName"/>, holds
/// <c>{"bundles":[{"name":"...","hash":"32 hex digits","size":123}]}</c>.
/// </summary>
public sealed class BundleManifest
{
    public const string AssetName = "assetbundlemanifest";
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly Dictionary<string, (BundleHash Hash, long Size)> _bundles;
    private readonly string[] _names;

    public BundleManifest(IEnumerable<(string Name, BundleHash Hash, long Size)> bundles)
    {
        var list = bundles.ToList();
        _names = list.Select(b => b.Name).ToArray();
        _bundles = new Dictionary<string, (BundleHash, long)>(StringComparer.Ordinal);
        foreach (var (name, hash, size) in list)
        {
            if (!IsValidBundleName(name)) throw new ArgumentException($"'{name}' is not a bundle name");
            if (size < 0) throw new ArgumentException($"bundle '{name}' has a negative size");
            if (!_bundles.TryAdd(name, (hash, size))) throw new ArgumentException($"bundle '{name}' is listed twice");
        }
    }

    /// <summary>Bundle names become file and folder names, so only plain names are accepted.</summary>
    public static bool IsValidBundleName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 128 && name != "." && name != ".."
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    public bool Contains(string bundleName) => _bundles.ContainsKey(bundleName);

    /// <summary>The bundle's content hash; the zero hash when the manifest does not list it.</summary>
    public BundleHash GetAssetBundleHash(string bundleName) => _bundles.TryGetValue(bundleName, out var b) ? b.Hash : default;

    /// <summary>The bundle file's size in bytes; 0 when not listed.</summary>
    public long GetAssetBundleSize(string bundleName) => _bundles.TryGetValue(bundleName, out var b) ? b.Size : 0;

    /// <summary>Reads the manifest from its bundle.</summary>
    /// <exception cref="ContentBundleException">The bundle holds no manifest, or one that cannot be read.</exception>
    public static BundleManifest FromBundle(ContentBundle bundle)
    {
        var text = bundle.LoadText(AssetName) ?? throw new ContentBundleException($"bundle '{bundle.Name}' holds no {AssetName}");
        try
        {
            using var document = JsonDocument.Parse(text);
            var list = new List<(string, BundleHash, long)>();
            foreach (var entry in document.RootElement.GetProperty("bundles").EnumerateArray())
            {
                var name = entry.GetProperty("name").GetString() ?? "";
                var hashText = entry.GetProperty("hash").GetString();
                if (!BundleHash.TryParse(hashText, out var hash)) throw new FormatException($"bundle '{name}' has the hash '{hashText}'");
                list.Add((name, hash, entry.GetProperty("size").GetInt64()));
            }
            return new BundleManifest(list);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new ContentBundleException($"the manifest in bundle '{bundle.Name}' cannot be read: {e.Message}");
        }
    }

    /// <summary>The manifest as the bundle that carries it.</summary>
    public ContentBundleWriter ToBundle()
    {
        var json = JsonSerializer.Serialize(new
        {
            bundles = _names.Select(n => new { name = n, hash = _bundles[n].Hash.ToString(), size = _bundles[n].Size }),
        }, Indented);
        return new ContentBundleWriter().AddText(AssetName, json + "\n");
    }
}
