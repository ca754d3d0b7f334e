
namespace ClubModule.Host;

/// <summary>
/// The bridge to the host app's analytics service: page views and custom events become intents that the host's
/// analytics class builds and its dispatcher starts. The desktop is not Android, so every report only writes its
/// log line. It also holds the host's dispatcher class, which the face-paint screen's close call uses.
/// </summary>
public sealed class NativeAnalytics : Behaviour
{
    public static NativeAnalytics? Instance;

    public string AndroidNativeAnalyticsPackageName = "com.varnix.corvanear.analytics.ARNativeAnalyticsService";
    public string PlexaDispatcherClass = "com.varnix.corvanear.PlexaDispatcherActivity";
    public string AR_FEATURE_NAME = "";
    public string AR_GAME_LANDING = "AR_GAME_LANDING";
    public string AR_GAME_LANDING_KEY = "";
    public string AR_GAME_ONBOARDING = "AR_GAME_ONBOARDING";
    public string AR_GAME_ONBOARDING_KEY = "";
    public string AR_GAME_LOGIN = "AR_GAME_LOGIN";
    public string AR_GAME_LOGIN_KEY = "";
    public string STAR_GAME = "START_GAME";
    public string BUTTON_CLICK = "BUTTON_CLICK";
    public string AR_GAME_PLAY = "AR_GAME_PLAY";
    public string AR_GAME_PLAY_KEY = "";
    public string AR_GAME_SCORE = "AR_GAME_SCORE";
    public string AR_GAME_SCORE_KEY = "";
    public string AR_PLAY_AGAIN = "AR_PLAY_AGAIN";
    public string LEAVE_GAME = "LEAVE_GAME";
    public string OFFICIAL_RULES = "OFFICIAL_RULES";
    public string SESSION_KEY = "";
    public bool debug;

    private const string Prefix = "[NativeAnalytics] ";

    /// <summary>Intents are built and started only inside the host's Android app.</summary>
    private static bool OnAndroid => OperatingSystem.IsAndroid();

    protected override void OnCreated()
    {
        if (Instance is null || Instance.IsDestroyed || Instance.Game != Game) Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStarted()
    {
        // A value that is no boolean stops the start-up here: debug stays off and both classes keep their names.
        if (!bool.TryParse(Preferences.GetString(HostPreferences.AnalyticsDebug.Name, "false"), out var silenced))
        {
            Log.Error($"{Prefix}{HostPreferences.AnalyticsDebug.Name} is not \"true\" or \"false\"; analytics keep their built-in settings");
            return;
        }
        debug = silenced;
        AndroidNativeAnalyticsPackageName = Preferences.GetString(HostPreferences.AnalyticsPackage.Name, AndroidNativeAnalyticsPackageName);
        PlexaDispatcherClass = Preferences.GetString(HostPreferences.DispatcherPackage.Name, PlexaDispatcherClass);
    }

    public string PageStart(string resourceMajor, string resourceMinor)
    {
        Log.Info(Prefix + "Calling vxAnalyticsStartPageView");
        Record(nameof(PageStart), resourceMajor, resourceMinor);
        if (debug || !OnAndroid) return "";
        HostApp.HandOverIntent(Game, "startIntent", AndroidNativeAnalyticsPackageName, "getIntentForStartPageView", resourceMajor, resourceMinor);
        return "";
    }

    public void PageEnd(string key)
    {
        Log.Info(Prefix + "Calling vxAnalyticaEndPageView: " + key);
        Record(nameof(PageEnd), key);
        if (debug || !OnAndroid) return;
        Log.Info(Prefix + "Getting Intent");
        Log.Info(Prefix + "Staring Service");
        HostApp.HandOverIntent(Game, "startIntent", AndroidNativeAnalyticsPackageName, "getIntentForEndPageView");
    }

    public void TrackCustom(string typeMajor, string typeMinor)
    {
        Log.Info(Prefix + "Calling vxAnalyticsTrackCustom");
        Record(nameof(TrackCustom), typeMajor, typeMinor);
        if (debug || !OnAndroid) return;
        Log.Info(Prefix + "Getting Intent");
        Log.Info(Prefix + "Staring Service");
        HostApp.HandOverIntent(Game, "startService", AndroidNativeAnalyticsPackageName, "getIntentForStartPageView", typeMajor, typeMinor);
    }

    public void TrackCustomWithResource(string typeMajor, string typeMinor, string resourceMajor, string resourceMinor)
    {
        Log.Info($"{Prefix}Calling vxAnalyticsTrackCustomWithResource: {typeMajor}, {typeMinor}, {resourceMajor}, {resourceMinor}");
        Record(nameof(TrackCustomWithResource), typeMajor, typeMinor, resourceMajor, resourceMinor);
        if (debug || !OnAndroid) return;
        Log.Info(Prefix + "Getting Intent");
        Log.Info(Prefix + "Staring Service");
        Log.Info(Prefix + "Staring Service");
        HostApp.HandOverIntent(Game, "startIntent", AndroidNativeAnalyticsPackageName, "getIntentForTrackCustomWithResource", typeMajor, typeMinor, resourceMajor, resourceMinor);
    }

    /// <summary>
    /// The report as the events file records it, whether or not it reaches a host: the log line alone does not
    /// say which page or event it was.
    /// </summary>
    private void Record(string operation, params string[] arguments) =>
        Game.Events.Record("analytics", new { operation, arguments, sent = !debug && OnAndroid });

    /// <summary>The engine's current activity; the desktop has none.</summary>
    public object? GetCurrentActivity() => null;
}
