/*
 * Exercises the on-disk cache that keeps a bundle's bytes under its name and content hash. Tests
 * store bytes with Store, sometimes damage the file found through PathOf, and then see what
 * TryLoad returns and what remains in the bundle's folder. Bundles come from
 * ContentBundleTests.Sample or a small writer.
 */
namespace Engine.Tests.Content;

public sealed class BundleCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the cases never share a folder and can
    /// run without seeing one another's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bundle-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may be missing, since a test whose Store is refused need not have created it.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_stored_version_loads_checked_and_replaces_the_older_versions()
    {
        var cache = new BundleCache(_folder);
        var old = new ContentBundleWriter().AddText("a.txt", "old").ToBytes();
        var current = ContentBundleTests.Sample();
        cache.Store("facepaintbundle", ContentBundle.HashOf(old), old);
        // Storing the second version drops the first: Versions then lists only the new hash and
        // loading the old one gives null.
        cache.Store("facepaintbundle", ContentBundle.HashOf(current), current);

        Assert.Equal([ContentBundle.HashOf(current)], cache.Versions("facepaintbundle"));
        var loaded = cache.TryLoad("facepaintbundle", ContentBundle.HashOf(current), out var problem);
        Assert.Null(problem);
        Assert.Equal(ContentBundle.HashOf(current), loaded!.Hash);
        Assert.Null(cache.TryLoad("facepaintbundle", ContentBundle.HashOf(old), out _));
        Assert.Empty(Directory.GetFiles(Path.Combine(_folder, "facepaintbundle"), "*.tmp"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("altered")]
    [InlineData("another version")]
    public void A_damaged_copy_is_never_used_and_is_removed(string damage)
    {
        var cache = new BundleCache(_folder);
        var file = ContentBundleTests.Sample();
        var hash = ContentBundle.HashOf(file);
        cache.Store("facepaintbundle", hash, file);
        var path = cache.PathOf("facepaintbundle", hash);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(path, file[..(file.Length / 2)]); break;
            // Changes the array in place, which is harmless here because the hash was taken and
            // the good copy stored beforehand.
            case "altered": file[file.Length / 2] ^= 1; File.WriteAllBytes(path, file); break;
            // This is a well-formed bundle, so only comparing its hash with the requested one can
            // expose it.
            default: File.WriteAllBytes(path, new ContentBundleWriter().AddText("x", "y").ToBytes()); break;
        }

        Assert.Null(cache.TryLoad("facepaintbundle", hash, out var problem));
        Assert.Contains("facepaintbundle", problem);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Two_writers_at_once_leave_one_whole_copy()
    {
        var cache = new BundleCache(_folder);
        var file = ContentBundleTests.Sample();
        var hash = ContentBundle.HashOf(file);
        // Every iteration uses its own BundleCache, so a lock held inside one instance could not
        // keep the writers apart; they meet only in the file system.
        Parallel.For(0, 8, _ => new BundleCache(_folder).Store("facepaintbundle", hash, file));

        Assert.NotNull(cache.TryLoad("facepaintbundle", hash, out _));
        Assert.Single(Directory.GetFiles(Path.Combine(_folder, "facepaintbundle")));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("")]
    public void Bundle_names_cannot_leave_the_cache_folder(string name)
    {
        var cache = new BundleCache(_folder);
        // The name becomes a folder under the cache root, so separators, parent steps and the
        // empty name must be rejected.
        Assert.Throws<ArgumentException>(() => cache.Store(name, default, ContentBundleTests.Sample()));
    }
}
