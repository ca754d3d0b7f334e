using System.Numerics;

namespace Engine.UserInput;

/// <summary>The primary pointer: the mouse's left button or the first finger.</summary>
public sealed class Pointer
{
    public bool IsPressed { get; internal set; }
    public bool IsHeld { get; internal set; }
    public bool IsReleased { get; internal set; }

    /// <summary>Pixels from the bottom-left corner of the window, y up.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>1 for a single tap, 2 for a double tap, and so on (counted at each press).</summary>
    public int TapCount { get; internal set; }

    public TouchPhase Phase => IsPressed ? TouchPhase.Began : IsReleased ? TouchPhase.Ended : Delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
}
