using ClubModule.FaceTracking.Bridge;
using com.facetracker.videocapture;
using FaceTracking.Camera;

namespace ClubModule.FaceTracking;

/// <summary>
/// The desktop's camera watch: the phone's camera either works or the system says why, but a desktop camera can be
/// missing, unreadable, unplugged or not allowed. Every frame the session asks its camera (either path) what is wrong,
/// stops a failed camera once, logs why, and keeps <see cref="CameraFault"/> for the screen, which offers to try again
/// or to pick another of the desktop's cameras.
/// </summary>
public partial class ftFace3D
{
    private bool _sawFrame;

    /// <summary>What is wrong with the camera (<see cref="CameraFault.None"/> while it works).</summary>
    public CameraFault CameraFault { get; private set; }

    /// <summary>Why, in the log's words; empty while the camera works.</summary>
    public string CameraFaultReason { get; private set; } = "";

    /// <summary>The source the camera shows: "camera", "camera:DEVICE", a picture or a video.</summary>
    public static string CameraSource => VideoCaptureAPI.Source;

    /// <summary>Closes the camera and opens it again (the same source); a fault found then shows again.</summary>
    public void RetryCamera()
    {
        Log.Info("camera: trying again with " + CameraSource);
        CameraFault = CameraFault.None;
        CameraFaultReason = "";
        _sawFrame = false;
        if (!CameraAllowed()) return;
        if (m_videoParameters.useNativeCapture)
        {
            ftFaceBridge.ftCamera_delete();
            ftFaceBridge.ftCamera_create(m_ftVideoParams);
            return;
        }
        if (m_capturePlane is not { } plane) return;
        m_webcamTexture?.Stop();
        m_webcamTexture = plane.OpenVideoCapture(m_videoParameters);
        if (m_webcamTexture is null) Log.Error("Error - No camera detected!");
        else if (!_started) FinishStart();
    }

    /// <summary>Shows another of the desktop's cameras (a source such as "camera:/dev/video1").</summary>
    public void UseCamera(string source)
    {
        Log.Info("camera: switching to " + source);
        VideoCaptureAPI.Source = source;
        RetryCamera();
    }

    /// <summary>Finds a new camera fault; true while the camera has one (the frame's step stops there).</summary>
    private bool CameraFailed()
    {
        if (CameraFault != CameraFault.None) return true;
        string reason;
        if (!CameraAllowed()) reason = "the camera permission is denied";
        else if (m_videoParameters.useNativeCapture) reason = ftFaceBridge.ftCamera_getError();
        else reason = m_webcamTexture is { } stream ? stream.Error ?? "" : m_capturePlane?.OpenError ?? "no camera could be opened";
        if (reason.Length == 0) return false;

        CameraFaultReason = reason;
        CameraFault = !CameraAllowed() ? CameraFault.PermissionDenied
            : _sawFrame ? CameraFault.Stopped
            : IsProgramMissing(reason) ? CameraFault.ProgramMissing
            : !FrameSource.IsCamera(CameraSource) ? CameraFault.Unreadable
            : CameraFault.NoCamera;
        Log.Error("==> (E) camera: " + reason);
        // The engine's stream that never opened has said so already, as the start sequence does.
        var saidAtStart = !m_videoParameters.useNativeCapture && m_webcamTexture is null;
        if (CameraFault != CameraFault.PermissionDenied && !saidAtStart) Log.Error("Error - No camera detected!");
        if (m_videoParameters.useNativeCapture) ftFaceBridge.ftCamera_delete();
        else m_webcamTexture?.Stop();
        return true;
    }

    /// <summary>The camera's source says ffmpeg could not be run: the user must install it, no retry can help before.</summary>
    private static bool IsProgramMissing(string reason) => reason.Contains("ffmpeg", StringComparison.OrdinalIgnoreCase) && reason.Contains("cannot be run", StringComparison.Ordinal);

    private bool CameraAllowed() => Permissions.HasUserAuthorizedPermission(Game, CameraPermission);
}
