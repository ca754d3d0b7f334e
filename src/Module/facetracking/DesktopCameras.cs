using FaceTracking.Camera;

namespace ClubModule.FaceTracking;

/// <summary>
/// The engine's cameras on the desktop: one camera, facing the user, showing <see cref="Source"/> ("camera" for
/// /dev/video0, "camera:DEVICE", or a picture or video file). Frames arrive rows top to bottom, fitted into the
/// requested size.
/// </summary>
public sealed class DesktopCameras(string source) : ICameraProvider
{
    public string Source { get; } = source;

    /// <summary>Where the cameras say what they did.</summary>
    public Action<string> Log { get; init; } = _ => { };

    public IReadOnlyList<CameraDeviceInfo> Devices => [new(Source, IsFrontFacing: true)];

    public ICameraFeed Open(string deviceName, int width, int height, int framesPerSecond)
    {
        if (deviceName != Source) throw new IOException($"no camera named {deviceName}");
        var device = new CameraDevice(FrameSource.Open(Source, width, height, live: true), Log);
        Log($"camera stream: opened {Source} at {width}x{height}");
        return new Feed(device);
    }

    private sealed unsafe class Feed(CameraDevice device) : ICameraFeed
    {
        public int Width => device.Width;
        public int Height => device.Height;
        public long FrameNumber => device.Frames;
        public bool RowsTopToBottom => true;

        public bool CopyNewest(Span<byte> rgba)
        {
            if (rgba.Length < Width * Height * 4) throw new ArgumentException($"a {Width} x {Height} frame needs {Width * Height * 4} bytes", nameof(rgba));
            fixed (byte* p = rgba) return device.CopyNewest(p);
        }

        public void Dispose() => device.Dispose();
    }
}
