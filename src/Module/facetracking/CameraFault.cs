namespace ClubModule.FaceTracking;

/// <summary>Why a face-paint screen shows no camera image, as the screen tells the user.</summary>
public enum CameraFault
{
    /// <summary>The camera works.</summary>
    None,

    /// <summary>No camera at the device asked for, or it would not open.</summary>
    NoCamera,

    /// <summary>The camera delivered frames, then stopped (unplugged, or its driver gave up).</summary>
    Stopped,

    /// <summary>The picture or video given as the camera cannot be read as one.</summary>
    Unreadable,

    /// <summary>The ffmpeg program that reads cameras and camera videos is not installed.</summary>
    ProgramMissing,

    /// <summary>The user has not allowed the camera.</summary>
    PermissionDenied,
}
