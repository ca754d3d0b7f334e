/*
 * Spoils the download in one way at a time and checks the alert, the log line, the pictures and
 * the state of the cache. A case travels by its name: Failures lists it with the log line
 * expected, Arrange does the damage and returns the address to use, and the test starts the splash
 * on that address. The same name is compared as a string in all three, so a renamed case must be
 * changed in each. Two further tests cover recovery through the retry button and a cache folder
 * that cannot be made.
 */
using ClubModule.Facepaint;

namespace Module.Tests.Facepaint;

public sealed class SplashFailureTests : IDisposable
{
    private readonly SplashContent _content = new();
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "splash-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _content.Dispose();
        try { Directory.Delete(_cache, true); } catch (IOException) { }
    }

    // Each row: what goes wrong, the log line it gives. Every failure raises the alert with its ways on.
    public static TheoryData<string, string> Failures => new()
    {
        { "no base URL", "facepaint_url is not set" },
        { "server down", "Manifest Error" },
        { "manifest missing", "Manifest Error" },
        { "manifest damaged", "Manifest Error" },
        { "offline with a cached bundle", "Manifest Error" },
        { "bundle missing", "Error: HTTP/1.1 404 Not Found" },
        { "bundle answering 500", "Error: HTTP/1.1 500 Internal Server Error" },
        { "bundle truncated", "Error: bundle 'facepaintbundle' is" },
        { "bundle altered", "Error: bundle 'facepaintbundle' fails its checksum" },
        { "bundle of another version", "Error: bundle 'facepaintbundle' has content hash" },
        { "instruction picture missing", "ReportError" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_shows_the_connection_error_and_logs_its_line(string failure, string logged)
    {
        // An older version in the cache, which no failure may lose or touch.
        var older = SplashContent.MakeBundle(withInstruction: true, paint: "older");
        // Stored before Arrange runs, since the offline case makes a successful start there which
        // is expected to replace this version.
        var cache = new BundleCache(_cache);
        cache.Store("facepaintbundle", ContentBundle.HashOf(older), older);
        // Only this case needs a scripted server; the others leave it null, which a using
        // declaration accepts.
        using var failing = failure == "bundle answering 500" ? new ScriptedContentServer(File.ReadAllBytes(_content.ManifestPath), status: 500) : null;
        var url = Arrange(failure, failing);

        using var run = new SplashRun(url, _cache);
        // Also stops at the instruction picture, so a failure that goes unnoticed ends the wait
        // early and is reported by the assertions.
        run.RunUntil(() => run.AlertText == GameManager.ConnectionError || run.Shown("InstructionImage") is not null);
        run.RunSeconds(0.2);

        Assert.Equal(GameManager.ConnectionError, run.AlertText);
        // Compares only the start of the line, because what follows can differ from case to case.
        Assert.Contains(run.Game.Log.Lines, l => l.Text.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(1f, run.WarningAlpha);
        Assert.True(SceneObject.Find("WarningPanelRetry")!.GetBehaviour<Button>()!.IsInteractable());
        Assert.Null(run.Shown("InstructionImage"));
        // Here the bundle itself is sound, so the splash is shown first and the gap is met only
        // when the instruction is due.
        if (failure == "instruction picture missing") Assert.NotNull(run.Shown("SplashImage"));
        else Assert.Null(run.Shown("SplashImage"));
        // A refused download leaves the cache as it was; a bundle that did arrive whole replaced the older version.
        var downloaded = failure is "offline with a cached bundle" or "instruction picture missing";
        // The file on the server's disk is the bundle that was downloaded: stopping the services
        // does not remove it, and the case without the instruction has published its own.
        var expected = downloaded ? File.ReadAllBytes(_content.BundlePath) : older;
        Assert.Equal(expected, File.ReadAllBytes(cache.PathOf("facepaintbundle", ContentBundle.HashOf(expected))));
        Assert.Single(cache.Versions("facepaintbundle"));
        // No half-written file may stay behind, whichever step failed.
        Assert.Empty(Directory.GetFiles(_cache, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Trying_again_after_the_content_is_back_goes_on_to_the_pictures()
    {
        var manifest = File.ReadAllBytes(_content.ManifestPath);
        File.Delete(_content.ManifestPath);
        using var run = new SplashRun(_content.BaseUrl, _cache);
        run.RunUntil(() => run.AlertText == GameManager.ConnectionError);
        Assert.Equal(1f, run.WarningAlpha);

        File.WriteAllBytes(_content.ManifestPath, manifest);
        SceneObject.Find("WarningPanelRetry")!.GetBehaviour<Button>()!.Press();
        // No frame has run since the press, so the button's handler itself must hide the panel and
        // reset the text.
        Assert.Equal(0f, run.WarningAlpha);
        Assert.Equal("Loading..", run.AlertText);
        run.RunUntil(() => run.Shown("SplashImage") is not null);
        Assert.NotNull(run.Shown("SplashImage"));
        Assert.True(run.Logged("Trying again"));
    }

    // The cache folder cannot be made: a file stands where it, or the folder of the bundle's versions, should be.
    [Theory]
    [InlineData("")]
    [InlineData("facepaintbundle")]
    public void A_cache_that_cannot_be_written_says_why_and_the_bundle_is_used_from_memory(string blocked)
    {
        // One level below the test's own folder, so Dispose also removes the file that blocks the
        // way.
        var cache = Path.Combine(_cache, "bundles");
        Directory.CreateDirectory(_cache);
        // A file in the place of a folder makes creating it fail even for root, whom permissions
        // would not stop.
        if (blocked.Length == 0) File.WriteAllText(cache, "a file where the cache folder should be");
        else
        {
            Directory.CreateDirectory(cache);
            File.WriteAllText(Path.Combine(cache, blocked), "a file where the bundle's folder should be");
        }

        using var run = new SplashRun(_content.BaseUrl, cache);
        run.RunUntil(() => run.Shown("InstructionImage") is not null || run.AlertText == GameManager.ConnectionError);

        Assert.NotNull(run.Shown("InstructionImage"));
        Assert.Equal(0f, run.WarningAlpha);
        Assert.Contains(run.Game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not be cached", StringComparison.Ordinal));
        // This line is expected only where the whole cache folder is blocked, not where just the
        // bundle's subfolder is.
        if (blocked.Length == 0)
            Assert.Contains(run.Game.Log.Lines, l => l.Text.StartsWith($"the bundle cache {cache} cannot be used", StringComparison.Ordinal));
        // The bundle in use is the complete one, although nothing could be stored.
        Assert.Equal(_content.Hash, run.Manager.asset_bundle!.Hash);
    }

    /// <summary>
    /// Runs before the game under test starts. A name that matches no case changes nothing, so the
    /// test would then fail for want of an alert.
    /// </summary>
    private string Arrange(string failure, ScriptedContentServer? failing)
    {
        var bundle = _content.Bundle;
        switch (failure)
        {
            case "no base URL": return "";
            case "server down": _content.Stop(); break;
            case "manifest missing": File.Delete(_content.ManifestPath); break;
            case "manifest damaged": File.WriteAllBytes(_content.ManifestPath, File.ReadAllBytes(_content.ManifestPath)[..^10]); break;
            case "offline with a cached bundle":
                // A complete start fills the cache before the server goes away; the alert must
                // come even so, because the manifest cannot be fetched.
                using (var online = new SplashRun(_content.BaseUrl, _cache)) online.RunUntil(() => online.Shown("SplashImage") is not null);
                _content.Stop();
                break;
            case "bundle missing": File.Delete(_content.BundlePath); break;
            case "bundle answering 500": return failing!.BaseUrl;
            // The manifest still lists the full length, so the half that arrives is too short.
            case "bundle truncated": File.WriteAllBytes(_content.BundlePath, bundle[..(bundle.Length / 2)]); break;
            case "bundle altered":
                var altered = (byte[])bundle.Clone();
                // Flips a single bit and keeps the length, which leaves the checksum to find it.
                altered[altered.Length / 2] ^= 0x20;
                File.WriteAllBytes(_content.BundlePath, altered);
                break;
            // Bundle and listed length agree here and the file is intact; only the hash in the
            // manifest belongs to another bundle.
            case "bundle of another version": _content.Publish(SplashContent.MakeBundle(true, "other"), listed: _content.Hash); break;
            // Bundle and manifest match, so the download succeeds and only the picture is missing.
            case "instruction picture missing": _content.Publish(SplashContent.MakeBundle(withInstruction: false, "stripes")); break;
        }
        return _content.BaseUrl;
    }
}
