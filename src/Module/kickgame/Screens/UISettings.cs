
namespace ClubModule.KickGame;

/// <summary>The settings screen's player details, filled from the session each time the screen opens.</summary>
public sealed class UISettings : Behaviour
{
    public Text? PlayerName;
    public Text? PlayerEmail;

    protected override void OnEnabled()
    {
        if (GameLogic.share is not { } logic) return;
        var email = logic.GetJanrainEmailID().Trim();
        if (email.Length == 0) return;
        if (PlayerName is not null) PlayerName.Content = logic.GetFirstName().Trim() + " " + logic.GetLastName().Trim();
        if (PlayerEmail is not null) PlayerEmail.Content = email;
    }
}
