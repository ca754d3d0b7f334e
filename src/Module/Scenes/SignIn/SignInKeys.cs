using ClubModule.Host;

namespace ClubModule.Scenes;

/// <summary>
/// The form's keyboard: the first empty field takes the keyboard when the form opens; with no field being edited,
/// Enter is Next and the back key leaves the form.
/// </summary>
public sealed class SignInKeys : Behaviour
{
    public EmailValidation? form;

    protected override void OnStarted()
    {
        // The fields are filled when the form starts; look one frame later.
        Schedule(FocusFirstEmpty, 0);
    }

    protected override void OnFrame()
    {
        if (form is null || !(Input.BackPressed || Input.IsKeyPressed(Key.Enter))) return;
        // A field being edited has the key itself: Escape ends its edit, Enter submits it (which is Next).
        if (form.inputfields.Any(field => field.IsFocused || field.HadKeyboardLastFrame)) return;
        if (Input.BackPressed) form.Back();
        else form.ClickNext();
    }

    private void FocusFirstEmpty() => form?.inputfields.FirstOrDefault(field => field.Text.Length == 0)?.Focus();
}
