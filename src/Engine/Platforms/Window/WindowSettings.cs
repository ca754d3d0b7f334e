namespace Engine.Platforms.Window;

/// <summary>How the window platform opens its window.</summary>
public sealed record WindowSettings
{
    /// <summary>Frames per second the window paces itself to; 0 runs as fast as it can.</summary>
    public int FrameRate { get; init; } = 60;

    public bool VSync { get; init; }

    /// <summary>Open the audio device (silence when there is none).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Let raylib write its informational lines to the console.</summary>
    public bool Verbose { get; init; }
}
