namespace Engine.Tests.Content;

public sealed class BundleManagerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bundle-manager-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void Initializing_again_while_the_first_manifest_arrives_keeps_only_the_second_answer()
    {
        var manifest = new BundleManifest([("facepaintbundle", new BundleHash(42), 3)]).ToBundle().ToBytes();
        using var good = new LoopbackServer(LoopbackAnswer.Bytes(manifest));
        using var missing = new LoopbackServer(LoopbackAnswer.Text("no such folder", 404));
        using var manager = new BundleManager(new BundleCache(_folder));

        // The first request (a good manifest) is let go at ever later moments before the second (a missing folder)
        // replaces it, so that some of its answers arrive while it is being read: none may stand for the second.
        for (int attempt = 0; attempt < 300; attempt++)
        {
            manager.SetSourceURL(good.Address);
            manager.Initialize();
            Thread.SpinWait(attempt * 200);
            manager.SetSourceURL(missing.Address);
            var wait = manager.Initialize();
            SpinWait.SpinUntil(wait.Condition, TimeSpan.FromSeconds(10));

            Assert.False(manager.IsLoadingManifest, $"attempt {attempt}: still loading");
            Assert.Null(manager.Manifest);
            Assert.Contains("404", manager.ManifestError);
        }
    }
}
