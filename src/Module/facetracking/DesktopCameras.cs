using FaceTracking.Camera;

namespace ClubModule.FaceTracking;

/// <summary>
/// The engine's cameras on the desktop, all facing the user: the chosen source first (<see cref="Source"/>: "camera"
/// for the first camera, "camera:DEVICE", or a picture or video file), then the desktop's other cameras. Frames arrive
/// rows top to bottom, fitted into the requested size.
/// </summary>
public sealed class DesktopCameras(Func<string> source) : ICameraProvider
{
    public DesktopCameras(string source)
        : this(() => source)
    {
    }

    /// <summary>The source the face-paint screens show, read on every listing (the screens may switch it).</summary>
    public string Source => source();

    /// <summary>Where the cameras say what they did.</summary>
    public Action<string> Log { get; init; } = _ => { };

    public IReadOnlyList<CameraDeviceInfo> Devices
    {
        get
        {
            var chosen = Source;
            var devices = new List<CameraDeviceInfo> { new(chosen, IsFrontFacing: true) };
            var chosenDevice = FrameSource.IsCamera(chosen) ? FrameSource.DevicePathOf(chosen) : null;
            foreach (var device in CameraDevices.List())
                if (device != chosenDevice) devices.Add(new(FrameSource.CameraName + ":" + device, IsFrontFacing: true));
            return devices;
        }
    }

    /// <summary>The desktop's cameras as sources ("camera:DEVICE"), in device order; empty when the source is a file.</summary>
    public static IReadOnlyList<string> Choices(string source) =>
        FrameSource.IsCamera(source) ? CameraDevices.List().Select(device => FrameSource.CameraName + ":" + device).ToList() : [];

    public ICameraFeed Open(string deviceName, int width, int height, int framesPerSecond)
    {
        if (Devices.All(d => d.Name != deviceName)) throw new IOException($"no camera named {deviceName}");
        CameraDevice device;
        try
        {
            device = new CameraDevice(FrameSource.Open(deviceName, width, height, live: true), Log);
        }
        catch (InvalidDataException e)
        {
            throw new IOException(e.Message, e);
        }
        Log($"camera stream: opened {deviceName} at {width}x{height}");
        return new Feed(device);
    }

    private sealed unsafe class Feed(CameraDevice device) : ICameraFeed
    {
        public int Width => device.Width;
        public int Height => device.Height;
        public long FrameNumber => device.Frames;
        public bool RowsTopToBottom => true;
        public string? Failure => device.Problem;

        public bool CopyNewest(Span<byte> rgba)
        {
            if (rgba.Length < Width * Height * 4) throw new ArgumentException($"a {Width} x {Height} frame needs {Width * Height * 4} bytes", nameof(rgba));
            fixed (byte* p = rgba) return device.CopyNewest(p);
        }

        public void Dispose() => device.Dispose();
    }
}
