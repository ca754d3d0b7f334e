/*
 * Describes the preference keys that host and module exchange, each with its name, type, default
 * text and notes. Nothing here reads or writes the store: callers such as SceneDispatcher and
 * NativeAnalytics pass a key's Name to Preferences with a fallback of their own, so changing a
 * default here leaves those reads unchanged. Find looks a key up by name in the All list.
 */
namespace ClubModule.Host;

/// <summary>Every preference key shared with the host app, with its type and default: the one place they are named.</summary>
public static class HostPreferences
{
    /// <summary>
    /// SceneDispatcher polls this every frame: 0 to 4 select a scene (2 loads build index 3), and
    /// any other value, such as the -1 that BackToLauncher writes, keeps the waiting text up.
    /// </summary>
    public static readonly HostPreferenceKey SceneId = new("scene_id", HostPreferenceType.Int, "-1", "host; launcher", "requested experience");
    public static readonly HostPreferenceKey FromPlexa = new("from_plexa", HostPreferenceType.Int, "-1", "host; launcher", "flag; the launcher consumes a 1 (logs, writes -1)");
    /// <summary>
    /// With null as default text, DefaultInt yields 0 and DefaultString an empty string.
    /// </summary>
    public static readonly HostPreferenceKey IsFirstTimeLaunch = new("isFirstTimeLaunch", HostPreferenceType.Int, null, "launcher", "-1 written for request 3 and out-of-range requests");
    public static readonly HostPreferenceKey JanrainEmail = new("janrain_email", HostPreferenceType.String, "", "host; sign-in form", "user details from the identity service");
    public static readonly HostPreferenceKey JanrainFirstName = new("janrain_firstname", HostPreferenceType.String, "", "host; sign-in form", "user details from the identity service");
    public static readonly HostPreferenceKey JanrainLastName = new("janrain_lastname", HostPreferenceType.String, "", "host; sign-in form", "user details from the identity service");
    public static readonly HostPreferenceKey UserEmail = new("user_email", HostPreferenceType.String, "###", "host", "signed-in user");
    public static readonly HostPreferenceKey UserFirstName = new("user_firstname", HostPreferenceType.String, "###", "host", "signed-in user");
    public static readonly HostPreferenceKey UserLastName = new("user_lastname", HostPreferenceType.String, "###", "host", "signed-in user");
    public static readonly HostPreferenceKey SsoTicket = new("sso_ticket", HostPreferenceType.String, "", "host", "sign-on ticket");
    public static readonly HostPreferenceKey FacepaintUrl = new("facepaint_url", HostPreferenceType.String, "", "host", "base URL of the face-paint bundle folder");
    /// <summary>
    /// Stored as text and read with bool.TryParse, so "True" also counts, while "1" fails to parse.
    /// </summary>
    public static readonly HostPreferenceKey AnalyticsDebug = new("analyticsDebug", HostPreferenceType.String, "false", "host", "\"true\" silences analytics");
    public static readonly HostPreferenceKey AnalyticsPackage = new("plexa_analytics_package", HostPreferenceType.String, "com.varnix.corvanear.analytics.ARNativeAnalyticsService", "host", "analytics class");
    public static readonly HostPreferenceKey DispatcherPackage = new("plexa_dispatcher_package", HostPreferenceType.String, "com.varnix.corvanear.PlexaDispatcherActivity", "host", "dispatcher class");
    public static readonly HostPreferenceKey SoccerGameHighScore = new("zkr_soccergame_hs", HostPreferenceType.Int, "0", "game", "best free-kick score");

    /// <summary>
    /// Must stay below the fields: static initialisers run in textual order, so a key declared
    /// after this list would enter it as null. Find misses a key that is not added here.
    /// </summary>
    public static IReadOnlyList<HostPreferenceKey> All { get; } =
    [
        SceneId, FromPlexa, IsFirstTimeLaunch, JanrainEmail, JanrainFirstName, JanrainLastName, UserEmail, UserFirstName,
        UserLastName, SsoTicket, FacepaintUrl, AnalyticsDebug, AnalyticsPackage, DispatcherPackage, SoccerGameHighScore,
    ];

    /// <summary>
    /// Matches case-sensitively and gives null for an unlisted name.
    /// </summary>
    public static HostPreferenceKey? Find(string name) => All.FirstOrDefault(k => k.Name == name);
}
