
namespace ClubModule.Online;

/// <summary>
/// Writes the best score into the user's profile when it beats the one last written. The write blocks the caller for at most
/// <see cref="Timeout"/>, because the callers may end the app right afterwards.
/// </summary>
public static class ProfileHighScore
{
    public static readonly TimeSpan Timeout = TimeSpan.FromMilliseconds(12000);

    /// <summary>
    /// Writes <paramref name="highScore"/> when it is above <paramref name="highScoreFromUserProfile"/> and there is a ticket;
    /// on success <paramref name="highScoreFromUserProfile"/> becomes it, on failure it stays so the next trigger tries again.
    /// </summary>
    public static void PostHighScoreToProfile(Game game, ref int highScoreFromUserProfile, int highScore, string ticket, TimeSpan? timeout = null)
    {
        var log = game.Log;
        if (highScoreFromUserProfile >= highScore || string.IsNullOrEmpty(ticket)) return;
        log.Info("PostHighScoreToProfile: " + highScore);
        var settings = OnlineServices.SettingsOf(game);
        if (settings is null)
        {
            log.Warning("profile not written: the club's services are not configured");
            return;
        }
        var body = System.Text.Encoding.UTF8.GetBytes(ProfileDocument.Serialise(ProfileDocument.HighScoreUpdate(highScore)));
        using var request = WebRequest.Post(settings.ProfileUrl, body, "application/json");
        request.SetRequestHeader("X-Varnix-Ticket", ticket);
        request.SetRequestHeader("Cache-Control", "no-cache");
        request.Timeout = timeout ?? Timeout;
        // A refusal (an unknown ticket, a server error) is a failure too: the score is not in the profile, so it is tried again.
        if (request.SendAndWait()) highScoreFromUserProfile = highScore;
        else log.Warning(request.Error);
    }
}
