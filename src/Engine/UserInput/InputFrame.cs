using System.Numerics;
using System.Text;

namespace Engine.UserInput;

/// <summary>The raw input state a platform reports for one frame; <see cref="Input"/> derives phases from it.</summary>
public sealed class InputFrame
{
    /// <summary>The primary pointer (left mouse button or first finger) is down.</summary>
    public bool PointerDown { get; set; }

    /// <summary>Pixels from the bottom-left corner of the window, y up.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>
    /// Every press (true) and release (false) of the pointer since the last frame, in order, where it happened.
    /// A quick click can press and release between two frames; the state alone would never show it.
    /// </summary>
    public List<(bool Down, Vector2 Position)> PointerChanges { get; } = new();

    /// <summary>Fingers down now, by id (real touch screens only).</summary>
    public List<(int Id, Vector2 Position)> Fingers { get; } = new();

    public HashSet<Key> KeysDown { get; } = new();

    /// <summary>Text typed this frame, for input fields.</summary>
    public StringBuilder TypedText { get; } = new();

    /// <summary>Mouse-wheel notches turned this frame: y above 0 away from the user, x above 0 to the right.</summary>
    public Vector2 Scroll { get; set; }

    public void ClearTransient()
    {
        TypedText.Clear();
        PointerChanges.Clear();
        Scroll = Vector2.Zero;
    }
}
