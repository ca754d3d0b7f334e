using Bundles;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// The versioned bundle cache: one file per bundle name and content hash, under the user's XDG cache folder
/// (<c>bundles/NAME/HASH.bundle</c>). Files are written atomically and checked against their hash when loaded; a
/// damaged copy is deleted, never used. Storing a version prunes the older versions of that bundle. Two processes may
/// share the folder: each writes through temporary files of its own and a reader only ever sees whole files.
/// </summary>
public sealed class BundleCache
{
    private const string Extension = ".bundle";
    // Another process may be writing a temporary file right now; only leftovers older than this are removed.
    private static readonly TimeSpan StaleTemporary = TimeSpan.FromHours(1);

    public BundleCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    /// <summary>True once the cache folder exists (it is made on first use); false when it cannot be made.</summary>
    public bool Ready => TryPrepare(out _);

    /// <summary>Makes the cache folder when it is missing; false, with the reason, when it cannot be made (a file in its place, no permission).</summary>
    public bool TryPrepare(out string problem)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>$XDG_CACHE_HOME/PROGRAM/bundles, or ~/.cache/PROGRAM/bundles (<see cref="ProgramFiles.Name"/>).</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(xdg, ProgramFiles.Name, "bundles");
    }

    public string PathOf(string bundleName, BundleHash hash) => Path.Combine(FolderOf(bundleName), hash + Extension);

    public bool Contains(string bundleName, BundleHash hash) => File.Exists(PathOf(bundleName, hash));

    /// <summary>The hashes of the cached versions of a bundle.</summary>
    public IReadOnlyList<BundleHash> Versions(string bundleName)
    {
        var folder = FolderOf(bundleName);
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*" + Extension)
            .Select(f => BundleHash.TryParse(Path.GetFileNameWithoutExtension(f), out var h) ? (BundleHash?)h : null)
            .OfType<BundleHash>().ToList();
    }

    /// <summary>
    /// The cached copy of that version, checked; null when there is none. A copy that fails its checksum or whose
    /// content is another version is deleted, and <paramref name="problem"/> says why.
    /// </summary>
    public ContentBundle? TryLoad(string bundleName, BundleHash hash, out string? problem)
    {
        problem = null;
        var path = PathOf(bundleName, hash);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the cached copy of {bundleName} cannot be read: {e.Message}";
            return null;
        }
        try
        {
            var bundle = ContentBundle.Open(bytes, bundleName);
            if (bundle.Hash == hash) return bundle;
            problem = $"the cached copy of {bundleName} {hash} holds version {bundle.Hash}";
        }
        catch (ContentBundleException e)
        {
            problem = $"the cached copy of {bundleName} {hash} is damaged: {e.Message}";
        }
        TryDelete(path);
        return null;
    }

    /// <summary>
    /// The newest whole cached version of a bundle, checked, whichever it is; null when there is none. Damaged copies
    /// found on the way are deleted, and <paramref name="problem"/> says why.
    /// </summary>
    public ContentBundle? TryLoadNewest(string bundleName, out string? problem)
    {
        problem = null;
        var newestFirst = Versions(bundleName).OrderByDescending(h => File.GetLastWriteTimeUtc(PathOf(bundleName, h)));
        foreach (var hash in newestFirst)
        {
            if (TryLoad(bundleName, hash, out var damaged) is { } bundle) return bundle;
            problem ??= damaged;
        }
        return null;
    }

    /// <summary>Stores a checked bundle file as its version and removes the bundle's other versions.</summary>
    public void Store(string bundleName, BundleHash hash, ReadOnlySpan<byte> file)
    {
        var path = PathOf(bundleName, hash);
        AtomicFile.Write(path, file);
        Prune(bundleName, keep: hash);
    }

    /// <summary>Deletes every version of the bundle but one, and temporary files that a stopped process left behind.</summary>
    public void Prune(string bundleName, BundleHash keep)
    {
        var folder = FolderOf(bundleName);
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(".tmp", StringComparison.Ordinal))
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleTemporary) TryDelete(file);
            }
            else if (name.EndsWith(Extension, StringComparison.Ordinal) && name != keep + Extension)
            {
                TryDelete(file);
            }
        }
    }

    private string FolderOf(string bundleName)
    {
        if (!BundleManifest.IsValidBundleName(bundleName)) throw new ArgumentException($"'{bundleName}' is not a bundle name", nameof(bundleName));
        return Path.Combine(Folder, bundleName);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
