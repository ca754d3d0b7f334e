using com.facetracker.videocapture;

namespace ClubModule.Facepaint;

/// <summary>
/// Says on the screen when the camera cannot open (ffmpeg missing, no device, a file that is no video), instead of
/// leaving the camera picture black; the card stays until the camera opens or it is tapped away.
/// </summary>
public sealed class CameraNotice : Behaviour
{
    public const string Headline = "No se puede abrir la cámara.";

    public ScreenNotice? notice;

    private string? _shown;

    public static string Describe(string error) => Headline + "\n" + (error.Contains("ffmpeg", StringComparison.OrdinalIgnoreCase)
        ? "Falta el programa ffmpeg: instálalo para usar la cámara."
        : "Comprueba que está conectada y que ningún otro programa la está usando.");

    protected override void OnFrame()
    {
        var error = VideoCaptureAPI.instance().OpenError;
        if (error == _shown) return;
        if (error is not null) notice?.Show(Describe(error), lasting: true);
        else if (notice?.Shown?.StartsWith(Headline, StringComparison.Ordinal) == true) notice.Hide();
        _shown = error;
    }
}
