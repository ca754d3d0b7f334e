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

    // Each row: what goes wrong, the log line it gives, whether the warning panel is raised.
    public static TheoryData<string, string, bool> Failures => new()
    {
        { "no base URL", "facepaint_url is not set", true },
        { "server down", "Manifest Error", true },
        { "manifest missing", "Manifest Error", true },
        { "manifest damaged", "Manifest Error", true },
        { "offline with a cached bundle", "Manifest Error", true },
        { "bundle missing", "Error: HTTP/1.1 404 Not Found", false },
        { "bundle answering 500", "Error: HTTP/1.1 500 Internal Server Error", false },
        { "bundle truncated", "Error: bundle 'facepaintbundle' is", false },
        { "bundle altered", "Error: bundle 'facepaintbundle' fails its checksum", false },
        { "bundle of another version", "Error: bundle 'facepaintbundle' has content hash", false },
        { "instruction picture missing", "ReportError", true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_shows_the_connection_error_and_logs_its_line(string failure, string logged, bool warningPanel)
    {
        // An older version in the cache, which no failure may lose or touch.
        var older = SplashContent.MakeBundle(withInstruction: true, paint: "older");
        var cache = new BundleCache(_cache);
        cache.Store("facepaintbundle", ContentBundle.HashOf(older), older);
        using var failing = failure == "bundle answering 500" ? new ScriptedContentServer(File.ReadAllBytes(_content.ManifestPath), status: 500) : null;
        var url = Arrange(failure, failing);

        using var run = new SplashRun(url, _cache);
        run.RunUntil(() => run.AlertText == GameManager.ConnectionError || run.Shown("InstructionImage") is not null);
        run.RunSeconds(0.2);

        Assert.Equal(GameManager.ConnectionError, run.AlertText);
        Assert.Contains(run.Game.Log.Lines, l => l.Text.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(warningPanel ? 1f : 0f, run.WarningAlpha);
        Assert.Null(run.Shown("InstructionImage"));
        if (failure == "instruction picture missing") Assert.NotNull(run.Shown("SplashImage"));
        else Assert.Null(run.Shown("SplashImage"));
        // A refused download leaves the cache as it was; a bundle that did arrive whole replaced the older version.
        var downloaded = failure is "offline with a cached bundle" or "instruction picture missing";
        var expected = downloaded ? File.ReadAllBytes(_content.BundlePath) : older;
        Assert.Equal(expected, File.ReadAllBytes(cache.PathOf("facepaintbundle", ContentBundle.HashOf(expected))));
        Assert.Single(cache.Versions("facepaintbundle"));
        Assert.Empty(Directory.GetFiles(_cache, "*.tmp", SearchOption.AllDirectories));
    }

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
                using (var online = new SplashRun(_content.BaseUrl, _cache)) online.RunUntil(() => online.Shown("SplashImage") is not null);
                _content.Stop();
                break;
            case "bundle missing": File.Delete(_content.BundlePath); break;
            case "bundle answering 500": return failing!.BaseUrl;
            case "bundle truncated": File.WriteAllBytes(_content.BundlePath, bundle[..(bundle.Length / 2)]); break;
            case "bundle altered":
                var altered = (byte[])bundle.Clone();
                altered[altered.Length / 2] ^= 0x20;
                File.WriteAllBytes(_content.BundlePath, altered);
                break;
            case "bundle of another version": _content.Publish(SplashContent.MakeBundle(true, "other"), listed: _content.Hash); break;
            case "instruction picture missing": _content.Publish(SplashContent.MakeBundle(withInstruction: false, "stripes")); break;
        }
        return _content.BaseUrl;
    }
}
