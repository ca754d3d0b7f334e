using System.Net;

namespace Engine.Tests.Content;

public sealed class BundleManagerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bundle-manager-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Serves <paramref name="manifest"/> as the manifest of the folder "listed/"; everything else is not found.</summary>
    private static (HttpListener Server, string Address) Serve(byte[] manifest)
    {
        for (var port = 20000 + Random.Shared.Next(20000); ; port++)
        {
            var server = new HttpListener();
            var address = $"http://127.0.0.1:{port}/";
            server.Prefixes.Add(address);
            try
            {
                server.Start();
            }
            catch (HttpListenerException)
            {
                continue;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var context = await server.GetContextAsync();
                        using var response = context.Response;
                        var listed = context.Request.Url!.AbsolutePath == $"/listed/{BundleManager.PlatformFolder}/{BundleManager.PlatformFolder}";
                        response.StatusCode = listed ? 200 : 404;
                        if (listed) await response.OutputStream.WriteAsync(manifest);
                    }
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
            });
            return (server, address);
        }
    }

    [Fact]
    public void Initialising_again_while_the_first_manifest_is_being_read_ends_with_the_second_answer()
    {
        // A long manifest takes a while to read once it has arrived: the second start lands inside that read.
        var hash = BundleHash.Parse(new string('a', 32));
        var manifest = new BundleManifest(Enumerable.Range(0, 40_000).Select(i => ($"bundle{i}", hash, (long)i))).ToBundle().ToBytes();
        var (server, address) = Serve(manifest);
        using var _ = server;
        using var manager = new BundleManager(new BundleCache(_folder));

        for (var attempt = 0; attempt < 30; attempt++)
        {
            manager.SetSourceURL(address + "listed/");
            var first = manager.Initialize();
            while (manager.ManifestBytesReceived < manifest.Length && !first.Condition()) Thread.Yield();
            Thread.Sleep(attempt % 6);

            manager.SetSourceURL(address + "missing/");
            var second = manager.Initialize();
            Assert.True(first.Condition());
            while (!second.Condition()) Thread.Sleep(1);

            Assert.Null(manager.Manifest);
            Assert.Contains("missing/", manager.ManifestError);
        }

        manager.SetSourceURL(address + "listed/");
        var last = manager.Initialize();
        while (!last.Condition()) Thread.Sleep(1);
        Assert.Equal("", manager.ManifestError);
        Assert.Equal(40_000, manager.Manifest!.GetAllAssetBundles().Length);
    }
}
