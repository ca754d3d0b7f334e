using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace ClubModule.Online;

/// <summary>Reads the user's profile (the entries "email", "first_name", "last_name" and the best score) in a routine.</summary>
public static class ProfileReader
{
    /// <summary>A routine: GET the profile, then hand what it holds to <paramref name="apply"/>; failures are logged and nothing is applied.</summary>
    public static IEnumerator LoadProfileData(Game game, string ticket, Action<ProfileData> apply)
    {
        var log = game.Log;
        var settings = OnlineServices.SettingsOf(game);
        if (settings is null || string.IsNullOrEmpty(ticket)) yield break;
        using var request = WebRequest.Get(settings.ProfileUrl);
        request.SetRequestHeader("Cache-Control", "no-cache");
        request.SetRequestHeader("X-Varnix-Ticket", ticket);
        request.Send();
        yield return request.WaitUntilDone();
        if (request.Error.Length > 0)
        {
            log.Warning(request.Error);
            yield break;
        }
        log.Info(request.Text);
        ProfileData data;
        try
        {
            data = Read(ProfileDocument.Parse(request.Text));
        }
        catch (JsonException error)
        {
            log.Warning(error.Message);
            yield break;
        }
        apply(data);
    }

    public static ProfileData Read(UserProfile profile)
    {
        string? Value(string key) => profile.Entry?.LastOrDefault(entry => entry?.Key == key)?.Value;
        var highScore = int.TryParse(Value(ProfileDocument.HighScoreKey), NumberStyles.None, CultureInfo.InvariantCulture, out var stored) ? stored : (int?)null;
        return new ProfileData(Value("email"), Value("first_name"), Value("last_name"), highScore);
    }
}
