
namespace ClubModule.Facepaint;

/// <summary>
/// The splash screen's loading view: a bar under "Loading.." that fills with the bundle's bytes as they arrive, the
/// instruction's start button once the instruction picture is up, the loading text kept off the pictures, and the
/// darker stadium beside a picture letterboxed in a window of another shape.
/// </summary>
public sealed class SplashLoadingView : Behaviour
{
    public Text? alertText;
    public SceneObject? progressBar;
    public RectTransform? progressFill;
    public Text? progressLabel;
    public Image? splashImage;
    public Image? instructionImage;
    public SceneObject? startButton;
    public Image? letterbox;

    protected override void OnFrame()
    {
        var pictureShown = Shows(splashImage) || Shows(instructionImage);
        startButton?.SetActive(Shows(instructionImage));
        if (letterbox is not null) letterbox.Enabled = pictureShown;
        if (alertText is not null)
        {
            var hide = pictureShown && alertText.Content == "Loading..";
            alertText.Color = alertText.Color with { A = hide ? 0 : 1 };
        }
        var manager = GameManager.instance;
        var download = manager?.Download;
        var loading = manager is { IsLoading: true } && !pictureShown && download is not { FromCache: true };
        progressBar?.SetActive(loading);
        if (!loading || download is null) return;
        var received = download.BytesReceived;
        var expected = download.BytesExpected ?? 0;
        var fraction = expected > 0 ? Math.Clamp((float)received / expected, 0f, 1f) : 0f;
        if (progressFill is not null) progressFill.AnchorMax = progressFill.AnchorMax with { X = fraction };
        if (progressLabel is not null) progressLabel.Content = expected > 0 ? $"{Megabytes(received)} / {Megabytes(expected)} MB" : $"{Megabytes(received)} MB";
    }

    private static bool Shows(Image? image) => image is { Enabled: true, Sprite: not null };

    private static string Megabytes(long bytes) => (bytes / 1e6).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
}
