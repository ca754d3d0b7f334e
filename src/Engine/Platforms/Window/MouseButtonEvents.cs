using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Platforms.Window;

/// <summary>
/// The mouse button's presses and releases as the window system delivers them. Raylib keeps only the button's
/// state, which a click shorter than a frame (a touchpad tap) never changes between two frames; so the window
/// library's button callback, which raylib links in without exporting, is found in the library's symbol table and
/// wrapped: every event is queued, then handed on to raylib's own handler. Where the symbols cannot be found
/// (a stripped library), clicks fall back to the state once a frame.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int LeftButton = 0;
    private const int Press = 1;

    private static readonly List<(bool Down, Vector2 Position)> Queue = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibHandler;
    private static IntPtr _window;

    /// <summary>Wraps the current window's button callback; false when the library does not allow it.</summary>
    public static bool Install()
    {
        Queue.Clear();
        if (!OperatingSystem.IsLinux()) return false;
        var symbols = LibrarySymbols.Of(typeof(Raylib).Assembly, "raylib", "InitWindow", ["glfwGetCurrentContext", "glfwSetMouseButtonCallback"]);
        if (symbols is null) return false;
        var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)symbols["glfwGetCurrentContext"];
        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)symbols["glfwSetMouseButtonCallback"];
        var window = currentContext();
        if (window == IntPtr.Zero) return false;
        _window = window;
        var previous = setCallback(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        _raylibHandler = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
        return true;
    }

    /// <summary>Moves the events since the last call into <paramref name="changes"/> (y up from the bottom), or drops them when it is null.</summary>
    public static void TakeInto(List<(bool Down, Vector2 Position)>? changes, int height)
    {
        if (changes is not null)
            foreach (var (down, at) in Queue) changes.Add((down, new Vector2(at.X, height - at.Y)));
        Queue.Clear();
    }

    /// <summary>Runs inside the window's event polling, on the main thread.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (_raylibHandler != null) _raylibHandler(window, button, action, mods);
        if (window != _window || button != LeftButton) return;
        var at = Raylib.GetMousePosition();
        Queue.Add((action == Press, new Vector2(at.X, at.Y)));
    }
}
