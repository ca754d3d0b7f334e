using System.Diagnostics;
using System.Text;
using FaceTracking.Imaging;

namespace FaceTracking.Camera;

/// <summary>Frames from an ffmpeg child process that writes raw RGBA frames to its standard output.</summary>
internal sealed class FfmpegFrameSource : FrameSource
{
    private readonly Process _process;
    private readonly Stream _frames;
    private readonly StringBuilder _errors = new();
    private volatile string _endReason = "";
    // Set when ffmpeg's error stream has ended (it exited) or the source is being stopped.
    private readonly TaskCompletionSource _errorsEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public FfmpegFrameSource(IEnumerable<string> input, int width, int height)
        : this(FfmpegStart(input, width, height, 0), width, height)
    {
    }

    /// <summary>Frames from the program <paramref name="start"/> runs, which writes them raw to its standard output.</summary>
    internal FfmpegFrameSource(ProcessStartInfo start, int width, int height)
    {
        Width = width;
        Height = height;
        _process = StartFfmpeg(start);
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                _errorsEnded.TrySetResult();
                return;
            }
            lock (_errors)
                _errors.AppendLine(e.Data);
        };
        _process.BeginErrorReadLine();
        _frames = _process.StandardOutput.BaseStream;
    }

    public override bool IsStill => false;

    /// <summary>Known once <see cref="ReadFrame"/> has returned false; empty while frames still come.</summary>
    public override string EndReason => _endReason;

    /// <summary>ffmpeg's last word on a failure, which names the fault; the lines before it repeat it per stream.</summary>
    public static string LastLine(string errors)
    {
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "ffmpeg gave no reason" : lines[^1].TrimEnd('.');
    }

    /// <summary>What ffmpeg reported on its error stream so far.</summary>
    public string Errors
    {
        get
        {
            lock (_errors)
                return _errors.ToString().Trim();
        }
    }

    public override bool ReadFrame(Span<byte> rgba)
    {
        int frameBytes = Width * Height * 4;
        int read = 0;
        while (read < frameBytes)
        {
            int n = _frames.Read(rgba[read..frameBytes]);
            if (n == 0)
            {
                _endReason = ReasonForEnding();
                return false;
            }
            read += n;
        }
        return true;
    }

    /// <summary>ffmpeg's last error line once it has ended, waiting a moment for a process whose output has just closed.</summary>
    private string ReasonForEnding()
    {
        // The error stream is read on its own thread: give it a moment to reach its end. A source being stopped
        // ends the wait at once (its frames ended because it was stopped).
        _errorsEnded.Task.Wait(2000);
        string errors = Errors;
        return errors.Length == 0 ? "" : LastLine(errors);
    }

    /// <summary>One picture decoded by ffmpeg and fitted into the size.</summary>
    public static RgbaImage DecodePicture(string path, int width, int height)
    {
        var start = FfmpegStart(["-i", "file:" + Path.GetFullPath(path)], width, height, 1);
        using var process = StartFfmpeg(start);
        var errors = process.StandardError.ReadToEndAsync();
        var pixels = new byte[width * height * 4];
        int read = 0;
        var output = process.StandardOutput.BaseStream;
        while (read < pixels.Length)
        {
            int n = output.Read(pixels, read, pixels.Length - read);
            if (n == 0)
                break;
            read += n;
        }
        process.WaitForExit();
        if (read < pixels.Length)
            throw new InvalidDataException($"{path}: not a picture that can be read ({LastLine(errors.Result)}).");
        return new RgbaImage(pixels, width, height);
    }

    protected override void Dispose(bool disposing)
    {
        _errorsEnded.TrySetResult();
        try
        {
            if (!_process.HasExited)
                _process.Kill();
            _process.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        base.Dispose(disposing);
    }

    private static Process StartFfmpeg(ProcessStartInfo start)
    {
        try
        {
            return Process.Start(start) ?? throw new IOException("ffmpeg did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new IOException($"The ffmpeg program ({start.FileName}) cannot be run: {e.Message}. scripts/setup.sh installs it.", e);
        }
    }
}
