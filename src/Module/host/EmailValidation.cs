
namespace ClubModule.Host;

/// <summary>
/// The sign-in details form: the e-mail address, first name and last name the host received from its identity
/// service, shown for the user to confirm or correct. Next stores them for the host and moves on; Back leaves
/// without storing.
/// </summary>
public sealed class EmailValidation : Behaviour
{
    /// <summary>The e-mail, first-name and last-name fields, in that order.</summary>
    public InputField[] inputfields = [];

    /// <summary>Raised with the fields found empty when Next refuses to move on, so the screen can point them out.</summary>
    public event Action<IReadOnlyList<InputField>> EmptyFieldsRefused = delegate { };

    protected override void OnStarted()
    {
        Fill(inputfields[0], Preferences.GetString(HostPreferences.JanrainEmail.Name, ""));
        Fill(inputfields[1], Preferences.GetString(HostPreferences.JanrainFirstName.Name, ""));
        Fill(inputfields[2], Preferences.GetString(HostPreferences.JanrainLastName.Name, ""));
    }

    /// <summary>
    /// A host value longer than the field's limit is shown whole (the limit grows to it), so Next never writes back a
    /// shortened value the user did not see; the limit still stops typing beyond it.
    /// </summary>
    private static void Fill(InputField field, string value)
    {
        if (field.CharacterLimit > 0 && value.Length > field.CharacterLimit) field.CharacterLimit = value.Length;
        field.Text = value;
    }

    public void ClickNext()
    {
        var empty = inputfields.Where(field => field.Text.Length == 0).ToList();
        if (empty.Count > 0)
        {
            Log.Info("empty fields");
            EmptyFieldsRefused(empty);
            return;
        }
        Preferences.SetString(HostPreferences.JanrainEmail.Name, inputfields[0].Text);
        Preferences.SetString(HostPreferences.JanrainFirstName.Name, inputfields[1].Text);
        Preferences.SetString(HostPreferences.JanrainLastName.Name, inputfields[2].Text);
        Game.Scenes.Load(Game.Scenes.ActiveSceneIndex + 1);
    }

    public void Back() => Game.Scenes.Load(Game.Scenes.ActiveSceneIndex - 1);

    public void CheckForJanrainEmail()
    {
        var email = Preferences.GetString(HostPreferences.JanrainEmail.Name, "");
        Log.Info(email.Length > 0 ? "janrainemail: " + email : "emailnotfound");
    }
}
