/*
 * Tests text fields by feeding keys, typed text, clipboard contents and pointer moves to a
 * headless game and reading the field back. FieldWith builds a game with one field, while
 * MakeField adds a field to an existing game, so a test can hold several. Do plays one keyboard
 * step over two frames, and longer edits are chains of such steps. A field needs focus before keys
 * reach it, which tests give by Focus, by a tap or by Tab from another field.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class InputFieldTests
{
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>
    /// The caller owns the returned game and must dispose it, hence the "using var _ = s" in the
    /// tests. A limit of 0 leaves the length free.
    /// </summary>
    private static (ScreenGame Screen, InputField Field) FieldWith(string text, int characterLimit = 0, float y = 0)
    {
        var s = new ScreenGame();
        var field = MakeField(s, "field", text, y);
        field.CharacterLimit = characterLimit;
        return (s, field);
    }

    private static InputField MakeField(ScreenGame s, string name, string text, float y = 0)
    {
        var field = s.Add<Image>(name, new Vector2(800, 100), new Vector2(0, y)).SceneObject.AddBehaviour<InputField>();
        var label = s.Add<Text>(name + " text", new Vector2(780, 90), parent: field.Transform);
        // Left alignment puts the first character at the label's left edge, which the pointer test
        // relies on to work out where each character lies.
        label.Alignment = TextAnchor.MiddleLeft;
        field.TextComponent = label;
        field.SetTextWithoutNotify(text);
        return field;
    }

    /// <summary>Holds a chord ("Ctrl+Shift+Left") down for one frame, or types text given as "type:...".</summary>
    private static void Do(ScreenGame s, string step)
    {
        // This branch comes first so that a "+" within typed text is not taken for a chord.
        if (step.StartsWith("type:", StringComparison.Ordinal)) s.Platform.Input.TypedText.Append(step["type:".Length..]);
        else
            foreach (var name in step.Split('+'))
                s.Platform.Input.KeysDown.Add(name == "Ctrl" ? Key.Control : Enum.Parse<Key>(name));
        s.Game.RunFrame();
        s.Platform.Input.KeysDown.Clear();
        // The extra frame lets the game see the keys up. Without it, the same key in two steps
        // running, such as "Shift+Left | Shift+Left", would look like one long hold.
        s.Game.RunFrame();
    }

    /// <summary>
    /// Steps are separated by " | " and start with the caret at the end. In "Home | Ctrl+Right |
    /// Ctrl+Delete" the caret goes to 0, then to 3 just after "Ana", and the delete takes the space
    /// and "María" together. Ctrl+Backspace from the end takes only "María" and leaves the space.
    /// In the paste row only the field's text is cleaned; the clipboard keeps its raw characters.
    /// </summary>
    [Theory]
    [InlineData("Ana María", "Backspace", "Ana Marí", "")]
    [InlineData("Ana María", "Home | Delete", "na María", "")]
    [InlineData("Ana María", "Ctrl+Backspace", "Ana ", "")]
    [InlineData("Ana María", "Ctrl+Left | type:J", "Ana JMaría", "")]
    [InlineData("Ana María", "Home | Ctrl+Right | Ctrl+Delete", "Ana", "")]
    [InlineData("Ana María", "Shift+Left | Shift+Left | Shift+Left | Backspace", "Ana Ma", "")]
    [InlineData("Ana María", "Home | Shift+End | type:Íñigo", "Íñigo", "")]
    [InlineData("Ana María", "Home | Shift+Right | Shift+Right | Shift+Right | Ctrl+C | End | Ctrl+V", "Ana MaríaAna", "Ana")]
    [InlineData("Ana María", "Ctrl+A | Ctrl+X", "", "Ana María")]
    [InlineData("Ana María", "Shift+Home | Left | type:¡ | End | type:!", "¡Ana María!", "")]
    [InlineData("Ana María", "Shift+Home | Right | type:ñ", "Ana Maríañ", "")]
    // An accent typed as a combining mark is one character: one Backspace or arrow takes it whole.
    [InlineData("Jose\u0301", "Backspace", "Jos", "")]
    [InlineData("Jose\u0301", "Left | Delete", "Jos", "")]
    [InlineData("Łukasz 😀", "Backspace | Left | type:Ż", "ŁukaszŻ ", "")]
    // A one-line field turns pasted line breaks and tabs into spaces and drops other control characters.
    [InlineData("", "Ctrl+V", "Peña Gómez  x", "Peña\nGómez\t\u0007 x", "Peña\nGómez\t\u0007 x")]
    public void Editing_keys_change_the_text_and_the_clipboard(string start, string steps, string expected, string clipboardAfter, string clipboardBefore = "")
    {
        var (s, field) = FieldWith(start);
        using var _ = s;
        s.Platform.Clipboard = clipboardBefore;
        field.Focus();
        foreach (var step in steps.Split(" | ")) Do(s, step);
        Assert.Equal(expected, field.Text);
        Assert.Equal(clipboardAfter, s.Platform.Clipboard);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void The_limit_holds_for_typing_and_pasting_and_never_splits_a_character()
    {
        var (s, field) = FieldWith("abc", characterLimit: 6);
        using var _ = s;
        field.Focus();
        s.Platform.Clipboard = "de😀f";
        // The limit counts UTF-16 units. "abc" leaves room for 3: "d" and "e" fit, the emoji needs
        // 2 where 1 is left, and pasting stops there, so the "f" is not added although it would
        // fit.
        Do(s, "Ctrl+V");
        Assert.Equal("abcde", field.Text);
        Do(s, "Home");
        // One unit is left, so only "X" goes in and the caret moves past it to 1.
        Do(s, "type:XYZ");
        Assert.Equal("Xabcde", field.Text);
        Assert.Equal(1, field.CaretPosition);
    }

    [Fact]
    public void Tab_and_shift_tab_move_between_fields_with_the_text_selected_and_enter_submits()
    {
        using var s = new ScreenGame();
        var email = MakeField(s, "email", "ana@club.es", 200);
        var first = MakeField(s, "first", "Ana", 0);
        var last = MakeField(s, "last", "Peña", -200);
        var submitted = new List<string>();
        last.OnSubmit.AddListener(submitted.Add);
        email.Focus();

        Do(s, "Tab");
        Assert.True(first.IsFocused);
        Assert.False(email.IsFocused);
        Assert.Equal("Ana", first.SelectedText);
        Do(s, "Tab");
        Assert.True(last.IsFocused);
        // Tab from the last field wraps round to the first, and Shift+Tab wraps back again.
        Do(s, "Tab");
        Assert.True(email.IsFocused);
        Do(s, "Shift+Tab");
        Assert.True(last.IsFocused);

        // Arriving by Tab selected the whole of "Peña", so typing replaces it rather than adding
        // to it.
        Do(s, "type:Núñez");
        Do(s, "Enter");
        Assert.Equal("Núñez", last.Text);
        Assert.False(last.IsFocused);
        Assert.Equal(["Núñez"], submitted);
    }

    [Fact]
    public void The_pointer_places_the_caret_drags_a_selection_and_double_and_triple_presses_select_a_word_and_all()
    {
        var (s, field) = FieldWith("Ana María");
        using var _ = s;
        var text = field.TextComponent!;
        // The text starts at the label's left edge; a press at an x finds the nearest boundary between characters.
        var left = text.RectTransform.ScreenRect.X;
        // Measured widths are in canvas units, so they are scaled to pixels before being added to
        // the label's screen edge.
        float ScreenX(string prefix) => left + text.Font.MeasureLine(prefix, text.FontSize) * text.Canvas!.ScaleFactor;

        s.Tap(new Vector2(ScreenX("An") + 1, Centre.Y));
        Assert.True(field.IsFocused);
        Assert.Equal(2, field.CaretPosition);

        s.Platform.Input.TypedText.Append("x");
        s.Game.RunFrame();
        Assert.Equal("Anxa María", field.Text);

        // Lets enough time pass for the next press to start a new count instead of making a double
        // press with the one before.
        s.Game.RunFrames(30);
        s.Press(new Vector2(ScreenX("A") - 1, Centre.Y));
        // The drag runs from boundary 1 to boundary 7 of "Anxa María", which selects "nxa Ma".
        s.MoveTo(new Vector2(ScreenX("Anxa Ma") + 1, Centre.Y));
        s.Release(new Vector2(ScreenX("Anxa Ma") + 1, Centre.Y));
        Assert.Equal("nxa Ma", field.SelectedText);

        s.Game.RunFrames(30);
        s.Tap(new Vector2(ScreenX("Anxa Ma"), Centre.Y));
        s.Tap(new Vector2(ScreenX("Anxa Ma"), Centre.Y));
        Assert.Equal("María", field.SelectedText);
        // No pause since the last two taps, so this counts as the third press and widens the
        // selection from the word to everything.
        s.Tap(new Vector2(ScreenX("Anxa Ma"), Centre.Y));
        Assert.Equal("Anxa María", field.SelectedText);
    }

    [Fact]
    public void A_long_text_scrolls_to_keep_the_caret_in_the_box()
    {
        var (s, field) = FieldWith("");
        using var _ = s;
        field.Focus();
        var address = "maria.jose.fernandez.de.la.pena@correo-del-club.example.es";
        Do(s, "type:" + address);
        var shown = field.TextComponent!.Content;
        // The label holds just the slice that fits, here the tail because the caret is at the end.
        // Read the value from field.Text, never from the label.
        Assert.EndsWith(shown, address);
        Assert.NotEqual(address, shown);
        Assert.True(field.TextComponent.PreferredSize.X <= field.TextComponent.RectTransform.Size.X + 0.01f);
        Do(s, "Home");
        Assert.StartsWith(field.TextComponent.Content, address);
        Assert.Equal(address, field.Text);
    }
}
