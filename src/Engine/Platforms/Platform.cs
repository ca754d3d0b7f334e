using Engine.Logging;
using Engine.UserInput;

namespace Engine.Platforms;

/// <summary>
/// What the game loop needs from the machine: a clock, the screen, input, and a place to draw.
/// The window platform drives a real window; the headless platform has a manual clock and scripted input.
/// </summary>
public abstract class Platform : IDisposable
{
    protected Platform() => NativeLog.Install();

    /// <summary>Seconds of real time; only differences matter.</summary>
    public abstract double Now { get; }

    public abstract int ScreenWidth { get; }
    public abstract int ScreenHeight { get; }
    public abstract bool IsHeadless { get; }

    /// <summary>
    /// Which way the screen's picture is turned. A desktop has no sensor: both platforms report
    /// <see cref="ScreenOrientation.LandscapeLeft"/>, the pose in which a camera's frames arrive upright.
    /// </summary>
    public ScreenOrientation ScreenOrientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>How the device is held, as its motion sensor would say; see <see cref="ScreenOrientation"/>.</summary>
    public DeviceOrientation DeviceOrientation { get; set; } = DeviceOrientation.LandscapeLeft;

    public virtual bool IsFocused => true;
    public virtual bool IsMinimized => false;

    /// <summary>The user asked to close the window.</summary>
    public virtual bool CloseRequested => false;

    /// <summary>When set, every frame counts as exactly this many seconds, whatever the real clock says.</summary>
    public double? FixedFrameTime { get; set; }

    /// <summary>Scripted pointer and key events, applied on top of (or instead of) the real devices.</summary>
    public InputScript? Script { get; set; }

    /// <summary>Called first in every frame, before the clock is read (the headless clock ticks here).</summary>
    public virtual void BeginFrame() { }

    /// <summary>Processes window events and fills <paramref name="input"/> for the coming frame.</summary>
    public abstract void PollInput(InputFrame input, long frame, double scriptTime);

    /// <summary>Starts drawing a frame (not called headless).</summary>
    public virtual void BeginDraw() { }

    /// <summary>Shows the frame drawn since <see cref="BeginDraw"/>; takes a requested screenshot first.</summary>
    public virtual void Present() { }

    /// <summary>Asks for the frame being drawn to be written to a PNG file when it is presented.</summary>
    public virtual bool RequestScreenshot(string path) => false;

    /// <summary>Writes the frame drawn last to a PNG file, once a run has ended; false when nothing was drawn.</summary>
    public virtual bool SaveLastFrame(string path) => false;

    /// <summary>The desktop clipboard's text, or "" when it holds none.</summary>
    public abstract string GetClipboardText();

    /// <summary>Puts text on the desktop clipboard, where other programs can paste it.</summary>
    public abstract void SetClipboardText(string text);

    /// <summary>Steps aside: minimise the window (the phone moves its task behind the host).</summary>
    public virtual void Minimize() { }

    /// <summary>Waits for the next frame when the platform paces frames itself (vsync or a frame-rate cap).</summary>
    public virtual void WaitForNextFrame() { }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
