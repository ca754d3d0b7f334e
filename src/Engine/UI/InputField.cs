namespace Engine;

/// <summary>
/// A one-line text box. A click gives it the keyboard: typed characters go in (up to <see cref="CharacterLimit"/>),
/// Backspace takes the last one out, and Enter, Escape or a press elsewhere ends the edit. Its text element shows the
/// text with a blinking caret while editing; the placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private bool _focused;
    private bool _focusedThisFrame;
    private double _nextBackspace = double.PositiveInfinity;

    // A held Backspace repeats after half a second, twenty times a second, as keyboards do.
    private const double RepeatDelay = 0.5;
    private const double RepeatInterval = 0.05;

    private Text? _textComponent;
    private Graphic? _placeholder;

    /// <summary>The element that shows the text.</summary>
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
    public int CharacterLimit { get; set; }

    /// <summary>Shows each character as '*'.</summary>
    public bool Masked { get; set; }

    /// <summary>Accepts or refuses each typed character; null accepts every printable one.</summary>
    public Func<char, bool>? CharacterFilter { get; set; }

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set => Set(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData pointer)
    {
        if (IsActiveAndEnabled && IsInteractable()) Focus();
    }

    /// <summary>Gives the field the keyboard, taking it from any other field.</summary>
    public void Focus()
    {
        if (_focused) return;
        foreach (var other in Game.FindBehaviours<InputField>())
            if (other != this && other._focused) other.EndEdit();
        _focused = true;
        _focusedThisFrame = true;
        Show();
    }

    /// <summary>Takes the keyboard away and raises <see cref="OnEndEdit"/>.</summary>
    public void EndEdit()
    {
        if (!_focused) return;
        _focused = false;
        Show();
        OnEndEdit.Invoke(_text);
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
        if (!_focused) return;
        var input = Input;
        if (!IsInteractable() || input.IsKeyPressed(Key.Enter) || input.BackPressed)
        {
            EndEdit();
            return;
        }
        var text = _text;
        foreach (var c in input.TypedText)
        {
            if (char.IsControl(c) || (CharacterFilter is not null && !CharacterFilter(c))) continue;
            if (CharacterLimit > 0 && text.Length >= CharacterLimit) break;
            text += c;
        }
        if (BackspaceNow(input) && text.Length > 0)
            text = char.IsLowSurrogate(text[^1]) && text.Length > 1 ? text[..^2] : text[..^1];
        Set(text, notify: true);
        Show();
    }

    protected override void OnAfterFrame()
    {
        base.OnAfterFrame();
        // A press that went anywhere but this field ends the edit.
        if (_focused && !_focusedThisFrame && Input.Pointer.IsPressed && !PressedHere()) EndEdit();
        _focusedThisFrame = false;
    }

    private bool BackspaceNow(Input input)
    {
        var now = Game.Time.RealTime;
        if (input.IsKeyPressed(Key.Backspace))
        {
            _nextBackspace = now + RepeatDelay;
            return true;
        }
        if (!input.IsKeyHeld(Key.Backspace))
        {
            _nextBackspace = double.PositiveInfinity;
            return false;
        }
        if (now < _nextBackspace) return false;
        _nextBackspace = now + RepeatInterval;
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
        if (value == _text) return;
        _text = value;
        Show();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void Show()
    {
        if (_textComponent is { } textComponent)
        {
            var shown = Masked ? new string('*', _text.Length) : _text;
            var caretOn = _focused && (int)(Game.Time.RealTime * 2) % 2 == 0;
            textComponent.RichText = false;
            textComponent.Content = caretOn ? shown + "|" : shown;
        }
        if (_placeholder is not null) _placeholder.Enabled = _text.Length == 0 && !_focused;
    }
}
