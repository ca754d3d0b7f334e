using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Platforms.Window;

/// <summary>
/// Opens raylib's window so that a window GLFW cannot make is an error, not a crash. When GLFW fails, raylib does not
/// stop: it goes on to make its default texture, shader and font through the GL entry points it looked up for the
/// previous window (none at all for the first), and GLFW has unloaded libGL with that previous window.
/// </summary>
public static class NativeWindow
{
    // Held for the life of the process, so entry points looked up for any window stay mapped (with no context they do nothing).
    private static readonly Lazy<bool> GlHeld = new(() => OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out _));

    /// <summary>Opens the window and its GL context, or throws with the window closed again.</summary>
    public static void Open(int width, int height, string title)
    {
        _ = GlHeld.Value;
        // A display that does not answer is caught before raylib sees it, so even a first window is safe. The probe's
        // connection stays open until GLFW has its own: an X server resets when its last client leaves, refusing
        // connections for a moment, and the probe must not be that last client.
        var probe = OperatingSystem.IsLinux() ? X11.OpenDisplay() : -1;
        if (probe == 0) throw new InvalidOperationException($"the X display {Environment.GetEnvironmentVariable("DISPLAY")} could not be opened");
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            if (probe > 0) X11.CloseDisplay(probe);
        }
        if (Raylib.IsWindowReady()) return;
        // Frees what raylib made without a context; GLFW is already shut down.
        Raylib.CloseWindow();
        throw new InvalidOperationException("the window could not be opened (no GL context)");
    }

    private static class X11
    {
        /// <summary>A connection to the display DISPLAY names; 0 when it cannot be reached or there is no Xlib.</summary>
        public static nint OpenDisplay()
        {
            try
            {
                return XOpenDisplay(0);
            }
            catch (DllNotFoundException)
            {
                return 0;
            }
        }

        public static void CloseDisplay(nint display) => _ = XCloseDisplay(display); // always 0: nothing to report

        [DllImport("libX11.so.6")]
        private static extern nint XOpenDisplay(nint name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(nint display);
    }
}
