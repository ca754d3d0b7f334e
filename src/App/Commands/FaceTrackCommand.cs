/*
 * Runs face tracking over a stream of frames and sends each result either to a window or to
 * standard output as JSON. Run wraps Track to turn file and data errors into usage errors. Track
 * reads the options, opens the frame source, the tracking session and perhaps a window, and then
 * loops: read a frame into one shared buffer, track it, output it. The loop ends at the frame
 * limit, at the end of the source or when the window closes.
 */
using System.Diagnostics;
using App.FaceTrack;
using com.facetracker.videocapture;
using FaceTracking.Camera;
using FaceTracking.Networks;

namespace App.Commands;

/// <summary>
/// "App facetrack": runs the face tracker on a picture, a video or the camera and shows the results in a window,
/// or prints them as one JSON line per frame with --json (no window).
/// </summary>
public static class FaceTrackCommand
{
    private const string Usage = """
        usage: App facetrack --input PICTURE|VIDEO|camera[:DEVICE] [--json] [--frames N] [--mode 0-3] [--faces N]
                             [--fov DEGREES] [--orientation 0-3] [--models FOLDER] [--screenshot PNG]
          --input        what to track: a picture (repeats as a still camera), a video, or the desktop's camera
          --json         print each frame's results as a JSON line instead of opening a window
          --frames       stop after N frames (default: a picture 1 with --json, a video all of it, the camera 100 with --json)
          --mode         capture mode: 0 320x240, 1 640x480, 2 1280x720 (default; processed at 640x360), 3 1920x1080 (at 480x270)
          --faces        faces tracked at once (default 1)
          --fov          the camera's vertical field of view in degrees (default 50)
          --orientation  where the head's top points in the frame: 0 up (default), 1 right, 2 down, 3 left
          --models       folder with the packed models (default: next to the program)
          --screenshot   write the window's last frame to this PNG file (with --frames)
        """;

    /// <summary>Every way the input or the models can fail ends here: one line, exit code 2.</summary>
    public static int Run(string[] args)
    {
        try
        {
            return Track(args);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // The final full stop is trimmed so that the message reads as one line in the style of
            // the other usage errors.
            throw new UsageException($"facetrack: {e.Message.TrimEnd('.')}");
        }
    }

    private static int Track(string[] args)
    {
        string? input = null;
        bool json = false;
        int? frames = null;
        int mode = 2, faces = 1, orientation = 0;
        float fov = 50;
        string models = FaceNetworks.DefaultModelsFolder;
        string? screenshot = null;
        var reader = new ArgumentReader(args);
        while (reader.HasMore)
        {
            string option = reader.Next();
            switch (option)
            {
                case "--input": input = reader.Value(option); break;
                case "--json": json = true; break;
                case "--frames": frames = reader.Int(option, 1); break;
                // Int checks only that the text is a whole number; Range then applies both bounds
                // and returns the value, so the two can be nested.
                case "--mode": mode = Range(reader.Int(option), 0, 3, option); break;
                case "--faces": faces = Range(reader.Int(option), 1, 16, option); break;
                case "--orientation": orientation = Range(reader.Int(option), 0, 3, option); break;
                case "--fov": fov = (float)reader.Number(option, 1); break;
                case "--models": models = reader.Value(option); break;
                case "--screenshot": screenshot = Path.GetFullPath(reader.Value(option)); break;
                // Help ends the command at once with code 0, before the check for --input and
                // without reading the options that follow.
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default: throw new UsageException($"facetrack: unknown option {option}\n{Usage}");
            }
        }
        if (input is null)
            throw new UsageException($"facetrack: --input is needed\n{Usage}");

        var (captureWidth, captureHeight) = VideoCaptureAPI.CaptureSize(mode);
        // Large captures are processed at a reduced size: mode 2 at half of 1280x720 and mode 3 at
        // a quarter of 1920x1080. Mode 1 takes the default arm, 640x480.
        var (processingWidth, processingHeight) = mode switch { 0 => (320, 240), 2 => (640, 360), 3 => (480, 270), _ => (640, 480) };
        using var source = FrameSource.Open(input, captureWidth, captureHeight, live: !json);
        // An explicit --frames wins. Otherwise JSON output stops after 1 frame for a still picture
        // and 100 for the camera, since neither has an end of its own; a video, or any input in a
        // window, gets int.MaxValue.
        int limit = frames ?? (source.IsStill && json ? 1 : input.StartsWith(FrameSource.CameraName, StringComparison.Ordinal) && json ? 100 : int.MaxValue);
        using var session = new FaceTrackSession(processingWidth, processingHeight, faces, fov, models);
        // Four bytes per pixel at capture size, so 1280x720 needs 3,686,400 bytes. The buffer is
        // refilled for each frame, and its contents are valid only until the next read.
        var rgba = new byte[captureWidth * captureHeight * 4];
        // A null window marks JSON mode for the rest of the method; using accepts null and then
        // disposes nothing.
        using var window = json ? null : new FaceTrackWindow(captureWidth, captureHeight);
        using var stdout = Console.OpenStandardOutput();
        var clock = new Stopwatch();
        for (int frame = 0; frame < limit && (window is null || !window.ShouldClose); frame++)
        {
            if (!source.ReadFrame(rgba))
            {
                // Running out after at least one frame is the normal end of a video. Failing on
                // the very first frame is an error, reported with the source's reason if it has
                // one.
                if (frame > 0)
                    break;
                string reason = source.EndReason;
                throw new UsageException($"facetrack: {input} gave no frame{(reason.Length > 0 ? $" ({reason})" : "")}");
            }
            // Only tracking is timed; reading the frame and showing it are left out.
            clock.Restart();
            var tracked = session.Track(rgba, captureWidth, captureHeight, orientation);
            double milliseconds = clock.Elapsed.TotalMilliseconds;
            // The screenshot path is passed on only for frame limit - 1, so with --frames 10 it
            // goes with frame 9. Closing the window earlier means it is never passed.
            if (window is null)
                FaceTrackJson.WriteFrame(stdout, frame, tracked);
            else
                window.Show(rgba, tracked, session, milliseconds, frame == limit - 1 ? screenshot : null);
        }
        return 0;
    }

    private static int Range(int value, int min, int max, string option) =>
        value >= min && value <= max ? value : throw new UsageException($"{option} must be from {min} to {max}, not {value}");
}
