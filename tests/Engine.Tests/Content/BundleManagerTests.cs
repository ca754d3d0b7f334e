/*
 * Checks that restarting the bundle manager's initialisation cannot let an older answer win. A
 * local server returns a valid manifest under one folder and 404 elsewhere, and the test starts a
 * second request while the first is still being handled. Each attempt overlaps the two at a
 * slightly different moment, and a final undisturbed start shows that the manager still works.
 */
namespace Engine.Tests.Content;

public sealed class BundleManagerTests : IDisposable
{
    /// <summary>
    /// A fresh name per test instance keeps runs from sharing cached bundles.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bundle-manager-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Serves <paramref name="manifest"/> as the manifest of the folder "listed/"; everything else is not found.</summary>
    private static LoopbackServer Serve(byte[] manifest) =>
        new(r => r.Path == $"/listed/{BundleSettings.PlatformFolder}/{BundleSettings.PlatformFolder}" ? LoopbackAnswer.Bytes(manifest) : LoopbackAnswer.Text("", 404));

    [Fact]
    public void Initialising_again_while_the_first_manifest_is_being_read_ends_with_the_second_answer()
    {
        // A long manifest takes a while to read once it has arrived: the second start lands inside that read.
        var hash = BundleHash.Parse(new string('a', 32));
        var manifest = new BundleManifest(Enumerable.Range(0, 40_000).Select(i => ($"bundle{i}", hash, (long)i))).ToBundle().ToBytes();
        using var server = Serve(manifest);
        var address = server.Address;
        // Declared after the server, so it is disposed first, while the server is still there.
        using var manager = new BundleManager(new BundleCache(_folder));

        for (var attempt = 0; attempt < 30; attempt++)
        {
            manager.SetSourceURL(address + "listed/");
            var first = manager.Initialize();
            while (manager.ManifestBytesReceived < manifest.Length && !first.Condition()) Thread.Yield();
            // Waits 0 to 5 ms in turn once all bytes have arrived, so that over 30 attempts the
            // second start meets different stages of the read.
            Thread.Sleep(attempt % 6);

            manager.SetSourceURL(address + "missing/");
            var second = manager.Initialize();
            // Starting again must release whoever waits for the first operation at once, or that
            // waiter could hang.
            Assert.True(first.Condition());
            while (!second.Condition()) Thread.Sleep(1);

            // The second answer is a 404, so a manifest here would mean that the first read
            // finished late and overwrote the newer result.
            Assert.Null(manager.Manifest);
            Assert.Contains("missing/", manager.ManifestError);
        }

        manager.SetSourceURL(address + "listed/");
        var last = manager.Initialize();
        while (!last.Condition()) Thread.Sleep(1);
        // Success must also clear the error left by the last failed attempt.
        Assert.Equal("", manager.ManifestError);
        Assert.Equal(40_000, manager.Manifest!.GetAllAssetBundles().Length);
    }
}
