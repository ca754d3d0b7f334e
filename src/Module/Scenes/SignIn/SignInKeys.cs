using ClubModule.Host;

namespace ClubModule.Scenes;

/// <summary>
/// The form's keyboard: the first empty field takes the keyboard when the form opens, and the back key leaves the
/// form unless it was only leaving a field that was being edited.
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
        if (form is null || !Input.BackPressed) return;
        if (form.inputfields.Any(field => field.IsFocused || field.HadKeyboardLastFrame)) return;
        form.Back();
    }

    private void FocusFirstEmpty() => form?.inputfields.FirstOrDefault(field => field.Text.Length == 0)?.Focus();
}
