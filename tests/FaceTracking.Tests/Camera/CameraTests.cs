/*
 * Exercises camera input at three levels: frame sources opened directly, a camera device wrapped
 * around a source, and the shared camera object together with its exported functions. The camera
 * tests set the static VideoCaptureAPI.Source, call ftCamera_create, read frames through a pinned
 * pointer, and call ftCamera_delete in a finally block because the camera object outlives the
 * test. Files made on the way go into a temporary folder that Dispose removes. The tests start
 * real processes, so ffmpeg and /bin/sh must be present. Work done in the background is awaited by
 * polling against a time limit.
 */
using System.Diagnostics;
using com.facetracker.videocapture;
using FaceTracking.Camera;

namespace FaceTracking.Tests.Camera;

/// <summary>The desktop camera: frames from a picture, a video through ffmpeg, and a device that is not there.</summary>
public sealed unsafe class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has a folder to itself.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("camera-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A 12-frame test-pattern video made by ffmpeg.</summary>
    private string Video()
    {
        string path = Path.Combine(_folder, "pattern.mp4");
        // yuv420p carries no alpha, so the opaque alpha checked by the caller has to come from the
        // frame source. The picture is 160x120 and the test asks for 320x240, which makes scaling
        // part of what is tested.
        var start = new ProcessStartInfo("ffmpeg", ["-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc=size=160x120:rate=12", "-frames:v", "12",
            "-pix_fmt", "yuv420p", path])
        { RedirectStandardError = true };
        using var ffmpeg = Process.Start(start)!;
        // The error stream is drained before waiting: ffmpeg would block on a full pipe, and
        // WaitForExit would then never return. The text doubles as the failure message.
        string errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, errors);
        return path;
    }

    [Fact]
    public void VideoIsReadFrameByFrameAtTheRequestedSize()
    {
        using var source = FrameSource.Open(Video(), 320, 240, live: false);
        Assert.False(source.IsStill);
        var frame = new byte[320 * 240 * 4];
        int frames = 0;
        while (source.ReadFrame(frame))
        {
            frames++;
            Assert.Contains(frame, b => b > 50);
            // Byte 4 * i + 3 is the alpha of pixel i, so pixel 2 has its alpha at byte 11.
            Assert.All(Enumerable.Range(0, 320 * 240), i => Assert.Equal(255, frame[4 * i + 3]));
        }
        // The loop ends when ReadFrame returns false, so this count fails if a frame is lost,
        // repeated or cut off at the end.
        Assert.Equal(12, frames);
    }

    /// <summary>A stand-in for ffmpeg: a shell running <paramref name="script"/>, with the streams the frame source reads.</summary>
    private static ProcessStartInfo Shell(string script) => new("/bin/sh", ["-c", script])
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        RedirectStandardInput = true,
        UseShellExecute = false,
    };

    [Fact]
    public void EndReasonIsEmptyWhileFramesMayComeAndTheLastErrorLineOnceTheyEnd()
    {
        // The exec turns the shell into sleep itself, so there is one process to stop on disposal.
        // It sends no frame and outlasts the 10-second wait below, which keeps the source in its
        // running state.
        using (var running = new FfmpegFrameSource(Shell("echo 'a passing warning' >&2; exec sleep 30"), 8, 8))
        {
            var clock = Stopwatch.StartNew();
            // The error line arrives at its own pace, so the test polls. If it doesn't come in
            // time, the loop gives up and the next assertion fails.
            while (running.Errors.Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(10);
            Assert.Equal("a passing warning", running.Errors);
            Assert.Equal("", running.EndReason);
        }

        using var ended = new FfmpegFrameSource(Shell("echo 'Stream #0: no decoder' >&2; echo 'pattern.mp4: Invalid data found when processing input.' >&2; exit 1"), 8, 8);
        // The script writes nothing to its output, so not even one 256-byte frame can be filled
        // and ReadFrame returns false. EndReason is read after that, once the end is known.
        Assert.False(ended.ReadFrame(new byte[8 * 8 * 4]));
        // Of the two error lines the last is reported, with its closing full stop removed.
        Assert.Equal("pattern.mp4: Invalid data found when processing input", ended.EndReason);
    }

    [Fact]
    public void PictureIsAStillCameraAndVideoALiveOne()
    {
        var camera = VideoCaptureAPI.instance();
        var frame = new byte[320 * 240 * 4];
        VideoCaptureAPI.Source = Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png");
        try
        {
            camera.ftCamera_create(0, 0, 2, -1);
            Assert.Equal((320, 240), (FaceTrackerExports.ftCamera_getCaptureWidth(), FaceTrackerExports.ftCamera_getCaptureHeight()));
            fixed (byte* p = frame)
                Assert.Equal(1, FaceTrackerExports.ftCamera_getImage((nint)p));
            // The expected bytes come from fitting the same picture into 320x240 here, so the
            // whole buffer must match, including any area the picture doesn't cover.
            Assert.Equal(FaceTracking.Imaging.RgbaImage.Read(VideoCaptureAPI.Source).FitInto(320, 240).Pixels, frame);

            VideoCaptureAPI.Source = Video();
            // Creating again without a delete in between must replace the still picture with the
            // video.
            camera.ftCamera_create(0, 0, 2, -1);
            var clock = Stopwatch.StartNew();
            while (camera.FramesReceived < 2 && clock.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(20);
            Assert.True(camera.FramesReceived >= 2);
            // Wipes the picture read earlier, so that what is found in the buffer afterwards was
            // written by the next call.
            Array.Clear(frame);
            fixed (byte* p = frame)
            {
                Assert.Equal(1, FaceTrackerExports.ftCamera_getImage((nint)p));
                // One byte past the start of the pinned array is not a multiple of four, and the
                // export answers with a status instead of writing there.
                Assert.Equal(FaceTrackerStatus.Misaligned, FaceTrackerExports.ftCamera_getImage((nint)p + 1));
            }
            Assert.Contains(frame, b => b > 50);
        }
        finally
        {
            // Runs even when an assertion fails, so that no camera stays open for the next test.
            // The width of 0 checked below shows the camera is closed.
            camera.ftCamera_delete();
        }
        Assert.Equal(0, FaceTrackerExports.ftCamera_getCaptureWidth());
    }

    [Fact]
    public void MissingDeviceIsRefusedAtOnceAndSaysWhy()
    {
        var camera = VideoCaptureAPI.instance();
        var lines = new List<string>();
        // The log callback is static, so the earlier one is kept and put back at the end.
        var log = VideoCaptureAPI.Log;
        // The callback may run on another thread, so it takes the same lock that Logged takes
        // while reading.
        VideoCaptureAPI.Log = line => { lock (lines) lines.Add(line); };
        VideoCaptureAPI.Source = "camera:/dev/no-such-camera";
        try
        {
            camera.ftCamera_create(2, 1, 2, -1);
            // There is no polling here: the refusal must already be logged when ftCamera_create
            // returns.
            Assert.True(Logged(lines, "cannot open camera:/dev/no-such-camera: no camera at /dev/no-such-camera"));
            Assert.StartsWith("cannot open camera:/dev/no-such-camera", camera.ftCamera_getError());
            var frame = new byte[1280 * 720 * 4];
            fixed (byte* p = frame)
                Assert.Equal(FaceTrackerStatus.None, FaceTrackerExports.ftCamera_getImage((nint)p));
        }
        finally
        {
            camera.ftCamera_delete();
            VideoCaptureAPI.Log = log;
        }
        // The error text stays readable until the camera is deleted, and then becomes empty.
        Assert.Equal("", camera.ftCamera_getError());
        // A missing file opened directly throws, whereas the camera object turns a failed open
        // into a logged line and an error text.
        Assert.Throws<FileNotFoundException>(() => FrameSource.Open(Path.Combine(_folder, "missing.mp4"), 64, 64, live: false));
    }

    [Fact]
    public void TheDeviceFolderListsCaptureNodesInNumberOrder()
    {
        var devices = Directory.CreateDirectory(Path.Combine(_folder, "dev")).FullName;
        // As plain text video10 sorts before video2, so the expected order needs a numeric
        // comparison. The names videos and vendor have no number after "video" and must be left
        // out.
        foreach (var name in (string[])["video10", "video2", "video0", "videos", "vendor"])
            File.WriteAllText(Path.Combine(devices, name), "stand-in");
        // The variable belongs to the whole process. If it was unset, previous is null, and
        // setting null removes it again.
        var previous = Environment.GetEnvironmentVariable("CLUB_CAMERA_DEVICES");
        Environment.SetEnvironmentVariable("CLUB_CAMERA_DEVICES", devices);
        try
        {
            Assert.Equal(["video0", "video2", "video10"], CameraDevices.List().Select(Path.GetFileName));
            // A bare "camera" with no path resolves to the first device in the list.
            Assert.Equal(Path.Combine(devices, "video0"), FrameSource.DevicePathOf("camera"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("CLUB_CAMERA_DEVICES", previous);
        }
    }

    [Fact]
    public void AStandInCameraThatGoesAwayIsReportedUnplugged()
    {
        var device = Path.Combine(_folder, "video0");
        // The device is a link to a fixture picture, so deleting it below removes the link and
        // leaves the fixture in place.
        File.CreateSymbolicLink(device, Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png"));
        using var camera = new CameraDevice(FrameSource.Open("camera:" + device, 64, 48, live: true), _ => { });
        Assert.Null(camera.Problem);
        File.Delete(device);
        var clock = Stopwatch.StartNew();
        while (camera.Problem is null && clock.Elapsed < TimeSpan.FromSeconds(5))
            Thread.Sleep(50);
        Assert.Equal($"the camera {device} was unplugged", camera.Problem);
    }

    private static bool Logged(List<string> lines, string text)
    {
        // Adding a line while Any walks the list would make the enumeration throw, hence the lock.
        lock (lines)
            return lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }
}
