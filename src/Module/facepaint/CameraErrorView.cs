using ClubModule.FaceTracking;

namespace ClubModule.Facepaint;

/// <summary>
/// A face-paint screen's camera alert and camera choice. While the session's camera has a fault, the alert says what
/// is wrong and how to go on (try again, or back); when the desktop has several cameras, the camera button shows the
/// next one, and says which it shows.
/// </summary>
public sealed class CameraErrorView : Behaviour
{
    public const float ChoiceLabelSeconds = 2.5f;

    public ftFace3D? session;
    public CanvasGroup? alert;
    public Text? title;
    public Text? message;
    public SceneObject? chooseButton;
    public Text? choiceLabel;
    public SceneObject? choiceBadge;

    private CameraFault _shown = CameraFault.None;
    private double _labelUntil;
    private double _nextListing;

    /// <summary>The alert's title and message for each fault.</summary>
    public static (string Title, string Message) Texts(CameraFault fault) => fault switch
    {
        CameraFault.NoCamera => ("NO HAY CÁMARA", "No encontramos la cámara. Conéctala y pulsa REINTENTAR."),
        CameraFault.Stopped => ("LA CÁMARA SE HA DETENIDO", "La cámara dejó de enviar imagen. Comprueba que sigue conectada y pulsa REINTENTAR."),
        CameraFault.Unreadable => ("NO SE PUEDE MOSTRAR", "El archivo elegido como cámara no es una imagen ni un vídeo que se pueda leer."),
        CameraFault.ProgramMissing => ("FALTA FFMPEG", "Para ver la cámara hace falta el programa ffmpeg. Instálalo y pulsa REINTENTAR."),
        CameraFault.PermissionDenied => ("SIN PERMISO DE CÁMARA", "Permite el acceso a la cámara para pintarte la cara y pulsa REINTENTAR."),
        _ => ("", ""),
    };

    public void Retry() => session?.RetryCamera();

    /// <summary>Shows the next of the desktop's cameras, after the last the first.</summary>
    public void NextCamera()
    {
        var choices = DesktopCameras.Choices(ftFace3D.CameraSource);
        if (session is null || choices.Count < 2) return;
        var current = global::FaceTracking.Camera.FrameSource.DevicePathOf(ftFace3D.CameraSource);
        var at = choices.ToList().FindIndex(c => global::FaceTracking.Camera.FrameSource.DevicePathOf(c) == current);
        var next = (at + 1) % choices.Count;
        session.UseCamera(choices[next]);
        if (choiceLabel is not null) choiceLabel.Content = $"Cámara {next + 1} de {choices.Count}";
        _labelUntil = Time.UnscaledTime + ChoiceLabelSeconds;
    }

    protected override void OnStarted() => Show(CameraFault.None);

    protected override void OnFrame()
    {
        var fault = session?.CameraFault ?? CameraFault.None;
        // A camera plugged in or out changes the choice: the device folder is read again once a second.
        if (fault != _shown || Time.UnscaledTime >= _nextListing) Show(fault);
        choiceBadge?.SetActive(Time.UnscaledTime < _labelUntil);
    }

    private void Show(CameraFault fault)
    {
        _shown = fault;
        _nextListing = Time.UnscaledTime + 1;
        var several = DesktopCameras.Choices(ftFace3D.CameraSource).Count >= 2;
        chooseButton?.SetActive(several);
        if (alert is null) return;
        var shown = fault != CameraFault.None;
        alert.Alpha = shown ? 1 : 0;
        alert.BlocksRaycasts = shown;
        alert.Interactable = shown;
        if (!shown) return;
        var (heading, text) = Texts(fault);
        if (title is not null) title.Content = heading;
        if (message is not null) message.Content = several && fault != CameraFault.PermissionDenied ? text + " También puedes elegir otra cámara." : text;
    }
}
