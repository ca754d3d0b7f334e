using Engine.Core;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Recording;

/// <summary>
/// Feeds what some cameras draw to a recorder: right after the last of them has drawn (before the UI), the frame is
/// read back once, and only when it opens a slot of the video that no frame has filled yet. The driver copies the
/// pixels aside there and then; they are fetched at the end of the frame, when drawing is done anyway, and go to
/// the encoder's queue, so the frame loop waits neither for the read nor for encoding. Headless games draw
/// nothing: they commit black frames of the screen's size, so a recording still has its length and size.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private readonly MP4Recorder _recorder;
    private readonly RecordingClock _clock;
    private readonly Camera[] _cameras;
    private readonly Game _game;
    private readonly RenderSystem? _render;
    private readonly PixelReadback _readback = new();
    private long _lastReadFrame = -1;
    private double _pendingTimestamp;

    public CameraInput(MP4Recorder recorder, RecordingClock clock, params Camera[] cameras)
    {
        if (cameras.Length == 0) throw new ArgumentException("a camera input needs a camera", nameof(cameras));
        _recorder = recorder;
        _clock = clock;
        _cameras = cameras;
        _game = cameras[0].Game;
        if (_game.IsHeadless) _game.FrameEnded += CommitBlank;
        else
        {
            _render = RenderSystem.For(_game);
            _render.CameraDrawn += OnCameraDrawn;
            _game.FrameEnded += FinishRead;
        }
    }

    /// <summary>Milliseconds the frame loop spent asking for each frame's pixels, and fetching them at the end of the frame.</summary>
    public List<double> ReadMilliseconds { get; } = new();
    public List<double> FetchMilliseconds { get; } = new();

    public void Dispose()
    {
        if (_render is not null)
        {
            _render.CameraDrawn -= OnCameraDrawn;
            _game.FrameEnded -= FinishRead;
            FinishRead();
            _readback.Dispose();
        }
        else _game.FrameEnded -= CommitBlank;
    }

    private void OnCameraDrawn(Camera camera)
    {
        if (!IsLastDrawn(camera)) return;
        var frame = _game.Time.FrameCount;
        if (frame == _lastReadFrame) return;
        var timestamp = _clock.Timestamp;
        if (!_recorder.IsFrameDue(timestamp)) return;
        _lastReadFrame = frame;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (PixelReadback.IsAvailable)
        {
            _readback.Start(width, height);
            _pendingTimestamp = timestamp;
        }
        else if (_recorder.RentFrameBuffer(width * height * 4) is { } buffer)
        {
            Gl.ReadPixels(0, 0, width, height, buffer, bgra: true);
            _recorder.CommitFrame(buffer, width, height, timestamp);
        }
        ReadMilliseconds.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>Fetches the frame read aside during drawing and hands it to the encoder.</summary>
    private void FinishRead()
    {
        var (width, height) = _readback.Pending;
        if (width == 0) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_recorder.RentFrameBuffer(width * height * 4) is not { } buffer)
        {
            _readback.Discard();
            return;
        }
        if (_readback.Finish(buffer)) _recorder.CommitFrame(buffer, width, height, _pendingTimestamp);
        FetchMilliseconds.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>The frame is complete for this input once the deepest of its active cameras has drawn.</summary>
    private bool IsLastDrawn(Camera camera)
    {
        Camera? last = null;
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled && (last is null || c.Depth >= last.Depth)) last = c;
        return ReferenceEquals(camera, last);
    }

    private void CommitBlank()
    {
        var timestamp = _clock.Timestamp;
        if (!_recorder.IsFrameDue(timestamp)) return;
        int width = Math.Max(2, _game.ScreenWidth), height = Math.Max(2, _game.ScreenHeight);
        if (_recorder.RentFrameBuffer(width * height * 4) is not { } buffer) return;
        Array.Clear(buffer, 0, width * height * 4);
        _recorder.CommitFrame(buffer, width, height, timestamp);
    }
}
