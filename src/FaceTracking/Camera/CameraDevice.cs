namespace FaceTracking.Camera;

/// <summary>
/// An open camera: a reader thread pulls frames from the source and keeps the newest one, which the library copies
/// out on request. A still picture needs no thread.
/// </summary>
public sealed unsafe class CameraDevice : IDisposable
{
    private readonly FrameSource _source;
    private readonly Thread? _reader;
    private readonly object _gate = new();
    private byte[] _newest;
    private byte[] _spare;
    private long _frames;
    private volatile bool _stopping;
    private volatile string? _failure;
    private long _lastPresenceCheck;

    public CameraDevice(FrameSource source, Action<string> log)
    {
        _source = source;
        int bytes = source.Width * source.Height * 4;
        _newest = new byte[bytes];
        _spare = new byte[bytes];
        if (source.IsStill)
        {
            source.ReadFrame(_newest);
            _frames = 1;
            return;
        }
        _reader = new Thread(() => Read(log)) { IsBackground = true, Name = "camera frames" };
        _reader.Start();
    }

    public int Width => _source.Width;
    public int Height => _source.Height;

    /// <summary>Frames received so far.</summary>
    public long Frames => Interlocked.Read(ref _frames);

    /// <summary>The number (counted from 1 in arrival order) of the frame the last copy wrote; 0 before any.</summary>
    public long LastCopied { get; private set; }

    /// <summary>
    /// Why the camera gives no more frames: its source ended (ffmpeg's reason when it gave one) or its device node went
    /// away (unplugged); null while it works. A gone device is looked for at most four times a second.
    /// </summary>
    public string? Problem
    {
        get
        {
            if (_failure is { } failure) return failure;
            if (_source.DevicePath is not { } device) return null;
            var now = Environment.TickCount64;
            if (now - Interlocked.Read(ref _lastPresenceCheck) < 250) return null;
            Interlocked.Exchange(ref _lastPresenceCheck, now);
            if (!File.Exists(device)) _failure = $"the camera {device} was unplugged";
            return _failure;
        }
    }

    /// <summary>Copies the newest frame (width × height × 4 bytes) to <paramref name="destination"/>; false before the first frame.</summary>
    public bool CopyNewest(byte* destination)
    {
        lock (_gate)
        {
            if (_frames == 0)
                return false;
            _newest.CopyTo(new Span<byte>(destination, _newest.Length));
            LastCopied = _frames;
            return true;
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _source.Dispose();
        _reader?.Join(3000);
    }

    private void Read(Action<string> log)
    {
        try
        {
            while (!_stopping && _source.ReadFrame(_spare))
            {
                lock (_gate)
                {
                    (_newest, _spare) = (_spare, _newest);
                    _frames++;
                }
            }
        }
        catch (IOException e)
        {
            log($"camera: reading frames failed: {e.Message}");
        }
        catch (ObjectDisposedException)
        {
        }
        if (!_stopping)
        {
            string errors = _source is FfmpegFrameSource ffmpeg ? ffmpeg.Errors : "";
            log($"camera: the source stopped after {Frames} frames{(errors.Length > 0 ? ": " + errors : "")}");
            string reason = _source.EndReason;
            _failure = $"the camera stopped after {Frames} frames{(reason.Length > 0 ? ": " + reason : "")}";
        }
    }
}
