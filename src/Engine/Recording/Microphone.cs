using System.Globalization;

namespace Engine.Recording;

/// <summary>
/// The live microphone: the desktop's default input (PulseAudio when a sound server runs, else ALSA), or an audio
/// file read at its own pace as a stand-in, captured by ffmpeg as 16-bit samples into a looping clip of a fixed
/// length. Samples arrive on a thread of their own; <see cref="SamplesArrived"/> hands each block on as it comes.
/// </summary>
public sealed class Microphone : IDisposable
{
    private readonly FfmpegProcess _capture;
    private readonly Thread _reader;
    private volatile bool _ended;
    private long _framesReceived;

    private Microphone(string? audioFile, bool loop, int lengthSeconds, int frequency, int channels)
    {
        Frequency = frequency;
        Channels = channels;
        Loop = loop;
        Clip = new short[Math.Max(1, lengthSeconds) * frequency * channels];
        Source = audioFile is null ? DefaultDeviceName() : "the file " + Path.GetFullPath(audioFile);
        _capture = FfmpegProcess.Start(Arguments(audioFile), writeInput: false, readOutput: true);
        _reader = new Thread(Read) { IsBackground = true, Name = "microphone" };
        _reader.Start();
    }

    /// <summary>
    /// Starts recording into a clip of <paramref name="lengthSeconds"/> at <paramref name="frequency"/> Hz from the
    /// default input, or from <paramref name="audioFile"/> when one is given (looped as a stand-in for a live input).
    /// Throws <see cref="IOException"/> when ffmpeg cannot be started or the file does not exist.
    /// </summary>
    public static Microphone Start(string? audioFile, bool loop, int lengthSeconds, int frequency, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (audioFile is not null && !File.Exists(audioFile)) throw new IOException($"no audio file at {Path.GetFullPath(audioFile)}");
        return new Microphone(audioFile, loop, lengthSeconds, frequency, channels);
    }

    /// <summary>
    /// Why an audio file cannot stand in for the microphone (not readable as audio, or without a sound track), or
    /// null when it can; also null when ffmpeg is missing, since then no recording can start and says so itself.
    /// </summary>
    public static string? ProblemWithAudioFile(string audioFile)
    {
        if (!File.Exists(audioFile)) return $"no audio file at {Path.GetFullPath(audioFile)}";
        if (FfmpegProcess.Locate() is null) return null;
        using var probe = FfmpegProcess.Start(["-protocol_whitelist", "file", "-i", FfmpegProcess.FileArgument(audioFile),
            "-map", "0:a:0", "-t", "0.05", "-f", "null", "-"], writeInput: false, readOutput: false);
        var code = probe.WaitForExit(TimeSpan.FromSeconds(20));
        if (code == 0) return null;
        return probe.Errors.Contains("matches no streams", StringComparison.Ordinal) ? $"{Path.GetFullPath(audioFile)} has no sound track"
            : $"{Path.GetFullPath(audioFile)} is not a sound file ffmpeg can read ({probe.LastErrors(1)})";
    }

    public int Frequency { get; }
    public int Channels { get; }
    public bool Loop { get; }

    /// <summary>What is being recorded, for the log.</summary>
    public string Source { get; }

    /// <summary>The looping clip, interleaved; <see cref="Position"/> is where the next sample frame goes.</summary>
    public short[] Clip { get; }

    /// <summary>The clip's write position in sample frames; 0 until the first sample has arrived.</summary>
    public int Position => (int)(Interlocked.Read(ref _framesReceived) % (Clip.Length / Channels));

    public long FramesReceived => Interlocked.Read(ref _framesReceived);

    public bool IsRecording => !_ended && !_capture.HasExited;

    /// <summary>Why the capture ended by itself (ffmpeg's own words); null while it runs or after <see cref="End"/>.</summary>
    public string? Failure { get; private set; }

    /// <summary>Each block of interleaved samples as it arrives (on the capture thread); the array is reused afterwards.</summary>
    public event Action<short[], int>? SamplesArrived;

    public void End()
    {
        if (_ended) return;
        _ended = true;
        _capture.Kill();
        _reader.Join(TimeSpan.FromSeconds(2));
        _capture.Dispose();
    }

    public void Dispose() => End();

    private List<string> Arguments(string? audioFile)
    {
        var args = new List<string>();
        if (audioFile is null) args.AddRange(UsesPulse() ? ["-f", "pulse", "-i", "default"] : ["-f", "alsa", "-i", "default"]);
        else
        {
            args.AddRange(["-re", "-protocol_whitelist", "file"]);
            if (Loop) args.AddRange(["-stream_loop", "-1"]);
            args.AddRange(["-i", FfmpegProcess.FileArgument(audioFile)]);
        }
        args.AddRange(["-vn", "-f", "s16le", "-acodec", "pcm_s16le",
            "-ar", Frequency.ToString(CultureInfo.InvariantCulture), "-ac", Channels.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
        return args;
    }

    private static string DefaultDeviceName() => UsesPulse() ? "the default PulseAudio input" : "the default ALSA input";

    private static bool UsesPulse()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    private void Read()
    {
        var bytes = new byte[8192];
        var samples = new short[bytes.Length / 2];
        var carried = 0;
        var frameBytes = Channels * 2;
        var clipFrames = Clip.Length / Channels;
        try
        {
            var stream = _capture.Output;
            while (!_ended)
            {
                var read = stream.Read(bytes, carried, bytes.Length - carried);
                if (read <= 0) break;
                var available = carried + read;
                var whole = available / frameBytes * frameBytes;
                if (whole == 0)
                {
                    carried = available;
                    continue;
                }
                Buffer.BlockCopy(bytes, 0, samples, 0, whole);
                var frames = whole / frameBytes;
                var start = (int)(_framesReceived % clipFrames);
                for (var f = 0; f < frames; f++)
                    Array.Copy(samples, f * Channels, Clip, ((start + f) % clipFrames) * Channels, Channels);
                Interlocked.Add(ref _framesReceived, frames);
                SamplesArrived?.Invoke(samples, whole / 2);
                carried = available - whole;
                if (carried > 0) Buffer.BlockCopy(bytes, whole, bytes, 0, carried);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        if (!_ended)
        {
            _capture.WaitForExit(TimeSpan.FromSeconds(2));
            Failure = $"{Source} ended: {_capture.LastErrors(2)}";
        }
    }
}
