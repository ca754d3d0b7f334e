using System.Numerics;
using Engine.UserInput;

namespace Engine.UI;

/// <summary>What a UI pointer event carries: where the pointer is and where its press began, in screen pixels (y up).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The graphic the press landed on (the top-most raycast target).</summary>
    public Graphic? PressTarget { get; internal set; }

    /// <summary>The graphic under the pointer now.</summary>
    public Graphic? CurrentTarget { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Mouse-wheel notches turned this frame (see <see cref="Input.ScrollDelta"/>).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public int TapCount { get; internal set; }
}
