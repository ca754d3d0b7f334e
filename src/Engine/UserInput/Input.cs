using System.Numerics;

namespace Engine.UserInput;

/// <summary>
/// Input as the game sees it in one frame: the pointer with its phases, the touches (real fingers, or the mouse
/// as finger 0), keys pressed, held and released, and typed text.
/// </summary>
public sealed class Input
{
    private const double TapSeconds = 0.3;
    private const float TapPixels = 40f;

    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly Dictionary<int, Vector2> _fingersScratch = new();
    private bool _pointerWasDown;
    private bool _hasPosition;
    private double _lastPressTime = double.NegativeInfinity;
    private Vector2 _lastPressPosition;
    private double _lastFrameTime = double.NegativeInfinity;
    private float _pressDeltaTime;
    private Vector2 _pressDeltaPosition;
    private readonly Queue<(bool Down, Vector2 Position)> _pendingPointer = new();

    public Pointer Pointer { get; } = new();
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public string TypedText { get; private set; } = "";

    /// <summary>Mouse-wheel notches turned this frame: y above 0 away from the user, x above 0 to the right.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>The phone's back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed => _pressed.Contains(Key.Escape);

    public bool IsKeyPressed(Key key) => _pressed.Contains(key);
    public bool IsKeyHeld(Key key) => _held.Contains(key);
    public bool IsKeyReleased(Key key) => _released.Contains(key);

    /// <summary>Set by the UI when the pointer's press went to a widget, so game code can ignore it.</summary>
    public bool PointerOverUi { get; set; }

    internal void Update(InputFrame frame, double now)
    {
        UpdateKeys(frame);
        var sinceLastFrame = double.IsNegativeInfinity(_lastFrameTime) ? 0f : (float)(now - _lastFrameTime);
        _lastFrameTime = now;
        TypedText = frame.TypedText.Length == 0 ? "" : frame.TypedText.ToString();
        ScrollDelta = frame.Scroll;

        // Presses and releases are played one a frame, so a click inside one frame still presses, then releases.
        foreach (var change in frame.PointerChanges) _pendingPointer.Enqueue(change);
        var (down, position) = _pendingPointer.TryDequeue(out var next) ? next : (frame.PointerDown, frame.PointerPosition);
        Pointer.Delta = _hasPosition ? position - Pointer.Position : Vector2.Zero;
        Pointer.Position = position;
        _hasPosition = true;
        Pointer.IsPressed = down && !_pointerWasDown;
        Pointer.IsReleased = !down && _pointerWasDown;
        Pointer.IsHeld = down;
        if (Pointer.IsPressed)
        {
            var repeat = now - _lastPressTime <= TapSeconds && Vector2.Distance(position, _lastPressPosition) <= TapPixels;
            _pressDeltaTime = double.IsNegativeInfinity(_lastPressTime) ? 0f : (float)(now - _lastPressTime);
            _pressDeltaPosition = double.IsNegativeInfinity(_lastPressTime) ? Vector2.Zero : position - _lastPressPosition;
            Pointer.TapCount = repeat ? Pointer.TapCount + 1 : 1;
            Pointer.PressPosition = position;
            _lastPressTime = now;
            _lastPressPosition = position;
        }
        _pointerWasDown = down;
        UpdateTouches(frame, sinceLastFrame);
    }

    private void UpdateKeys(InputFrame frame)
    {
        _pressed.Clear();
        _released.Clear();
        foreach (var k in frame.KeysDown)
            if (!_held.Contains(k)) _pressed.Add(k);
        foreach (var k in _held)
            if (!frame.KeysDown.Contains(k)) _released.Add(k);
        _held.Clear();
        foreach (var k in frame.KeysDown) _held.Add(k);
    }

    private void UpdateTouches(InputFrame frame, float sinceLastFrame)
    {
        _touches.Clear();
        if (frame.Fingers.Count == 0 && _fingers.Count == 0)
        {
            // Without a touch screen the mouse stands in as finger 0.
            if (Pointer.IsPressed)
                _touches.Add(new Touch(0, Pointer.Position, _pressDeltaPosition, TouchPhase.Began, Pointer.TapCount, _pressDeltaTime));
            else if (Pointer.IsHeld || Pointer.IsReleased)
                _touches.Add(new Touch(0, Pointer.Position, Pointer.Delta, Pointer.Phase, Pointer.TapCount, sinceLastFrame));
            return;
        }
        _fingersScratch.Clear();
        foreach (var (id, position) in frame.Fingers)
        {
            _fingersScratch[id] = position;
            if (_fingers.TryGetValue(id, out var before))
                _touches.Add(new Touch(id, position, position - before, position == before ? TouchPhase.Stationary : TouchPhase.Moved, 1, sinceLastFrame));
            else if (id == 0)
                _touches.Add(new Touch(id, position, _pressDeltaPosition, TouchPhase.Began, Pointer.TapCount, _pressDeltaTime));
            else
                _touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began, 1));
        }
        foreach (var (id, before) in _fingers)
            if (!_fingersScratch.ContainsKey(id)) _touches.Add(new Touch(id, before, Vector2.Zero, TouchPhase.Ended, 1, sinceLastFrame));
        _fingers.Clear();
        foreach (var (id, position) in _fingersScratch) _fingers[id] = position;
    }
}
