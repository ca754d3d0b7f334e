namespace Engine.Video;

/// <summary>Where camera streams come from: the platform's list of cameras and a way to open one.</summary>
public interface ICameraProvider
{
    IReadOnlyList<CameraDeviceInfo> Devices { get; }

    /// <summary>Starts delivering frames of a camera; throws <see cref="IOException"/> when it cannot be opened.</summary>
    ICameraFeed Open(string deviceName, int width, int height, int framesPerSecond);
}
