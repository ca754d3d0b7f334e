using System.Diagnostics.CodeAnalysis;
using FaceTracking.Camera;

namespace com.facetracker.videocapture;

/// <summary>
/// The desktop's stand-in for the phone's camera class of the same name: one object for the process, opened with a
/// resolution mode and read through the library's image call. Frames come from <see cref="Source"/>.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The camera is opened and closed by the class's own create and delete calls, which its callers pair.")]
public sealed class VideoCaptureAPI
{
    private static readonly VideoCaptureAPI Shared = new();
    private readonly object _gate = new();
    private CameraDevice? _device;
    private string? _openError;

    private VideoCaptureAPI()
    {
    }

    /// <summary>
    /// What the camera shows: "camera" (the desktop's camera, /dev/video0), "camera:DEVICE", or a picture or video file.
    /// Defaults to the CLUB_CAMERA_SOURCE environment variable, else "camera"; read when the camera is created.
    /// </summary>
    public static string Source { get; set; } = Environment.GetEnvironmentVariable("CLUB_CAMERA_SOURCE") is { Length: > 0 } source ? source : FrameSource.CameraName;

    /// <summary>Where the camera says what it did.</summary>
    public static Action<string> Log { get; set; } = message => Console.Error.WriteLine(message);

    /// <summary>The camera object, the same for the whole process.</summary>
    public static VideoCaptureAPI instance() => Shared;

    /// <summary>The settings of the last <see cref="ftCamera_create"/>, or null before it.</summary>
    public (int ResolutionMode, int Frontal, int FocusMode, int WhiteBalanceMode)? Settings { get; private set; }

    /// <summary>Focus passes asked for since the process started.</summary>
    public int FocusPasses { get; private set; }

    /// <summary>True while a source is open.</summary>
    public bool IsOpen
    {
        get
        {
            lock (_gate)
                return _device is not null;
        }
    }

    /// <summary>Capture width of the open camera (its resolution mode's), 0 when closed.</summary>
    public int CaptureWidth
    {
        get
        {
            lock (_gate)
                return _device?.Width ?? 0;
        }
    }

    /// <summary>Capture height of the open camera, 0 when closed.</summary>
    public int CaptureHeight
    {
        get
        {
            lock (_gate)
                return _device?.Height ?? 0;
        }
    }

    /// <summary>Capture size of a resolution mode: 0 320 × 240, 1 640 × 480, 2 1280 × 720, 3 1920 × 1080, any other 640 × 480.</summary>
    public static (int Width, int Height) CaptureSize(int resolutionMode) => resolutionMode switch
    {
        0 => (320, 240),
        2 => (1280, 720),
        3 => (1920, 1080),
        _ => (640, 480),
    };

    /// <summary>Opens the camera (closing an open one first). The desktop has one camera, so the frontal flag, focus and white-balance modes are only noted.</summary>
    public void ftCamera_create(int resolutionMode, int frontal, int focusMode, int whiteBalanceMode)
    {
        lock (_gate)
        {
            Close();
            _openError = null;
            Settings = (resolutionMode, frontal, focusMode, whiteBalanceMode);
            var (width, height) = CaptureSize(resolutionMode);
            string source = Source;
            try
            {
                _device = new CameraDevice(FrameSource.Open(source, width, height, live: true), Log);
                Log($"camera: opened {source} at {width}x{height} (mode {resolutionMode}, frontal {frontal}, focus {focusMode}, white balance {whiteBalanceMode})");
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                _openError = $"cannot open {source}: {e.Message}";
                Log("camera: " + _openError);
            }
        }
    }

    /// <summary>
    /// Why the camera shows nothing: it could not be opened, its source stopped, or it was unplugged; "" while it
    /// works or is closed. The phone's class has no such call; on the desktop the session asks it every frame.
    /// </summary>
    public string ftCamera_getError()
    {
        lock (_gate)
            return _openError ?? _device?.Problem ?? "";
    }

    /// <summary>One focus pass; the desktop's camera focuses by itself, so this is only counted and logged.</summary>
    public void ftCamera_focus()
    {
        FocusPasses++;
        Log("camera: focus pass");
    }

    /// <summary>Closes the camera.</summary>
    public void ftCamera_delete()
    {
        lock (_gate)
        {
            if (_device is not null)
                Log("camera: closed");
            Close();
            _openError = null;
        }
    }

    /// <summary>Copies the newest frame (capture width × height RGBA) to <paramref name="destination"/>; false when there is none.</summary>
    internal unsafe bool CopyNewestFrame(byte* destination)
    {
        lock (_gate)
            return _device is not null && _device.CopyNewest(destination);
    }

    /// <summary>The number of the frame the last image call wrote, counted from 1 in arrival order (0 when closed or before any).</summary>
    public long LastFrameCopied
    {
        get
        {
            lock (_gate)
                return _device?.LastCopied ?? 0;
        }
    }

    /// <summary>Frames the open camera has received (0 when closed).</summary>
    public long FramesReceived
    {
        get
        {
            lock (_gate)
                return _device?.Frames ?? 0;
        }
    }

    private void Close()
    {
        _device?.Dispose();
        _device = null;
    }
}
