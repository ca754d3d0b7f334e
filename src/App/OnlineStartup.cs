using ClubModule.Host;
using ClubModule.KickGame;
using ClubModule.Online;
using ClubServer;

namespace App;

/// <summary>
/// Decides where the module's club services are: the addresses and key given on the command line or in a settings file,
/// or, when none is given, the club's services started in this process on 127.0.0.1 (the embedded default).
/// </summary>
public sealed class OnlineStartup : IDisposable
{
    private OnlineStartup(OnlineSettings settings, ClubServices? embedded)
    {
        Settings = settings;
        Embedded = embedded;
    }

    public OnlineSettings Settings { get; }

    /// <summary>The in-process services, when the App runs them.</summary>
    public ClubServices? Embedded { get; }

    /// <summary>
    /// Resolves the settings before the host keys are written. With the embedded services, a user given without a ticket
    /// is signed in there (the new ticket goes to sso_ticket); facepaint_url gets the content address unless one was given.
    /// </summary>
    public static OnlineStartup Start(RunOptions options, string dataFolder, Action<string> log)
    {
        var key = options.SigningKey ?? Environment.GetEnvironmentVariable("CLUB_SIGNING_KEY");
        var configured = Configured(options, key);
        ClubServices? embedded = null;
        OnlineSettings settings;
        if (configured is not null)
        {
            if (options.ContentFolder is not null) throw new UsageException("--content-dir is for the embedded services; the content server given serves its own folder");
            settings = configured;
        }
        else
        {
            // Nothing configured: the services run here, with a key of this run shared by both sides.
            var embeddedKey = key ?? SigningKey.Generate();
            embedded = ClubServices.Start(new ClubServerOptions
            {
                DataFolder = Path.Combine(dataFolder, "club-server"),
                ContentRoot = options.ContentFolder ?? FacepaintContent.BuiltFolder,
                SigningKey = embeddedKey,
                Log = line => log($"[club services] {line}"),
                // The module is leaving: a request still in flight is not worth keeping the program up for.
                StopTimeout = TimeSpan.FromSeconds(1),
            });
            settings = OnlineSettings.OneHost(embeddedKey, embedded.BaseAddress);
            if (!options.StringKeys.ContainsKey(HostPreferences.SsoTicket.Name)
                && options.StringKeys.TryGetValue(HostPreferences.UserEmail.Name, out var email))
            {
                try
                {
                    options.StringKeys[HostPreferences.SsoTicket.Name] = embedded.IssueTicket(email,
                        options.StringKeys.GetValueOrDefault(HostPreferences.UserFirstName.Name, ""),
                        options.StringKeys.GetValueOrDefault(HostPreferences.UserLastName.Name, ""));
                }
                catch (ArgumentException refused)
                {
                    embedded.Dispose();
                    throw new UsageException($"--email, --first-name, --last-name: cannot sign in: {refused.Message}");
                }
                log($"[club services] signed in {email}: the ticket is in sso_ticket");
            }
        }
        options.StringKeys.TryAdd(HostPreferences.FacepaintUrl.Name, settings.ContentHost.ToString());
        GameLogic.UserProfileAddress = settings.ProfileUrl;
        log($"club services: {settings}");
        return new OnlineStartup(settings, embedded);
    }

    private static OnlineSettings? Configured(RunOptions options, string? key)
    {
        try
        {
            if (options.OnlineSettingsFile is { } file) return OnlineSettings.Load(file);
            var hosts = new[] { options.ScoreHost, options.ProfileHost, options.ContentHost };
            if (hosts.All(host => host is null)) return null;
            if (hosts.Any(host => host is null))
                throw new UsageException("--score-host, --profile-host and --content-host go together (or --club-server URL for all three)");
            if (key is null) throw new UsageException("the club's services need the signing key: --key-file FILE or $CLUB_SIGNING_KEY");
            return new OnlineSettings(key, OnlineSettings.Host(options.ScoreHost!), OnlineSettings.Host(options.ProfileHost!), OnlineSettings.Host(options.ContentHost!));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or System.Text.Json.JsonException)
        {
            throw new UsageException($"club services: {e.Message}");
        }
    }

    public void Dispose() => Embedded?.Dispose();
}
