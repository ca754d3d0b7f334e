
namespace ClubModule.Facepaint;

/// <summary>
/// The splash screen's loading view: the download bar under "Loading.." until a picture is up, the instruction's start
/// button once the instruction picture is up, the loading text kept off the pictures, and the darker stadium beside a
/// picture letterboxed in a window of another shape.
/// </summary>
public sealed class SplashLoadingView : Behaviour
{
    public Text? alertText;
    public DownloadProgressBar? progress;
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
        if (progress is not null) progress.suppressed = pictureShown;
    }

    private static bool Shows(Image? image) => image is { Enabled: true, Sprite: not null };
}
