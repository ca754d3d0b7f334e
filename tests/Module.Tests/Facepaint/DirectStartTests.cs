/*
 * Opens a camera screen through SplashRun against a local content server and runs frames until the
 * loading picture or the connection alert reaches a given alpha. What the server publishes and
 * what the cache folder holds must be settled before the run is created, since the screen starts
 * loading by itself. Failures are made by deleting the manifest file and undone by writing its
 * bytes back. Other tests use a server that pauses between pieces, so that states which last only
 * as long as the download can be seen.
 */
using ClubModule.Facepaint;
using ClubModule.Scenes;
using com.facetracker.videocapture;

namespace Module.Tests.Facepaint;

/// <summary>
/// The face-paint camera screens opened without their splash (`App ar`, `--scene MedalsFacepaint`): each loads the
/// bundle itself, from a whole cached copy without the network, else through the manifest and the download, against
/// the real club services and a real cache folder.
/// </summary>
public sealed class DirectStartTests : IDisposable
{
    private readonly SplashContent _content = new();
    /// <summary>
    /// A new name for each test instance, so a test begins without a cached bundle unless it stores
    /// one itself.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "direct-cache-" + Guid.NewGuid().ToString("N"));
    private readonly string _previousSource = VideoCaptureAPI.Source;

    public DirectStartTests() => VideoCaptureAPI.Source = Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png");

    public void Dispose()
    {
        VideoCaptureAPI.Source = _previousSource;
        _content.Dispose();
        // Also covers a folder that was never created, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_cache, true); } catch (IOException) { }
    }

    public static TheoryData<string, bool> Screens => new()
    {
        { FacePaintArScene.Name, false },
        { FacePaintArScene.Name, true },
        { MedalsFacepaintScene.Name, false },
        { MedalsFacepaintScene.Name, true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_opened_directly_loads_the_bundle_from_the_cache_or_the_server(string scene, bool cached)
    {
        if (cached)
        {
            new BundleCache(_cache).Store("facepaintbundle", _content.Hash, _content.Bundle);
            // Offline: a whole cached copy needs no network.
            _content.Stop();
        }
        using var run = new SplashRun(_content.BaseUrl, _cache, scene: scene);
        // Stops on either outcome, so a failed load ends the wait at once and shows up in the
        // alert assertion below.
        run.RunUntil(() => Loading(run) == 0 || Alert(run) == 1);

        Assert.Equal(0f, Alert(run));
        Assert.Equal(0f, Loading(run));
        Assert.Equal(_content.Hash, run.Manager.asset_bundle!.Hash);
        // The log line is what tells the two ways apart; the screen looks the same after both.
        Assert.True(run.Logged($"facepaintbundle {_content.Hash} " + (cached ? "from the cache" : $"downloaded, {_content.Bundle.Length} bytes")));
        // A separate BundleCache on the same folder finds the bundle, so a download has been
        // stored there for the next start.
        Assert.True(new BundleCache(_cache).Contains("facepaintbundle", _content.Hash));
        Assert.DoesNotContain(run.Game.Log.Lines, l => l.Text is "Manifest Error" or "ReportError");
        if (scene == FacePaintArScene.Name)
        {
            // One paint gives one button, so the catalogue was built once. The medals screen is
            // left out of these checks.
            Assert.Single(SceneObject.Find("IconScrollPanel")!.Transform.Children);
            Assert.False(run.Manager.reloadedAssets);
        }
    }

    [Theory]
    [InlineData(FacePaintArScene.Name)]
    [InlineData(MedalsFacepaintScene.Name)]
    public void A_failed_load_shows_the_connection_alert_and_trying_again_loads_the_screen(string scene)
    {
        // The bytes are kept in memory so that the same manifest can be put back before the retry.
        var manifest = File.ReadAllBytes(_content.ManifestPath);
        File.Delete(_content.ManifestPath);
        using var run = new SplashRun(_content.BaseUrl, _cache, scene: scene);
        run.RunUntil(() => Alert(run) == 1);

        Assert.Equal(1f, Alert(run));
        Assert.Equal(GameManager.ConnectionError, run.AlertText);
        Assert.Equal(1f, Loading(run));
        Assert.True(run.Logged("Manifest Error"));

        File.WriteAllBytes(_content.ManifestPath, manifest);
        SceneObject.Find("WarningPanelRetry")!.GetBehaviour<Button>()!.Press();
        // Read with no frame run in between: the press itself hides the alert, before the new load
        // has finished.
        Assert.Equal(0f, Alert(run));
        run.RunUntil(() => Loading(run) == 0);
        Assert.Equal(0f, Loading(run));
        Assert.Equal(_content.Hash, run.Manager.asset_bundle!.Hash);
    }

    [Fact]
    public void The_download_bar_shows_on_a_screen_opened_directly()
    {
        using var slow = new ScriptedContentServer(File.ReadAllBytes(_content.ManifestPath), bundle: _content.Bundle, pause: TimeSpan.FromMilliseconds(40));
        using var run = new SplashRun(slow.BaseUrl, _cache, scene: FacePaintArScene.Name);
        var bar = run.Game.FindBehaviour<DownloadProgressBar>()!.bar!;
        // Latched with |= because the bar is hidden again by the time loading ends; a single look
        // afterwards would miss it.
        var seenBar = false;
        run.RunUntil(() =>
        {
            seenBar |= bar.ActiveSelf;
            return Loading(run) == 0;
        });
        Assert.True(seenBar, "the bar showed while the bundle arrived");
        Assert.False(bar.ActiveSelf);
    }

    [Fact]
    public void The_medals_flashes_start_once_a_slow_download_has_brought_their_pictures()
    {
        var writer = new ContentBundleWriter();
        for (var i = 0; i < MedalsFacepaintScene.FlashPictureCount; i++)
            writer.AddPicture(MedalsFacepaintScene.FlashPicture(i), TestBundle.Png(new Color(1, 1, 1)));
        var bundle = writer.ToBytes();
        // The manifest has to carry the hash and length of exactly these bytes, since the bundle
        // is made here and not taken from the shared content.
        var manifest = new BundleManifest([("facepaintbundle", ContentBundle.HashOf(bundle), bundle.LongLength)]).ToBundle().ToBytes();
        // Twenty pieces 0.2 s apart: the download outlasts the first burst's delay many times over.
        using var slow = new ScriptedContentServer(manifest, bundle: bundle, pause: TimeSpan.FromMilliseconds(200));
        using var run = new SplashRun(slow.BaseUrl, _cache, scene: MedalsFacepaintScene.Name);
        run.RunUntil(() => Loading(run) == 0);
        Assert.True(run.Game.Time.GameTime > 5, "the download outlasted the first burst's delay");

        var flashes = run.Game.FindBehaviour<CameraFlashAnimation>()!;
        var shown = 0;
        // Subscribed after loading, so flashes during the download would not count. Eight seconds
        // cover the longest wait: a first burst starts within 3 s and later ones within 5 s of the
        // last, plus up to 0.5 s to the first flash.
        flashes.Flashed += _ => shown++;
        run.RunSeconds(8);
        Assert.True(shown > 0, "the press flashes go off");
    }

    [Fact]
    public void After_a_failed_direct_start_the_splash_loads_the_bundle_and_shows_its_pictures()
    {
        var manifest = File.ReadAllBytes(_content.ManifestPath);
        File.Delete(_content.ManifestPath);
        using var run = new SplashRun(_content.BaseUrl, _cache, scene: FacePaintArScene.Name);
        run.RunUntil(() => Alert(run) == 1);
        // Leaves the failed screen for the launcher in the same game, so the splash that follows
        // starts with whatever state the failure left behind.
        SceneObject.Find("WarningPanelBack")!.GetBehaviour<Button>()!.Press();
        run.Game.RunFrame();
        Assert.Equal(LauncherScene.Name, run.Game.Scenes.ActiveSceneName);

        File.WriteAllBytes(_content.ManifestPath, manifest);
        run.Game.Scenes.LoadNow(GameManager.SplashSceneName);
        run.RunUntil(() => run.Shown("SplashImage") is not null);
        Assert.NotNull(run.Shown("SplashImage"));
    }

    /// <summary>
    /// Gives -1 when the loading picture is not in the scene, so a missing screen counts neither as
    /// loading (1) nor as loaded (0).
    /// </summary>
    private static float Loading(SplashRun run) => SceneObject.Find("BackGroundImage")?.GetBehaviour<CanvasGroup>()?.Alpha ?? -1;

    private static float Alert(SplashRun run) => run.WarningAlpha;
}
