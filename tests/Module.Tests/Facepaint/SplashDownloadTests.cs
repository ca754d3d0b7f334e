/*
 * Runs the splash scene against a working content server and checks which picture appears, when it
 * appears and how many bytes were sent for it. xUnit creates a new instance for each case, so each
 * has its own server and its own cache folder. Tests about a second start run two games one after
 * the other on the same cache and compare the server's byte counter before and after. RunUntil
 * gives up silently at its limit, so the assertions after it are what report a picture that did
 * not come.
 */
using ClubModule.Facepaint;

namespace Module.Tests.Facepaint;

public sealed class SplashDownloadTests : IDisposable
{
    private readonly SplashContent _content = new();
    /// <summary>
    /// Only a name at first; nothing creates the folder here.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "splash-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _content.Dispose();
        // The ratio cases start no game and so leave no cache folder; the
        // DirectoryNotFoundException that Delete then throws is an IOException and is swallowed.
        try { Directory.Delete(_cache, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Some rows lie very close together on purpose to hold the borders: width over height is
    /// 0.5625 for 1080 x 1920, 0.56296 for 1140 x 2025 and 0.563 for 1126 x 2000, and each gets a
    /// different picture. At the wide end 0.75 and 1.78 share the iPad picture.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, "iphone67.jpg")]
    [InlineData(720, 1280, "iphone67.jpg")]
    [InlineData(540, 960, "iphone67.jpg")]
    [InlineData(1080, 2160, "iphonex.jpg")]
    [InlineData(1125, 2436, "iphonex.jpg")]
    [InlineData(640, 1136, "iphone5.jpg")]
    [InlineData(800, 1280, "iphone4.jpg")]
    [InlineData(640, 960, "iphone4.jpg")]
    [InlineData(1536, 2048, "ipad.jpg")]
    [InlineData(1920, 1080, "ipad.jpg")]
    [InlineData(1080, 1960, "iphone6p7p.jpg")]
    [InlineData(1140, 2025, "android.jpg")]
    [InlineData(1126, 2000, "iphone5.jpg")]
    public void The_screen_ratio_picks_the_device_picture(int width, int height, string picture)
    {
        Assert.Equal(picture, GameManager.DevicePicture(GameManager.ScreenRatio(width, height)));
    }

    /// <summary>
    /// The expected values are the reduced fractions, such as 640/1136 = 40/71, compared to six
    /// decimals. A width of 0 must give 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 9f / 16)]
    [InlineData(640, 1136, 40f / 71)]
    [InlineData(1080, 2160, 0.5f)]
    [InlineData(0, 960, 0f)]
    public void The_screen_ratio_is_the_two_decimal_multiple_over_its_count(int width, int height, float ratio)
    {
        Assert.Equal(ratio, GameManager.ScreenRatio(width, height), 6);
    }

    [Fact]
    public void A_first_start_downloads_the_bundle_shows_the_splash_then_the_instruction_and_the_button_opens_the_AR_scene()
    {
        using var run = new SplashRun(_content.BaseUrl, _cache);
        Assert.Equal("Loading..", run.AlertText);

        run.RunUntil(() => run.Shown("SplashImage") is not null);
        // 540 x 960 has the ratio 0.5625, which picks iphone67.jpg; its red of 3/8 tells it from
        // the other device pictures.
        Assert.Equal(SplashContent.ColourOf(GameManager.SplashFolder, "iphone67.jpg").R8, run.Shown("SplashImage")!.Texture.GetPixel(0, 0).R8);
        Assert.True(run.Logged("Initializing....."));
        Assert.True(run.Logged(_content.Hash.ToString()));
        Assert.True(run.Logged("0.5625"));
        Assert.True(run.Logged(GameManager.SplashSceneName));
        // Bundle and manifest are each sent exactly once; a repeated request would raise the sum.
        Assert.Equal(_content.Bundle.Length + _content.ManifestLength, _content.BytesSent);
        Assert.Null(run.Shown("InstructionImage"));

        // 1.4 s is 84 frames and the next 0.2 s adds 12, so the instruction has to appear between
        // frames 84 and 96 after the splash.
        run.RunSeconds(1.4);
        Assert.Null(run.Shown("InstructionImage"));
        run.RunSeconds(0.2);
        var instruction = run.Shown("InstructionImage");
        Assert.NotNull(instruction);
        // Full green is given only to pictures of the instruction folder.
        Assert.Equal(1f, instruction.Texture.GetPixel(0, 0).G, 2);
        Assert.Equal(0, run.WarningAlpha);
        Assert.True(run.Logged("WaitTime"));

        run.RunSeconds(0.1);
        SceneObject.Find("StartButton")!.GetBehaviour<Button>()!.OnClick.Invoke();
        run.RunSeconds(0.1);
        Assert.Equal("02TalonisPressConference", run.Game.Scenes.ActiveSceneName);
        // The manager and its bundle have to outlive the splash scene, since the AR scene is
        // active by now.
        Assert.NotNull(GameManager.instance?.asset_bundle);
        Assert.Equal(_content.Hash, GameManager.instance!.asset_bundle!.Hash);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_the_bundle_arrives_a_bar_under_the_loading_text_shows_the_bytes_received(bool withoutLength)
    {
        // Without a Content-Length the bar takes the size the manifest lists.
        using var slow = new ScriptedContentServer(File.ReadAllBytes(_content.ManifestPath), bundle: _content.Bundle,
            pause: TimeSpan.FromMilliseconds(40), chunked: withoutLength);
        using var run = new SplashRun(slow.BaseUrl, _cache);
        var view = run.Game.FindBehaviour<SplashLoadingView>()!;
        var (bar, fill, label) = (view.progress!.bar!, view.progress.fill!, view.progress.label!);
        var seen = new List<(float Fill, string Label)>();
        // The condition doubles as the sampler: it is called before each frame and notes the bar
        // while it is visible and has begun to fill.
        run.RunUntil(() =>
        {
            if (bar.ActiveSelf && fill.AnchorMax.X > 0) seen.Add((fill.AnchorMax.X, label.Content));
            return run.Shown("SplashImage") is not null;
        });

        Assert.NotNull(run.Shown("SplashImage"));
        // One more frame, after which the bar must be hidden.
        run.Game.RunFrame();
        Assert.False(bar.ActiveSelf);
        // The server's pauses stretch the download over many frames, so some sample has to fall in
        // the middle.
        Assert.Contains(seen, s => s.Fill is > 0.2f and < 0.8f);
        // Comparing the samples with their sorted copy proves that the bar never moves backwards.
        Assert.Equal(seen.Select(s => s.Fill).Order(), seen.Select(s => s.Fill));
        // Megabytes of a million bytes with one decimal: 340,000 bytes read 0.3. The invariant
        // culture keeps the point whatever the machine's language.
        var total = (_content.Bundle.Length / 1e6).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        Assert.All(seen, s => Assert.Matches(@"^\d+\.\d / " + System.Text.RegularExpressions.Regex.Escape(total) + " MB$", s.Label));
        Assert.Equal("Loading..", run.AlertText);
    }

    [Fact]
    public void A_second_start_fetches_only_the_manifest()
    {
        // The block form ends the first game before the second starts, so only the cache folder is
        // carried over.
        using (var first = new SplashRun(_content.BaseUrl, _cache)) first.RunUntil(() => first.Shown("SplashImage") is not null);
        var afterFirst = _content.BytesSent;

        using var second = new SplashRun(_content.BaseUrl, _cache);
        second.RunUntil(() => second.Shown("SplashImage") is not null);

        Assert.NotNull(second.Shown("SplashImage"));
        Assert.Equal(_content.ManifestLength, _content.BytesSent - afterFirst);
    }

    [Fact]
    public void A_damaged_cached_copy_is_fetched_again_and_never_used()
    {
        using (var first = new SplashRun(_content.BaseUrl, _cache)) first.RunUntil(() => first.Shown("SplashImage") is not null);
        var cached = new BundleCache(_cache).PathOf("facepaintbundle", _content.Hash);
        var bytes = File.ReadAllBytes(cached);
        // Inverts one byte and keeps the length, so only a check of the content can notice the
        // damage.
        bytes[bytes.Length / 3] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);
        var afterFirst = _content.BytesSent;

        using var second = new SplashRun(_content.BaseUrl, _cache);
        second.RunUntil(() => second.Shown("SplashImage") is not null);

        Assert.NotNull(second.Shown("SplashImage"));
        // The manifest is fetched as on any start, and the whole bundle once more.
        Assert.Equal(_content.ManifestLength + _content.Bundle.Length, _content.BytesSent - afterFirst);
        Assert.Equal(_content.Bundle, File.ReadAllBytes(cached));
        Assert.Contains(second.Game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("damaged"));
    }

    [Fact]
    public void Without_facepaint_url_the_configured_content_server_is_used()
    {
        // A null address leaves the preference unset, so the address can only come from the online
        // settings added to the game.
        using var run = new SplashRun(null, _cache, defaultUrl: _content.BaseUrl);
        run.RunUntil(() => run.Shown("SplashImage") is not null);

        Assert.Equal(_content.BaseUrl, run.Manager.assetDownloadURL);
        Assert.NotNull(run.Shown("SplashImage"));
    }

    [Fact]
    public void Opening_the_splash_again_shows_splash_and_instruction_without_a_download()
    {
        using var run = new SplashRun(_content.BaseUrl, _cache);
        run.RunUntil(() => run.Shown("InstructionImage") is not null);
        run.Manager.ButtonLoadNextScene();
        run.RunSeconds(0.1);
        var sent = _content.BytesSent;

        run.Game.Scenes.LoadNow(GameManager.SplashSceneName);
        // Three frames, too short for a wait: the splash must be up almost at once because the
        // bundle is still in memory.
        run.RunSeconds(0.05);
        Assert.NotNull(run.Shown("SplashImage"));
        run.RunSeconds(1.6);
        Assert.NotNull(run.Shown("InstructionImage"));
        Assert.Equal(sent, _content.BytesSent);
        // The static instance must be found exactly once among the game's behaviours after the
        // scene was loaded again.
        Assert.Single(run.Game.FindBehaviours<GameManager>(), m => m == GameManager.instance);
    }

    [Fact]
    public void The_medals_splash_shows_its_picture_then_opens_the_next_scene_by_itself()
    {
        using var run = new SplashRun(_content.BaseUrl, _cache, width: 1080, height: 2160, scene: GameManager.MedalsSplashSceneName);
        run.RunUntil(() => run.Shown("SplashImage") is not null);
        var splash = run.Shown("SplashImage")!;
        // Full blue marks the medals folder, and the red of 1/8 checked next marks iphonex.jpg,
        // the picture for the ratio 0.5.
        Assert.Equal(SplashContent.ColourOf(GameManager.MedalSplashFolder, "iphonex.jpg").B8, splash.Texture.GetPixel(0, 0).B8);
        Assert.Equal(SplashContent.ColourOf(GameManager.MedalSplashFolder, "iphonex.jpg").R8, splash.Texture.GetPixel(0, 0).R8);

        run.RunSeconds(1.6);
        Assert.Equal("MedalsFacepaint", run.Game.Scenes.ActiveSceneName);
    }

    [Fact]
    public void With_reloaded_assets_the_catalogue_is_rebuilt_instead_of_the_splash()
    {
        ContentBundle? rebuilt = null;
        GameManager.catalogueBuild = bundle => rebuilt = bundle;
        try
        {
            using var run = new SplashRun(_content.BaseUrl, _cache);
            // Set after the scene is loaded but before the first frame that RunUntil steps.
            run.Manager.reloadedAssets = true;
            run.RunUntil(() => rebuilt is not null);
            // Longer than the 1.6 s after which the instruction normally shows, so a late picture
            // would be caught.
            run.RunSeconds(2);

            Assert.Same(run.Manager.asset_bundle, rebuilt);
            Assert.True(run.Logged("reloadingAssets"));
            Assert.Null(run.Shown("SplashImage"));
            Assert.Null(run.Shown("InstructionImage"));
        }
        finally
        {
            // The hook is static and would otherwise be called in later tests; the game is already
            // disposed when this runs.
            GameManager.catalogueBuild = null;
        }
    }
}
