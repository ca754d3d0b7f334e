/*
 * Exercises the sign-in form from opening to leaving, with real key, text and tap events where
 * focus matters. OpenForm stores the three host values before the scene loads, since the form
 * fills its fields from them. Play feeds scripted input made by Tap, Key and Type, and Stored
 * reads back what the host would see. In the loaded indices 4 is the form itself, 5 is where Next
 * leads and 3 is where Back leads.
 */
using ClubModule.Host;
using ClubModule.Scenes;

namespace Module.Tests.host;

public class SignInDetailsTests
{
    private static ModuleTestGame OpenForm(string email = "maria.pena@correo.es", string first = "María José", string last = "Peña Núñez")
    {
        var t = new ModuleTestGame(prefs =>
        {
            prefs.SetString("janrain_email", email);
            prefs.SetString("janrain_firstname", first);
            prefs.SetString("janrain_lastname", last);
        });
        t.Game.Scenes.LoadNow(SignInDetailsScene.Name);
        t.Game.RunFrames(3);
        return t;
    }

    private static EmailValidation Form(ModuleTestGame t) => t.Game.FindBehaviour<EmailValidation>()!;

    /// <summary>Plays script events, each a given number of frames from now, then runs the frames.</summary>
    private static void Play(ModuleTestGame t, int frames, params (int After, string Event)[] events)
    {
        // Offsets become absolute frame numbers: at frame 100 an event with After 3 is scheduled
        // for 103. The count of frames to run must exceed the largest offset, or the last events
        // have no time to act.
        var now = t.Game.Time.FrameCount;
        t.Platform.Script = InputScript.Parse("[" + string.Join(",", events.Select(e => $"{{\"frame\": {now + e.After}, {e.Event}}}")) + "]");
        t.Game.RunFrames(frames);
    }

    private static string Tap(InputField field, ModuleTestGame t)
    {
        var at = RectTransform.Of(field.SceneObject).ScreenRect.Center;
        // Scripted taps measure y from the opposite edge to ScreenRect, so the centre is flipped
        // by the screen height.
        return $"\"type\": \"tap\", \"x\": {at.X}, \"y\": {t.Platform.ScreenHeight - at.Y}";
    }

    private static string Key(string chord) => $"\"type\": \"key\", \"key\": \"{chord}\"";

    /// <summary>
    /// The text goes into the JSON unescaped, so it must not hold quotes or backslashes.
    /// </summary>
    private static string Type(string text) => $"\"type\": \"text\", \"text\": \"{text}\"";

    private static string[] Stored(ModuleTestGame t) =>
        [t.Host.GetString("janrain_email"), t.Host.GetString("janrain_firstname"), t.Host.GetString("janrain_lastname")];

    [Fact]
    public void The_form_opens_with_the_host_values_and_next_writes_them_back_and_moves_on()
    {
        using var t = OpenForm();
        Assert.Equal(["maria.pena@correo.es", "María José", "Peña Núñez"], Form(t).inputfields.Select(f => f.Text));
        Assert.DoesNotContain(Form(t).inputfields, f => f.IsFocused);
        // The stored e-mail is blanked after the form has read it, so finding it again later
        // proves that Next wrote it back.
        t.Host.SetString("janrain_email", "");

        Form(t).ClickNext();
        t.Game.RunFrames(2);
        Assert.Equal(["maria.pena@correo.es", "María José", "Peña Núñez"], Stored(t));
        Assert.Equal([4, 5], t.LoadedIndices);
        Assert.False(t.Game.Log.Contains("empty fields"));
    }

    [Fact]
    public void Enter_with_no_field_being_edited_is_next()
    {
        using var t = OpenForm();
        // Focus must be off here, because this test is about Enter reaching the form itself and
        // not a field being edited.
        Assert.DoesNotContain(Form(t).inputfields, f => f.IsFocused);
        t.Host.SetString("janrain_lastname", "");

        Play(t, 5, (1, Key("Enter")));
        Assert.Equal(["maria.pena@correo.es", "María José", "Peña Núñez"], Stored(t));
        Assert.Equal([4, 5], t.LoadedIndices);
    }

    [Fact]
    public void Host_values_longer_than_a_fields_limit_are_shown_whole_and_written_back_whole()
    {
        // The e-mail is 310 characters long, and the first name is 179: thirty repeats of six
        // characters, less the trimmed last space.
        var email = new string('a', 300) + "@correo.es";
        var first = string.Concat(Enumerable.Repeat("María ", 30)).Trim();
        using var t = OpenForm(email, first);
        var fields = Form(t).inputfields;
        Assert.Equal([email, first], fields.Take(2).Select(f => f.Text));

        // The limit still holds for typing: nothing is added to a value already at it.
        Play(t, 10, (1, Tap(fields[1], t)), (3, Key("End")), (4, Type("x")), (6, Key("Escape")));
        Assert.Equal(first, fields[1].Text);

        Form(t).ClickNext();
        t.Game.RunFrames(2);
        Assert.Equal([email, first, "Peña Núñez"], Stored(t));
        Assert.Equal([4, 5], t.LoadedIndices);
    }

    [Fact]
    public void Clearing_the_first_name_keeps_the_user_on_the_form_marks_the_field_and_stores_nothing()
    {
        using var t = OpenForm();
        var first = Form(t).inputfields[1];
        // Select the first name by a triple press, delete it, and press Enter for Next.
        Play(t, 20, (1, Tap(first, t)), (3, Tap(first, t)), (5, Tap(first, t)), (8, Key("Backspace")), (10, Key("Enter")));
        Assert.Equal("", first.Text);
        // One Enter logs the message once, and the form stays put because index 4 is still the
        // sole load. The host keeps its old values, including those of the two fields that are
        // filled in.
        Assert.Equal(1, t.Game.Log.Count("empty fields"));
        Assert.Equal([4], t.LoadedIndices);
        Assert.Equal(["maria.pena@correo.es", "María José", "Peña Núñez"], Stored(t));
        var look = first.SceneObject.GetBehaviour<FormFieldLook>()!;
        Assert.True(look.IsMarkedEmpty);
        Assert.Equal("Escribe tu nombre", look.placeholder!.Content);
        Assert.True(first.IsFocused, "the empty field takes the keyboard");

        // No tap is needed, because the empty field already holds the focus. Typing a name clears
        // the mark, and Enter then submits although a field is being edited.
        Play(t, 10, (1, Type("Íñigo")), (3, Key("Enter")));
        Assert.False(look.IsMarkedEmpty);
        Assert.Equal(["maria.pena@correo.es", "Íñigo", "Peña Núñez"], Stored(t));
        Assert.Equal([4, 5], t.LoadedIndices);
    }

    [Fact]
    public void Back_after_editing_loses_the_edits_and_the_back_key_first_leaves_the_field_being_edited()
    {
        using var t = OpenForm();
        var last = Form(t).inputfields[2];
        last.Focus();
        // The chord selects the word before the caret, "Núñez", and the typed text replaces it,
        // which leaves "Peña Gómez".
        Play(t, 6, (1, Key("Ctrl+Shift+Left")), (3, Type("Gómez")));
        Assert.Equal("Peña Gómez", last.Text);

        // The first Escape just ends the editing and the scene stays. The second, with no field
        // focused, goes back, and the edited surname never reaches the host.
        Play(t, 3, (1, Key("Escape")));
        Assert.False(last.IsFocused);
        Assert.Equal([4], t.LoadedIndices);
        Play(t, 3, (1, Key("Escape")));
        Assert.Equal([4, 3], t.LoadedIndices);
        Assert.Equal(["maria.pena@correo.es", "María José", "Peña Núñez"], Stored(t));
    }

    [Theory]
    [InlineData("ana@club.es", "janrainemail: ana@club.es")]
    [InlineData("", "emailnotfound")]
    public void Checking_for_the_host_email_logs_what_it_found(string email, string line)
    {
        using var t = OpenForm(email: email);
        Form(t).CheckForJanrainEmail();
        // A count of exactly one also shows that opening the form did not log this line by itself.
        Assert.Equal(1, t.Game.Log.Count(line));
        // An empty e-mail takes the keyboard when the form opens.
        Assert.Equal(email.Length == 0, Form(t).inputfields[0].IsFocused);
    }
}
