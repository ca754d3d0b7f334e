using System.Numerics;
using Engine.Rendering;
using Engine.UserInput;
using Raylib_cs;

namespace Engine.Platforms.Window;

/// <summary>
/// A native window through raylib: a real clock, the mouse as the pointer (y measured up from the bottom-left),
/// the keyboard with Escape as the back key, typed text, focus and minimising reported to the game, the close
/// button as quit, and an audio device when there is one (silence otherwise). The swap of a drawn frame waits until
/// the next frame begins, so end-of-frame routines can still read the finished picture.
/// </summary>
public sealed class WindowPlatform : Platform
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private string? _screenshotPath;
    private bool _presentPending;
    private bool _disposed;
    private bool _minimizeRequested;

    public WindowPlatform(string title, int width = 540, int height = 960, WindowSettings? settings = null)
    {
        settings ??= new WindowSettings();
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a window needs a positive size, not {width} x {height}");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open a window on: set DISPLAY (for example start Xvfb :99 and use DISPLAY=:99) or run headless");

        Raylib.SetTraceLogLevel(settings.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        NativeWindow.Open(width, height, title);
        QueuesPointerButtons = MouseButtonEvents.Install();
        Raylib.SetExitKey(KeyboardKey.Null);
        if (settings.FrameRate > 0) Raylib.SetTargetFPS(settings.FrameRate);
        GraphicsDevice.ContextCreated();

        if (settings.Audio && MayHaveAudioDevice())
        {
            Raylib.InitAudioDevice();
            HasAudio = Raylib.IsAudioDeviceReady();
        }
        Title = title;
    }

    public string Title { get; }

    /// <summary>Each press and release of the mouse button is heard as it happens, not only the button's state once a frame.</summary>
    public bool QueuesPointerButtons { get; }

    /// <summary>An audio device opened; without one every sound is silent.</summary>
    public bool HasAudio { get; }

    public override double Now => Raylib.GetTime();
    public override int ScreenWidth => Raylib.GetScreenWidth();
    public override int ScreenHeight => Raylib.GetScreenHeight();
    public override bool IsHeadless => false;
    public override bool IsFocused => Raylib.IsWindowFocused();
    public override bool IsMinimized => _minimizeRequested || Raylib.IsWindowMinimized();
    public override bool CloseRequested => Raylib.WindowShouldClose();

    public override void BeginFrame()
    {
        // The frame drawn last time is shown now (raylib's swap also collects the window's events).
        if (_presentPending) Raylib.EndDrawing();
        else Raylib.PollInputEvents();
        _presentPending = false;
        if (_minimizeRequested && Raylib.IsWindowMinimized()) _minimizeRequested = false;
    }

    public override void PollInput(InputFrame input, long frame, double scriptTime)
    {
        var height = ScreenHeight;
        var mouse = Raylib.GetMousePosition();
        input.PointerPosition = new Vector2(mouse.X, height - mouse.Y);
        input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.Fingers.Clear();
        input.KeysDown.Clear();
        foreach (var (key, raylibKey) in KeyMap)
            if (Raylib.IsKeyDown(raylibKey)) input.KeysDown.Add(key);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && c != 127) input.TypedText.Append(char.ConvertFromUtf32(c));
        input.Scroll += Raylib.GetMouseWheelMoveV();
        Script?.Apply(input, frame, scriptTime, ScreenWidth, height);
        // Once a script drives the pointer, the real mouse's clicks are ignored like its position.
        MouseButtonEvents.TakeInto(Script is { ControlsPointer: true } ? null : input.PointerChanges, height);
    }

    public override void BeginDraw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    public override void Present()
    {
        Rlgl.DrawRenderBatchActive();
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            ScreenCapture.CaptureScreen().SavePng(path);
        }
        _presentPending = true;
    }

    public override bool RequestScreenshot(string path)
    {
        _screenshotPath = path;
        return true;
    }

    /// <summary>The frame drawn last is not swapped yet (see <see cref="BeginFrame"/>), so its picture is still there to read.</summary>
    public override bool SaveLastFrame(string path)
    {
        if (!_presentPending) return false;
        ScreenCapture.CaptureScreen().SavePng(path);
        return true;
    }

    public override string GetClipboardText() => Raylib.GetClipboardText_() ?? "";

    public override void SetClipboardText(string text) => Raylib.SetClipboardText(text ?? "");

    /// <summary>Minimises the window; the game hears of it as a pause from the next frame on.</summary>
    public override void Minimize()
    {
        _minimizeRequested = true;
        Raylib.MinimizeWindow();
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_presentPending) Raylib.EndDrawing();
        GraphicsDevice.ContextClosing();
        if (HasAudio) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        base.Dispose();
    }

    /// <summary>
    /// On Linux a machine without sound cards and without a sound server (a CI container) has no device; asking
    /// for one there only fills the console with the sound library's complaints.
    /// </summary>
    private static bool MayHaveAudioDevice()
    {
        if (!OperatingSystem.IsLinux() || Directory.Exists("/dev/snd")) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Shift, KeyboardKey.LeftShift), (Key.Shift, KeyboardKey.RightShift),
            (Key.Control, KeyboardKey.LeftControl), (Key.Control, KeyboardKey.RightControl),
            (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F12, KeyboardKey.F12),
        };
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        return map.ToArray();
    }
}
