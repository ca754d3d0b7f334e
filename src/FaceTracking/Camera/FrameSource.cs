using System.Diagnostics;
using FaceTracking.Imaging;

namespace FaceTracking.Camera;

/// <summary>
/// Where camera frames come from: the desktop's camera or a video through the ffmpeg program, or a picture that
/// repeats as a still camera. Frames are RGBA, rows top to bottom, fitted into the requested size on black bars.
/// </summary>
public abstract class FrameSource : IDisposable
{
    /// <summary>The source name that means the desktop's camera (/dev/video0); "camera:DEVICE" names another device.</summary>
    public const string CameraName = "camera";

    /// <summary>Pictures read in-process; ffmpeg reads <see cref="FfmpegPictureExtensions"/>, which that decoder does not know.</summary>
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".gif", ".tga", ".psd", ".hdr"];
    private static readonly string[] FfmpegPictureExtensions = [".webp", ".tif", ".tiff"];

    /// <summary>Frame width in pixels.</summary>
    public int Width { get; protected init; }

    /// <summary>Frame height in pixels.</summary>
    public int Height { get; protected init; }

    /// <summary>True for a picture: every frame is the same.</summary>
    public abstract bool IsStill { get; }

    /// <summary>
    /// Opens a source: "camera", "camera:DEVICE", a picture file or a video file.
    /// <paramref name="live"/> plays videos at their own pace, looping (as a camera would); otherwise every frame is read once, in order.
    /// </summary>
    /// <exception cref="FileNotFoundException">There is no such file or camera.</exception>
    /// <exception cref="InvalidDataException">The picture cannot be decoded.</exception>
    public static FrameSource Open(string source, int width, int height, bool live)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width}x{height} frame is not possible.");
        if (IsCamera(source))
        {
            string device = DevicePathOf(source);
            if (!File.Exists(device))
                throw new FileNotFoundException($"no camera at {device}", device);
            var camera = CameraDevices.IsStandIn(device)
                ? OpenFile(device, File.ResolveLinkTarget(device, returnFinalTarget: true)?.FullName ?? device, width, height, live: true)
                : new FfmpegFrameSource(["-f", "v4l2", "-framerate", "30", "-i", device], width, height);
            camera.DevicePath = device;
            return camera;
        }
        if (!File.Exists(source))
            throw new FileNotFoundException($"no picture or video at {source}", source);
        return OpenFile(source, source, width, height, live);
    }

    /// <summary>True for "camera" and "camera:DEVICE", the names of the desktop's cameras.</summary>
    public static bool IsCamera(string source) => source == CameraName || source.StartsWith(CameraName + ":", StringComparison.Ordinal);

    /// <summary>The device a camera name opens: DEVICE of "camera:DEVICE", else the first camera of <see cref="CameraDevices"/>.</summary>
    public static string DevicePathOf(string source) => source.Length > CameraName.Length ? source[(CameraName.Length + 1)..] : CameraDevices.Default;

    /// <summary>The device node this source reads, for cameras; null for files. A camera whose node goes away was unplugged.</summary>
    public string? DevicePath { get; private set; }

    /// <summary>A picture or a video; <paramref name="kind"/> is the name whose extension says which.</summary>
    private static FrameSource OpenFile(string path, string kind, int width, int height, bool live)
    {
        string extension = Path.GetExtension(kind).ToLowerInvariant();
        if (PictureExtensions.Contains(extension))
            return new StillFrameSource(RgbaImage.Read(path).FitInto(width, height));
        if (FfmpegPictureExtensions.Contains(extension))
            return new StillFrameSource(FfmpegFrameSource.DecodePicture(path, width, height));
        // "file:" keeps a name that starts with a dash from being read as an option.
        string input = "file:" + Path.GetFullPath(path);
        string[] arguments = live ? ["-re", "-stream_loop", "-1", "-i", input] : ["-i", input];
        return new FfmpegFrameSource(arguments, width, height);
    }

    /// <summary>Blocks until the next frame is in <paramref name="rgba"/> (width × height × 4 bytes); false when the source has ended.</summary>
    public abstract bool ReadFrame(Span<byte> rgba);

    /// <summary>Why the source gave no more frames, when it said (ffmpeg's last error line), once <see cref="ReadFrame"/> has returned false; empty otherwise.</summary>
    public virtual string EndReason => "";

    /// <summary>Stops the source.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what the source holds.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>The ffmpeg program: CLUB_FFMPEG when set, otherwise "ffmpeg" on the path.</summary>
    internal static string FfmpegProgram => Environment.GetEnvironmentVariable("CLUB_FFMPEG") is { Length: > 0 } path ? path : "ffmpeg";

    internal static ProcessStartInfo FfmpegStart(IEnumerable<string> input, int width, int height, int frames)
    {
        var start = new ProcessStartInfo(FfmpegProgram)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-nostdin"])
            start.ArgumentList.Add(a);
        foreach (var a in input)
            start.ArgumentList.Add(a);
        if (frames > 0)
        {
            start.ArgumentList.Add("-frames:v");
            start.ArgumentList.Add(frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        foreach (var a in (string[])["-an", "-vf", $"scale={width}:{height}:force_original_aspect_ratio=decrease,pad={width}:{height}:(ow-iw)/2:(oh-ih)/2:black",
                     "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"])
            start.ArgumentList.Add(a);
        return start;
    }
}
