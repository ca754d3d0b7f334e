namespace Engine.Video;

/// <summary>An open camera: its frame size, a count of frames received, and the newest frame on request.</summary>
public interface ICameraFeed : IDisposable
{
    int Width { get; }
    int Height { get; }

    /// <summary>Frames received so far; a change means a new frame.</summary>
    long FrameNumber { get; }

    /// <summary>True when the feed's rows run from the top of the picture to the bottom.</summary>
    bool RowsTopToBottom { get; }

    /// <summary>Why the feed gives no more frames (its camera stopped or was unplugged); null while it works.</summary>
    string? Failure { get; }

    /// <summary>Copies the newest frame (RGBA, <see cref="Width"/> × <see cref="Height"/>) into <paramref name="rgba"/>; false before the first.</summary>
    bool CopyNewest(Span<byte> rgba);
}
