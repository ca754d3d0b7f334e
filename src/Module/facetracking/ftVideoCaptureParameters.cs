
namespace ClubModule.FaceTracking;

/// <summary>
/// The camera settings stored with the scene, the capture-mode tables, and the corrections made at every session start.
/// The capture size is the frame buffer's and texture's; the processing size is what the tracker works on.
/// </summary>
public sealed class ftVideoCaptureParameters
{
    public bool useNativeCapture = true;
    public int videoCaptureIndex = -1;
    public int videoCaptureMode = 2;
    public bool UseFrontal;
    public bool MirrorVideo;
    public ftVideoPlaneFittingMode videoPlaneFittingMode = ftVideoPlaneFittingMode.FitScreenHorizontally;
    public float VideoPlaneScale = 1.0f;
    public float CameraVerticalFOV = 50.0f;

    /// <summary>The frames' rows run from the top of the picture down, the reverse of a GPU texture's order.</summary>
    public bool m_isVideoVerticallyFlipped;

    public void CheckVideoCaptureParameters()
    {
        var log = Game.CurrentOrNull?.Log;
        if (UseFrontal && !MirrorVideo)
        {
            MirrorVideo = true;
            log?.Info("ftVideoCaptureParameters (MirrorVideo) - Mirror mode is forced on mobiles when using frontal camera => forcing to TRUE");
        }
        else if (!UseFrontal && MirrorVideo)
        {
            MirrorVideo = false;
            log?.Info("ftVideoCaptureParameters (MirrorVideo) - Mirror mode is deactivate on mobiles when using back camera => forcing to FALSE");
        }
        if (useNativeCapture) m_isVideoVerticallyFlipped = true;
        if (videoCaptureMode == 3) videoCaptureMode = 2;
        else if (videoCaptureMode == 0) videoCaptureMode = 1;
    }

    public bool GetVerticalMirror() => m_isVideoVerticallyFlipped;

    public int getVideoCaptureMode(int width, int height) => (width, height) switch
    {
        (320, 240) => 0,
        (640, 480) => 1,
        (1280, 720) => 2,
        (1920, 1080) => 3,
        _ => -1,
    };

    /// <summary>Frame buffer size of a capture mode.</summary>
    public static (int Width, int Height) CaptureSize(int mode) => mode switch
    {
        0 => (320, 240),
        2 => (1280, 720),
        3 => (1920, 1080),
        _ => (640, 480),
    };

    /// <summary>Size of the image the tracker works on in a capture mode; its 2D landmarks are in these pixels.</summary>
    public static (int Width, int Height) ProcessingSize(int mode) => mode switch
    {
        0 => (320, 240),
        2 => (640, 360),
        3 => (480, 270),
        _ => (640, 480),
    };

    /// <summary>Capture aspect ratio of a capture mode.</summary>
    public static float CaptureAspectRatio(int mode)
    {
        var (w, h) = CaptureSize(mode);
        return (float)w / h;
    }

    public int GetVideoCaptureWidth() => CaptureSize(videoCaptureMode).Width;
    public int GetVideoCaptureHeight() => CaptureSize(videoCaptureMode).Height;
    public int GetProcessingWidth() => ProcessingSize(videoCaptureMode).Width;
    public int GetProcessingHeight() => ProcessingSize(videoCaptureMode).Height;
    public float GetVideoAspectRatio() => CaptureAspectRatio(videoCaptureMode);

    /// <summary>Screen width / screen height in pixels.</summary>
    public float GetScreenAspectRatio()
    {
        var game = Game.Current;
        return (float)game.ScreenWidth / game.ScreenHeight;
    }

    /// <summary>Vertical field of view in degrees that shows the image as fitted.</summary>
    public double GetMainCameraFovV()
    {
        double r = videoPlaneFittingMode == ftVideoPlaneFittingMode.FitScreenHorizontally ? GetScreenAspectRatio() : GetVideoAspectRatio();
        double f = ftTools.ConvertToRadian((double)CameraVerticalFOV);
        return ftTools.ConvertToDegree(2 * Math.Atan(Math.Tan(f / 2) / r));
    }

    public double GetPortraitMainCameraFovV()
    {
        if (videoPlaneFittingMode == ftVideoPlaneFittingMode.FitScreenHorizontally) return CameraVerticalFOV;
        double f = ftTools.ConvertToRadian((double)CameraVerticalFOV);
        double vertical = ftTools.ConvertHorizontalFovToVerticalFov(f, GetVideoAspectRatio());
        return ftTools.ConvertToDegree(ftTools.ConvertVerticalFovToHorizontalFov(vertical, GetScreenAspectRatio()));
    }

    /// <summary>Half-extents of the image at a distance in front of the camera.</summary>
    public (double X, double Y) GetVideoPlaneScale(double videoPlaneDistance)
    {
        double f = ftTools.ConvertToRadian(GetMainCameraFovV());
        if (videoPlaneFittingMode == ftVideoPlaneFittingMode.FitScreenHorizontally)
        {
            double h = ftTools.ConvertVerticalFovToHorizontalFov(f, GetScreenAspectRatio());
            double x = Math.Tan(h / 2) * videoPlaneDistance;
            return (x, x / GetVideoAspectRatio());
        }
        double y = Math.Tan(f / 2) * videoPlaneDistance;
        return (y * GetVideoAspectRatio(), y);
    }
}
