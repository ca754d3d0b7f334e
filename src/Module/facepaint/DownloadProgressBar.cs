
namespace ClubModule.Facepaint;

/// <summary>
/// The bundle download's bar: it fills with the bytes received while the face-paint controller fetches the bundle
/// over the network (not while it reads its cache), with the megabytes under it, and hides otherwise.
/// </summary>
public sealed class DownloadProgressBar : Behaviour
{
    public SceneObject? bar;
    public RectTransform? fill;
    public Text? label;

    /// <summary>Keeps the bar hidden whatever the download does (the splash, once its picture shows).</summary>
    public bool suppressed;

    protected override void OnFrame()
    {
        var manager = GameManager.instance;
        var download = manager?.Download;
        var loading = !suppressed && manager is { IsLoading: true } && download is not { FromCache: true };
        bar?.SetActive(loading);
        if (!loading || download is null) return;
        var received = download.BytesReceived;
        var expected = download.BytesExpected ?? 0;
        var fraction = expected > 0 ? Math.Clamp((float)received / expected, 0f, 1f) : 0f;
        if (fill is not null) fill.AnchorMax = fill.AnchorMax with { X = fraction };
        if (label is not null) label.Content = expected > 0 ? $"{Megabytes(received)} / {Megabytes(expected)} MB" : $"{Megabytes(received)} MB";
    }

    private static string Megabytes(long bytes) => (bytes / 1e6).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
}
