using Engine.Core;

namespace Engine.Video;

/// <summary>
/// The live picture of one of the platform's cameras, read into the caller's buffer. Frames arrive on the camera's own
/// time; <see cref="DidUpdateThisFrame"/> tells whether one arrived since the previous frame of the game.
/// </summary>
public sealed class CameraStream : IDisposable
{
    private ICameraFeed? _feed;
    private long _consumedFrame = -1;
    private long _checkedGameFrame = long.MinValue;
    private bool _updated;

    public CameraStream(string deviceName, int requestedWidth, int requestedHeight, int requestedFramesPerSecond)
    {
        DeviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFramesPerSecond = requestedFramesPerSecond;
    }

    /// <summary>The platform's cameras; set by the program at start-up. No provider: no cameras.</summary>
    public static ICameraProvider? Provider { get; set; }

    public static IReadOnlyList<CameraDeviceInfo> Devices => Provider?.Devices ?? [];

    public string DeviceName { get; }
    public int RequestedWidth { get; }
    public int RequestedHeight { get; }
    public int RequestedFramesPerSecond { get; }

    /// <summary>The delivered frame width; 16 until the stream plays, as phone cameras report.</summary>
    public int Width => _feed?.Width ?? 16;

    public int Height => _feed?.Height ?? 16;

    public bool IsPlaying => _feed is not null;

    /// <summary>
    /// The frames are upside down for the GPU: their rows run from the top of the picture down, while a GPU texture's
    /// first row is its bottom, so a shader that samples the raw frame must flip it.
    /// </summary>
    public bool VideoVerticallyMirrored => _feed is { RowsTopToBottom: true };

    /// <summary>Opens the camera; a camera that cannot be opened leaves the stream stopped and says why in <see cref="Error"/>.</summary>
    public void Play()
    {
        if (_feed is not null) return;
        _playError = null;
        if (Provider is null) { _playError = "no camera provider"; return; }
        try
        {
            _feed = Provider.Open(DeviceName, RequestedWidth, RequestedHeight, RequestedFramesPerSecond);
            _consumedFrame = -1;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            _playError = e.Message;
        }
    }

    public void Stop()
    {
        _feed?.Dispose();
        _feed = null;
        _updated = false;
    }

    private string? _playError;

    /// <summary>Why the stream shows nothing: the last <see cref="Play"/> failed, or the playing camera stopped; null while it works.</summary>
    public string? Error => _feed is { } feed ? feed.Failure : _playError;

    /// <summary>A frame arrived since the game's previous frame (asked again within one frame, the answer stays).</summary>
    public bool DidUpdateThisFrame
    {
        get
        {
            if (_feed is null) return false;
            var gameFrame = Game.CurrentOrNull?.Time.FrameCount ?? _checkedGameFrame + 1;
            if (gameFrame != _checkedGameFrame)
            {
                _checkedGameFrame = gameFrame;
                var number = _feed.FrameNumber;
                _updated = number > 0 && number != _consumedFrame;
                _consumedFrame = number;
            }
            return _updated;
        }
    }

    /// <summary>Copies the newest frame into <paramref name="rgba"/> (Width × Height × 4 bytes); false when there is none.</summary>
    public bool GetPixels(Span<byte> rgba) => _feed is not null && _feed.CopyNewest(rgba);

    public void Dispose() => Stop();
}
