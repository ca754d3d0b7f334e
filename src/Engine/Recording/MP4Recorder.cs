using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Recording;

/// <summary>
/// Encodes committed frames (BGRA rows from the bottom up, as GL reads the window) and interleaved 16-bit samples into an
/// H.264 and AAC MP4 file with the ffmpeg program. The video runs at a constant frame rate: each frame lands in the
/// slot of its timestamp, and a slot no frame reached repeats the frame before it (up to the stop, with
/// <see cref="StopAt"/>), so the video lasts as long as the recording did in real time. Frames go to ffmpeg on a thread of its own; committing never waits for the encoder.
/// Disposing finishes the file and then calls the completion callback with its path, or the failure callback with
/// the reason, on the encoder's thread: one of the two always follows, and a failed recording leaves no file behind.
/// The working files carry the process id in their names, so <see cref="SweepStale"/> can remove those a process
/// that ended without finishing left behind.
/// </summary>
public sealed class MP4Recorder : IDisposable
{
    /// <summary>Frames that may wait for the encoder at once (two seconds of video); more are dropped and counted.</summary>
    public const int MaxQueuedFrames = 60;

    /// <summary>The most memory waiting frames may hold, so a large window cannot queue gigabytes.</summary>
    public const long MaxQueuedBytes = 384L << 20;

    private readonly Action<string> _completed;
    private readonly Action<SaveException>? _failed;
    private readonly Log? _log;
    private readonly BlockingCollection<QueuedFrame> _queue = new();
    private readonly ConcurrentBag<byte[]> _pool = new();
    private readonly Lock _audioGate = new();
    private readonly List<double> _lags = new();
    private readonly Thread _writer;
    private readonly string _videoPath;
    private readonly string _audioPath;
    private readonly string _folder;
    private int _buffersMade;
    private long _nextDueSlot;
    private FileStream? _audio;
    private long _audioFrames;
    private volatile bool _finishing;
    private volatile bool _aborted;
    private SaveException? _failure;
    private volatile FfmpegProcess? _running;
    private int _queued;
    private long _firstSlot = -1;
    private long _endSlot = -1;

    public MP4Recorder(int width, int height, float frameRate, int sampleRate, int channelCount, Action<string> recordingCompleted,
        int bitrate = (int)(960 * 540 * 11.4), int keyframeInterval = 3, string? folder = null, Action<SaveException>? recordingFailed = null, Log? log = null)
    {
        if (width < 2 || height < 2) throw new ArgumentOutOfRangeException(nameof(width), $"a video of {width} x {height} pixels cannot be encoded");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameRate);
        // The encoder's 4:2:0 colour planes need an even size: an odd width or height loses its last pixel.
        Width = width & ~1;
        Height = height & ~1;
        if (Width != width || Height != height) log?.Info($"video size {width} x {height} encoded as {Width} x {Height}: the encoder needs even sizes");
        FrameRate = frameRate;
        SampleRate = Math.Max(0, sampleRate);
        ChannelCount = SampleRate > 0 ? Math.Max(0, channelCount) : 0;
        Bitrate = bitrate;
        KeyframeInterval = keyframeInterval;
        _completed = recordingCompleted;
        _failed = recordingFailed;
        _log = log;
        _folder = Path.GetFullPath(folder ?? Path.Combine(Path.GetTempPath(), ProgramFiles.Name + "-recordings"));
        if (FfmpegProcess.Locate() is null)
            throw new SaveException(SaveProblem.ProgramMissing, _folder, $"{FfmpegProcess.Program} was not found; install ffmpeg");
        try
        {
            Directory.CreateDirectory(_folder);
            OutputPath = Path.Combine(_folder, $"{WorkingPrefix}{Environment.ProcessId}_{DateTime.Now:yyyyMMdd_HHmmss}_{Guid.NewGuid().ToString("N")[..8]}.mp4");
            // A first write proves the folder takes files before the user believes the recording runs.
            File.WriteAllBytes(OutputPath, []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw SaveException.From(e, _folder);
        }
        _videoPath = Path.ChangeExtension(OutputPath, ".video.mp4");
        _audioPath = Path.ChangeExtension(OutputPath, ".pcm");
        _writer = new Thread(WriteFrames) { IsBackground = true, Name = "MP4 encoder" };
        _writer.Start();
    }

    public int Width { get; }
    public int Height { get; }
    public float FrameRate { get; }
    public int SampleRate { get; }
    public int ChannelCount { get; }
    public int Bitrate { get; }

    /// <summary>Seconds between key frames.</summary>
    public int KeyframeInterval { get; }

    /// <summary>Where the finished file will be.</summary>
    public string OutputPath { get; }

    public bool HasAudioTrack => SampleRate > 0 && ChannelCount > 0;

    /// <summary>Why the recording cannot succeed, as soon as that is known (while frames still come); null while all is well.</summary>
    public SaveException? Failure => Volatile.Read(ref _failure);

    /// <summary>The start of every working file's name; the process id follows.</summary>
    public const string WorkingPrefix = "recording_";

    /// <summary>
    /// Removes the working files in <paramref name="folder"/> that processes no longer running left behind (a crash,
    /// a kill); returns how many. Finished videos kept there under other names are left alone.
    /// </summary>
    public static int SweepStale(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(folder, WorkingPrefix + "*"))
        {
            var rest = Path.GetFileName(file)[WorkingPrefix.Length..];
            var end = rest.IndexOf('_');
            if (end <= 0 || !int.TryParse(rest[..end], out var pid) || IsRunning(pid)) continue;
            UniqueFile.TryDelete(file);
            if (!File.Exists(file)) removed++;
        }
        return removed;
    }

    /// <summary>
    /// Keeps a finished video in its folder under a gallery-style name (VID_YYYYMMDD_HHMMSS.mp4, never replacing a
    /// file), out of the sweep's reach; returns its new path.
    /// </summary>
    public static string Keep(string path, string prefix = "VID")
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return UniqueFile.Publish(path, folder, $"{prefix}_{File.GetLastWriteTime(path):yyyyMMdd_HHmmss}", Path.GetExtension(path));
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Frames handed to the encoder, frames dropped because it was two seconds behind, and slots filled by repeating a frame.</summary>
    public int FramesCommitted { get; private set; }
    public int FramesDropped { get; private set; }
    public int FramesRepeated { get; private set; }
    public int FramesEncoded { get; private set; }

    /// <summary>The most frames that waited for the encoder at once.</summary>
    public int MostQueuedFrames { get; private set; }

    /// <summary>Milliseconds from each commit until ffmpeg had taken the frame: how far the encoder runs behind the frame loop.</summary>
    public IReadOnlyList<double> EncoderLagMilliseconds
    {
        get { lock (_lags) return _lags.ToArray(); }
    }

    /// <summary>Whether a frame stamped <paramref name="timestamp"/> would fill a slot of the video that no frame has filled yet.</summary>
    public bool IsFrameDue(double timestamp) => !_finishing && Slot(timestamp) >= _nextDueSlot;

    /// <summary>
    /// A buffer of at least <paramref name="bytes"/> for the next frame, or null when the encoder is so far behind that
    /// the frame must be dropped (it is counted, and the slot repeats the frame before).
    /// </summary>
    public byte[]? RentFrameBuffer(int bytes)
    {
        while (_pool.TryTake(out var pooled))
            if (pooled.Length >= bytes) return pooled;
        var limit = (int)Math.Clamp(MaxQueuedBytes / Math.Max(1, bytes), 4, MaxQueuedFrames);
        if (Interlocked.CompareExchange(ref _queued, 0, 0) >= limit || _buffersMade >= limit + 2)
        {
            FramesDropped++;
            return null;
        }
        _buffersMade++;
        return GC.AllocateUninitializedArray<byte>(bytes);
    }

    /// <summary>Hands a frame read into a rented buffer to the encoder; the buffer goes back to the pool once written.</summary>
    public void CommitFrame(byte[] pixels, int width, int height, double timestamp)
    {
        if (_finishing)
        {
            _pool.Add(pixels);
            return;
        }
        var slot = Slot(timestamp);
        _nextDueSlot = slot + 1;
        if (_firstSlot < 0) _firstSlot = slot;
        FramesCommitted++;
        var waiting = Interlocked.Increment(ref _queued);
        if (waiting > MostQueuedFrames) MostQueuedFrames = waiting;
        _queue.Add(new QueuedFrame(pixels, width, height, slot, Stopwatch.GetTimestamp()));
    }

    /// <summary>
    /// Adds interleaved samples that ended arriving at <paramref name="timestamp"/>. The first ones are placed at
    /// their time in the video (silence before them); the rest follow without a gap.
    /// </summary>
    public void CommitSamples(ReadOnlySpan<short> interleaved, double timestamp)
    {
        if (!HasAudioTrack || interleaved.Length < ChannelCount) return;
        lock (_audioGate)
        {
            if (_finishing || Failure is not null) return;
            try { WriteSamples(interleaved, timestamp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(SaveException.From(e, _folder));
                CloseAudio();
            }
        }
    }

    /// <summary>Closes the sound's working file; a failure to write its last bytes fails the recording (call under the audio gate).</summary>
    private void CloseAudio()
    {
        try { _audio?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(SaveException.From(e, _folder)); }
        _audio = null;
    }

    private void WriteSamples(ReadOnlySpan<short> interleaved, double timestamp)
    {
        if (_audio is null)
        {
            _audio = new FileStream(_audioPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            var frames = interleaved.Length / ChannelCount;
            var lead = (long)Math.Round(Math.Max(0, timestamp - frames / (double)SampleRate) * SampleRate);
            var silence = new byte[4096];
            for (var remaining = lead * ChannelCount * 2; remaining > 0; remaining -= silence.Length)
                _audio.Write(silence, 0, (int)Math.Min(silence.Length, remaining));
            _audioFrames = lead;
        }
        var whole = interleaved.Length / ChannelCount * ChannelCount;
        _audio.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(interleaved[..whole]));
        _audioFrames += whole / ChannelCount;
    }

    /// <summary>Stops taking frames and samples and finishes the file on the encoder's thread; one of the callbacks follows.</summary>
    public void Dispose()
    {
        if (_finishing) return;
        _finishing = true;
        _queue.CompleteAdding();
    }

    /// <summary>
    /// Stops the recording at <paramref name="timestamp"/>: the slots from the last frame up to then show that frame,
    /// so the video lasts until the stop however slowly the last frames came; then finishes as <see cref="Dispose"/>.
    /// </summary>
    public void StopAt(double timestamp)
    {
        if (_finishing) return;
        Interlocked.Exchange(ref _endSlot, Slot(timestamp));
        Dispose();
    }

    /// <summary>Gives the recording up: the encoder stops at once, the working files are removed and the failure callback follows.</summary>
    public void Abort()
    {
        _aborted = true;
        Fail(new SaveException(SaveProblem.Failed, _folder, "the recording was discarded"));
        Dispose();
        _running?.Kill();
    }

    /// <summary>The first failure is the one reported.</summary>
    private void Fail(SaveException failure) => Interlocked.CompareExchange(ref _failure, failure, null);

    /// <summary>Waits until the file is finished and the callback has run (tools and tests).</summary>
    public bool WaitUntilFinished(TimeSpan timeout) => _writer.Join(timeout);

    private long Slot(double timestamp) => (long)Math.Floor(timestamp * FrameRate + 1e-6);

    private void WriteFrames()
    {
        FfmpegProcess? encoder = null;
        QueuedFrame? last = null;
        byte[]? scaled = null;
        long nextSlot = 0;
        int inputWidth = 0, inputHeight = 0;
        try
        {
            foreach (var frame in _queue.GetConsumingEnumerable())
            {
                Interlocked.Decrement(ref _queued);
                if (Failure is not null)
                {
                    if (_aborted) encoder?.Kill();
                    _pool.Add(frame.Pixels);
                    continue;
                }
                try
                {
                    if (encoder is null)
                    {
                        (inputWidth, inputHeight) = (frame.Width, frame.Height);
                        encoder = _running = FfmpegProcess.Start(EncoderArguments(inputWidth, inputHeight), writeInput: true, readOutput: false);
                    }
                    var pixels = frame.Pixels;
                    if (frame.Width != inputWidth || frame.Height != inputHeight)
                        pixels = Resample(frame, inputWidth, inputHeight, scaled ??= new byte[inputWidth * inputHeight * 4]);
                    var bytes = inputWidth * inputHeight * 4;
                    // A slot that no frame reached shows the frame before it.
                    for (; last is not null && nextSlot < frame.Slot; nextSlot++)
                    {
                        encoder.Input.Write(last.Value.Pixels, 0, bytes);
                        FramesRepeated++;
                        FramesEncoded++;
                    }
                    encoder.Input.Write(pixels, 0, bytes);
                    FramesEncoded++;
                    nextSlot = Math.Max(nextSlot, frame.Slot) + 1;
                    lock (_lags) _lags.Add(Stopwatch.GetElapsedTime(frame.Committed).TotalMilliseconds);
                    if (last is { } previous) _pool.Add(previous.Pixels);
                    last = pixels == frame.Pixels ? frame : frame with { Pixels = (byte[])pixels.Clone(), Width = inputWidth, Height = inputHeight };
                    if (pixels != frame.Pixels) _pool.Add(frame.Pixels);
                }
                catch (IOException e)
                {
                    Fail(encoder is null ? SaveException.From(e, _folder) : EncoderFailure("the encoder stopped", encoder));
                    _pool.Add(frame.Pixels);
                }
            }
            if (Failure is null && encoder is not null && last is { } final)
            {
                try
                {
                    for (var end = Interlocked.Read(ref _endSlot); nextSlot < end; nextSlot++)
                    {
                        encoder.Input.Write(final.Pixels, 0, inputWidth * inputHeight * 4);
                        FramesRepeated++;
                        FramesEncoded++;
                    }
                }
                catch (IOException) { Fail(EncoderFailure("the encoder stopped", encoder)); }
            }
            if (Failure is null && Finish(encoder) is { } failed) Fail(failed);
        }
        catch (Exception e)
        {
            Fail(e is SaveException known ? known : new SaveException(SaveProblem.Failed, _folder, e.Message, e));
        }
        finally
        {
            encoder?.Dispose();
            lock (_audioGate) CloseAudio();
        }
        if (Failure is not { } failure)
        {
            _log?.Info($"video {Path.GetFileName(OutputPath)}: {FramesEncoded} frames ({FramesRepeated} repeated)" +
                (FramesDropped > 0 ? $", {FramesDropped} frames dropped: the encoder fell behind" : ""));
            _completed(OutputPath);
            return;
        }
        UniqueFile.TryDelete(_videoPath);
        UniqueFile.TryDelete(_audioPath);
        UniqueFile.TryDelete(OutputPath);
        _log?.Error($"video not recorded: {failure.Message}");
        _failed?.Invoke(failure);
    }

    /// <summary>A failed ffmpeg run, told apart by what it wrote: a full disk is named so the user can act on it.</summary>
    private SaveException EncoderFailure(string what, FfmpegProcess process)
    {
        var errors = process.Errors;
        var problem = errors.Contains("No space left", StringComparison.OrdinalIgnoreCase) ? SaveProblem.DiskFull
            : errors.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase) || errors.Contains("Permission denied", StringComparison.OrdinalIgnoreCase) ? SaveProblem.FolderNotWritable
            : SaveProblem.Failed;
        return new SaveException(problem, _folder, $"{what} ({errors})");
    }

    /// <summary>Closes the video stream, waits for ffmpeg, adds the sound when there is some; null on success, else why not.</summary>
    private SaveException? Finish(FfmpegProcess? encoder)
    {
        if (encoder is null) return new SaveException(SaveProblem.Failed, _folder, "no frame was recorded");
        try { encoder.Input.Close(); }
        catch (IOException) { }
        var code = encoder.WaitForExit(TimeSpan.FromMinutes(2));
        if (code != 0) return EncoderFailure($"the encoder failed ({(code is null ? "no answer in two minutes" : "exit code " + code)})", encoder);
        long audioFrames;
        lock (_audioGate)
        {
            CloseAudio();
            audioFrames = _audioFrames;
        }
        if (Failure is { } failed) return failed;
        if (audioFrames == 0)
        {
            if (HasAudioTrack) _log?.Warning("video recorded without sound: no microphone sample arrived");
            File.Move(_videoPath, OutputPath, overwrite: true);
            return null;
        }
        using var mux = FfmpegProcess.Start(MuxArguments(), writeInput: false, readOutput: false);
        _running = mux;
        if (_aborted) mux.Kill();
        var muxCode = mux.WaitForExit(TimeSpan.FromMinutes(2));
        UniqueFile.TryDelete(_videoPath);
        UniqueFile.TryDelete(_audioPath);
        return muxCode == 0 ? null : EncoderFailure("the sound could not be added", mux);
    }

    private List<string> EncoderArguments(int inputWidth, int inputHeight) =>
    [
        "-f", "rawvideo", "-pix_fmt", "bgra", "-video_size", $"{inputWidth}x{inputHeight}",
        "-framerate", FrameRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", "pipe:0",
        // GL reads rows from the bottom up.
        "-vf", $"vflip,scale={Width}:{Height}:flags=bicubic,format=yuv420p",
        "-c:v", "libx264", "-preset", "veryfast", "-b:v", Bitrate.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "-g", Math.Max(1, (int)MathF.Round(KeyframeInterval * FrameRate)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        "-an", "-movflags", "+faststart", "-y", FfmpegProcess.FileArgument(_videoPath),
    ];

    private List<string> MuxArguments() =>
    [
        "-protocol_whitelist", "file", "-i", FfmpegProcess.FileArgument(_videoPath),
        // The picture starts with the first frame's slot: the sound before it is left out, so both start together.
        "-ss", Seconds(Math.Max(0, _firstSlot) / (double)FrameRate),
        "-protocol_whitelist", "file", "-f", "s16le", "-ar", SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "-ac", ChannelCount.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", FfmpegProcess.FileArgument(_audioPath),
        // The sound is padded with silence and cut where the picture ends, so the video keeps its length.
        "-map", "0:v", "-map", "1:a", "-c:v", "copy", "-af", "apad", "-c:a", "aac", "-b:a", "128k", "-t", Seconds(FramesEncoded / (double)FrameRate),
        "-movflags", "+faststart", "-y", FfmpegProcess.FileArgument(OutputPath),
    ];

    private static byte[] Resample(QueuedFrame frame, int width, int height, byte[] into)
    {
        for (var y = 0; y < height; y++)
        {
            var sy = Math.Min(frame.Height - 1, y * frame.Height / height);
            for (var x = 0; x < width; x++)
            {
                var sx = Math.Min(frame.Width - 1, x * frame.Width / width);
                Buffer.BlockCopy(frame.Pixels, (sy * frame.Width + sx) * 4, into, (y * width + x) * 4, 4);
            }
        }
        return into;
    }

    private static string Seconds(double seconds) => seconds.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture);

    private readonly record struct QueuedFrame(byte[] Pixels, int Width, int Height, long Slot, long Committed);
}
