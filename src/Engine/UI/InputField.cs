using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Typography;
using Engine.UserInput;

namespace Engine.UI;

/// <summary>
/// A one-line text box that edits as desktop boxes do. A press gives it the keyboard and puts the caret under the
/// pointer; dragging selects, a double press selects a word and a triple press everything, Shift with a press
/// extends the selection. Keys: Left and Right (by word with Control, selecting with Shift), Home and End, Backspace
/// and Delete (held keys repeat), Control with A, C, X and V for select all, copy, cut and paste through the
/// platform's clipboard, Tab and Shift+Tab to the next and previous field, Enter to submit, Escape to leave. Any
/// Unicode text may be typed. A text longer than the box scrolls to keep the caret in sight.
/// </summary>
public sealed class InputField : Selectable
{
    private readonly TextEditing _edit = new();
    private bool _focused;
    private bool _focusedThisFrame;
    private long _keyboardFocusFrame = -1;
    private long _focusedAtEndOfFrame = -1;
    private bool _pointerSelecting;
    private double _blinkStart;
    private Key _repeatKey;
    private double _nextRepeat;
    private int _scrollStop;

    // Held keys repeat after half a second, twenty times a second, as keyboards do.
    private const double RepeatDelay = 0.5;
    private const double RepeatInterval = 0.05;
    private const double BlinkPeriod = 1.0;

    private Text? _textComponent;
    private Graphic? _placeholder;
    private RectTransform? _caret;
    private RectTransform? _selection;

    /// <summary>The element that shows the text (it is shown on one line, left to right from its alignment).</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; Show(); }
    }

    /// <summary>Shown while the text is empty (a hint like "E-mail").</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; Show(); }
    }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _edit.CharacterLimit;
        set => _edit.CharacterLimit = value;
    }

    /// <summary>Shows each character as '*' and keeps it off the clipboard.</summary>
    public bool Masked { get; set; }

    /// <summary>Accepts or refuses each typed or pasted character; null accepts every printable one.</summary>
    public Func<char, bool>? CharacterFilter
    {
        get => _edit.CharacterFilter;
        set => _edit.CharacterFilter = value;
    }

    public Color CaretColor { get; set; } = Color.White;
    public Color SelectionColor { get; set; } = new(0.35f, 0.6f, 1f, 0.4f);

    /// <summary>Caret width in the text's units.</summary>
    public float CaretWidth { get; set; } = 4f;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Enter was pressed in the field (after the edit ended).</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public bool IsFocused => _focused;

    /// <summary>The field had the keyboard when the last frame ended, so this frame's keys were meant for it.</summary>
    public bool HadKeyboardLastFrame => _focusedAtEndOfFrame >= 0 && _focusedAtEndOfFrame == Time.FrameCount - 1;

    public string Text
    {
        get => _edit.Text;
        set => Set(value, notify: true);
    }

    public int CaretPosition => _edit.Caret;
    public int SelectionAnchor => _edit.Anchor;
    public string SelectedText => _edit.SelectedText;

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (string indexes).</summary>
    public void Select(int anchor, int caret)
    {
        _edit.Select(anchor, caret);
        Show();
    }

    public void SelectAll() => Select(0, Text.Length);

    public override void OnPointerDown(PointerEventData pointer)
    {
        base.OnPointerDown(pointer);
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var wasFocused = _focused;
        Focus();
        var at = PositionAt(pointer.Position);
        switch (pointer.TapCount)
        {
            case 2: _edit.SelectWordAt(at); break;
            case >= 3: _edit.SelectAll(); break;
            default:
                _edit.MoveTo(at, extend: wasFocused && Input.IsKeyHeld(Key.Shift));
                _pointerSelecting = true;
                break;
        }
        RestartBlink();
        Show();
    }

    public override void OnPointerUp(PointerEventData pointer)
    {
        base.OnPointerUp(pointer);
        _pointerSelecting = false;
    }

    /// <summary>Gives the field the keyboard, taking it from any other field.</summary>
    public void Focus()
    {
        if (_focused) return;
        foreach (var other in Game.FindBehaviours<InputField>())
            if (other != this && other._focused) other.EndEdit();
        _focused = true;
        _focusedThisFrame = true;
        RestartBlink();
        Show();
    }

    /// <summary>Takes the keyboard away and raises <see cref="OnEndEdit"/>.</summary>
    public void EndEdit()
    {
        if (!_focused) return;
        _focused = false;
        _pointerSelecting = false;
        _edit.MoveTo(_edit.Caret, extend: false);
        Show();
        OnEndEdit.Invoke(Text);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Show();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        EndEdit();
    }

    protected override void OnFrame()
    {
        if (!_focused || _keyboardFocusFrame == Time.FrameCount) return;
        var input = Input;
        if (!IsInteractable() || input.BackPressed)
        {
            EndEdit();
            return;
        }
        if (input.IsKeyPressed(Key.Enter))
        {
            EndEdit();
            OnSubmit.Invoke(Text);
            return;
        }
        if (input.IsKeyPressed(Key.Tab))
        {
            MoveFocus(input.IsKeyHeld(Key.Shift) ? -1 : 1);
            return;
        }

        var before = Text;
        var caretBefore = (_edit.Caret, _edit.Anchor);
        var control = input.IsKeyHeld(Key.Control);
        var shift = input.IsKeyHeld(Key.Shift);
        if (control && input.IsKeyPressed(Key.A)) _edit.SelectAll();
        if (control && (input.IsKeyPressed(Key.C) || input.IsKeyPressed(Key.X)) && _edit.HasSelection && !Masked)
        {
            Game.Platform.SetClipboardText(_edit.SelectedText);
            if (input.IsKeyPressed(Key.X)) _edit.Insert("");
        }
        if (control && input.IsKeyPressed(Key.V)) _edit.Insert(Game.Platform.GetClipboardText());
        if (input.TypedText.Length > 0 && !control) _edit.Insert(input.TypedText);
        if (Fires(input, Key.Backspace)) _edit.DeleteBackward(control);
        if (Fires(input, Key.Delete)) _edit.DeleteForward(control);
        if (Fires(input, Key.Left)) _edit.MoveLeft(control, shift);
        if (Fires(input, Key.Right)) _edit.MoveRight(control, shift);
        if (input.IsKeyPressed(Key.Home)) _edit.MoveTo(0, shift);
        if (input.IsKeyPressed(Key.End)) _edit.MoveTo(Text.Length, shift);
        if (_pointerSelecting && input.Pointer.IsHeld && !input.Pointer.IsPressed) _edit.MoveTo(PositionAt(input.Pointer.Position), extend: true);

        if ((_edit.Caret, _edit.Anchor) != caretBefore || Text != before) RestartBlink();
        if (Text != before) OnValueChanged.Invoke(Text);
        Show();
    }

    protected override void OnAfterFrame()
    {
        base.OnAfterFrame();
        // A press that went anywhere but this field ends the edit.
        if (_focused && !_focusedThisFrame && Input.Pointer.IsPressed && !PressedHere()) EndEdit();
        if (!Input.Pointer.IsHeld) _pointerSelecting = false;
        _focusedThisFrame = false;
        if (_focused) _focusedAtEndOfFrame = Time.FrameCount;
    }

    /// <summary>Hands the keyboard to the next (or previous) usable field, in the order the fields were made, with its text selected.</summary>
    private void MoveFocus(int step)
    {
        var fields = Game.FindBehaviours<InputField>().Where(f => f == this || f.IsInteractable()).ToList();
        var next = fields[(fields.IndexOf(this) + step + fields.Count) % fields.Count];
        if (next == this) return;
        next.Focus();
        next._keyboardFocusFrame = Time.FrameCount;
        next._edit.SelectAll();
        next.Show();
    }

    /// <summary>A key acts when it goes down, then repeats while held.</summary>
    private bool Fires(Input input, Key key)
    {
        var now = Time.RealTime;
        if (input.IsKeyPressed(key))
        {
            _repeatKey = key;
            _nextRepeat = now + RepeatDelay;
            return true;
        }
        if (_repeatKey != key || !input.IsKeyHeld(key) || now < _nextRepeat) return false;
        _nextRepeat = now + RepeatInterval;
        return true;
    }

    private bool PressedHere()
    {
        var target = Game.GetSystem<UISystem>()?.PressTarget;
        for (var t = target?.Transform; t is not null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    private void Set(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == Text) return;
        _edit.Reset(value);
        _scrollStop = 0;
        Show();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void RestartBlink() => _blinkStart = Time.RealTime;

    // ---- Showing the text, the caret and the selection ----

    /// <summary>Where the shown part of the text sits: its boundaries, their distances from the text's start, and the visible window.</summary>
    private readonly record struct LineView(List<int> Stops, float[] Offsets, int First, int Last, float Left, float Width)
    {
        public float X(int stop) => Left + Math.Clamp(Offsets[Math.Clamp(stop, First, Last)] - Offsets[First], 0, Width);
    }

    /// <summary>
    /// Lays the text out on one line (one '*' per character when masked) and puts in the text element the part that
    /// fits, scrolled just enough to keep the caret in the box and no further than needed to fill it.
    /// </summary>
    private LineView View(Text text)
    {
        var stops = _edit.Stops();
        var shown = Masked ? new string('*', stops.Count - 1) : Text;
        var shownAt = Masked ? Enumerable.Range(0, stops.Count).ToArray() : stops.ToArray();
        var offsets = new float[stops.Count];
        for (var k = 1; k < stops.Count; k++)
            offsets[k] = offsets[k - 1] + text.Font.MeasureLine(shown.AsSpan(shownAt[k - 1], shownAt[k] - shownAt[k - 1]), text.FontSize);

        var width = text.RectTransform.Size.X;
        var caretStop = Math.Max(0, stops.IndexOf(_edit.Caret));
        _scrollStop = Math.Clamp(_scrollStop, 0, stops.Count - 1);
        if (caretStop < _scrollStop) _scrollStop = caretStop;
        while (_scrollStop < caretStop && offsets[caretStop] - offsets[_scrollStop] > width) _scrollStop++;
        while (_scrollStop > 0 && offsets[^1] - offsets[_scrollStop - 1] <= width) _scrollStop--;
        var last = _scrollStop;
        while (last + 1 < stops.Count && offsets[last + 1] - offsets[_scrollStop] <= width) last++;

        text.RichText = false;
        text.Wrap = false;
        text.Content = shown[shownAt[_scrollStop]..shownAt[last]];
        var left = (width - (offsets[last] - offsets[_scrollStop])) * TextLayout.Factors(text.Alignment).Horizontal;
        return new LineView(stops, offsets, _scrollStop, last, left, width);
    }

    private void Show()
    {
        if (_placeholder is not null) _placeholder.Enabled = Text.Length == 0;
        // While the scene is torn down the text and its decorations may already be gone.
        if (_textComponent is not { IsDestroyed: false } text || _caret is { IsDestroyed: true } || _selection is { IsDestroyed: true }) return;
        var view = View(text);
        var lineHeight = text.FontSize * 1.15f;
        var top = (text.RectTransform.Size.Y - lineHeight) * TextLayout.Factors(text.Alignment).Vertical;

        var caretOn = _focused && (Time.RealTime - _blinkStart) % BlinkPeriod < BlinkPeriod / 2;
        var caret = _caret ??= Decoration(text, "Caret");
        caret.SceneObject.SetActive(caretOn && !_edit.HasSelection);
        Place(caret, view.X(view.Stops.IndexOf(_edit.Caret)) - CaretWidth / 2, top, CaretWidth, lineHeight, CaretColor);

        var selection = _selection ??= Decoration(text, "Selection");
        var from = view.X(view.Stops.IndexOf(_edit.SelectionStart));
        var to = view.X(view.Stops.IndexOf(_edit.SelectionEnd));
        selection.SceneObject.SetActive(_focused && _edit.HasSelection);
        Place(selection, from, top, to - from, lineHeight, SelectionColor);
    }

    /// <summary>A plain rectangle laid over the text, measured from its top-left corner.</summary>
    private static RectTransform Decoration(Text text, string name)
    {
        var rect = new SceneObject(name, text.Transform).AddBehaviour<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SceneObject.AddBehaviour<Image>().RaycastTarget = false;
        return rect;
    }

    private static void Place(RectTransform rect, float x, float top, float width, float height, Color color)
    {
        rect.AnchoredPosition = new Vector2(x, -top);
        rect.SizeDelta = new Vector2(Math.Max(0, width), height);
        rect.SceneObject.GetBehaviour<Image>()!.Color = color;
    }

    /// <summary>The string index nearest to a screen point, for presses and drags.</summary>
    private int PositionAt(Vector2 screen)
    {
        if (_textComponent is not { } text || !Matrix4x4.Invert(text.Transform.LocalToWorld, out var toLocal)) return Text.Length;
        var local = Vector3.Transform(new Vector3(screen, 0), toLocal);
        var view = View(text);
        var x = local.X - text.RectTransform.LocalRect.X;
        var best = view.First;
        for (var k = view.First; k <= view.Last; k++)
            if (MathF.Abs(view.X(k) - x) < MathF.Abs(view.X(best) - x)) best = k;
        return view.Stops[best];
    }
}
