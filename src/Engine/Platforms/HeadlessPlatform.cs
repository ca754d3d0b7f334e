using Engine.UserInput;

namespace Engine.Platforms;

/// <summary>
/// No window and no real time: every frame advances the clock by <see cref="FrameTime"/>, so ten seconds of play
/// take milliseconds and every run gives the same result. Input comes from <see cref="Platform.Script"/> or from
/// the test through <see cref="Input"/>.
/// </summary>
public sealed class HeadlessPlatform(int width = 540, int height = 960) : Platform
{
    private double _now;
    private long _frame;
    private int _width = width;
    private int _height = height;
    private bool _focused = true;
    private bool _minimized;

    /// <summary>Real seconds each frame takes on the manual clock.</summary>
    public double FrameTime { get; set; } = 1.0 / 60.0;

    /// <summary>The raw input the next frames report; tests may change it directly.</summary>
    public InputFrame Input { get; } = new();

    public override double Now => _now;
    public override int ScreenWidth => _width;
    public override int ScreenHeight => _height;
    public override bool IsHeadless => true;
    public override bool IsFocused => _focused;
    public override bool IsMinimized => _minimized;

    /// <summary>The in-memory clipboard: what the game copied, and what a test puts there to be pasted.</summary>
    public string Clipboard { get; set; } = "";

    public override string GetClipboardText() => Clipboard;

    public override void SetClipboardText(string text) => Clipboard = text ?? "";

    public void SetFocus(bool focused) => _focused = focused;

    /// <summary>Changes the screen size, as a resized window would.</summary>
    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        (_width, _height) = (width, height);
    }
    public void SetMinimized(bool minimized) => _minimized = minimized;

    /// <summary>Moves the manual clock on without a frame, as a stall would.</summary>
    public void Advance(double seconds) => _now += seconds;

    public override void Minimize() => _minimized = true;

    /// <summary>A script recorded in a window brings that window's clock; the frames follow it while it lasts.</summary>
    public override void BeginFrame()
    {
        var clock = Script?.Clock;
        _now = clock is not null && _frame < clock.Count ? clock[(int)_frame] : _now + FrameTime;
        _frame++;
    }

    public override void PollInput(InputFrame input, long frame, double scriptTime)
    {
        if (!ReferenceEquals(input, Input))
        {
            input.PointerDown = Input.PointerDown;
            input.PointerPosition = Input.PointerPosition;
            input.PointerChanges.AddRange(Input.PointerChanges);
            Input.PointerChanges.Clear();
            input.Fingers.Clear();
            input.Fingers.AddRange(Input.Fingers);
            input.KeysDown.Clear();
            foreach (var key in Input.KeysDown) input.KeysDown.Add(key);
            input.TypedText.Clear().Append(Input.TypedText);
            Input.TypedText.Clear();
            input.Scroll = Input.Scroll;
            Input.Scroll = System.Numerics.Vector2.Zero;
        }
        Script?.Apply(input, frame, scriptTime, _width, _height);
    }
}
