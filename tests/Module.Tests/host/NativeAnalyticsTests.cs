/*
 * Checks what the analytics bridge reports and when the scenes call it. Two traces are read: log
 * lines with the bridge's prefix, through Lines, and "analytics" events, through Reports. The
 * first tests call the bridge directly or inspect the settings it took at start-up, so their
 * preferences must be in place before the game starts. The later ones play through scenes and
 * compare the order of the reports.
 */
using ClubModule.Host;
using ClubModule.Scenes;

namespace Module.Tests.host;

public class NativeAnalyticsTests
{
    /// <summary>
    /// The callback fills the preferences as the game is constructed, before the scene loads,
    /// because the switch and the class names are read at start-up.
    /// </summary>
    private static ModuleTestGame Start(Action<Preferences>? host = null)
    {
        var t = new ModuleTestGame(host);
        t.Game.Scenes.LoadNow(SignInDetailsScene.Name);
        t.Game.RunFrames(2);
        return t;
    }

    private static List<string> Lines(ModuleTestGame t) =>
        t.Game.Log.Lines.Select(l => l.Text).Where(l => l.StartsWith("[NativeAnalytics]", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Flattens an event to its operation, a space and the arguments joined by commas. An empty or
    /// null argument leaves its separator behind, so a page start with an empty second argument
    /// reads "PageStart AR_GAME_PLAY," and a page end with one empty argument reads "PageEnd " with
    /// a trailing space.
    /// </summary>
    private static List<string> Reports(ModuleTestGame t) =>
        t.Game.Events.OfType("analytics").Select(e => $"{e["operation"]} {string.Join(",", e["arguments"]!.AsArray().Select(a => (string?)a))}").ToList();

    [Theory]
    [InlineData("false")]
    [InlineData("TRUE")]
    public void Each_report_writes_its_line_and_on_the_desktop_nothing_more(string analyticsDebug)
    {
        using var t = Start(p => p.SetString("analyticsDebug", analyticsDebug));
        var analytics = NativeAnalytics.Instance!;
        // The switch is read without regard to case: "TRUE" turns debug on.
        Assert.Equal(analyticsDebug == "TRUE", analytics.debug);
        // Start-up may already have logged lines with this prefix, so the count taken here lets
        // the comparison skip them.
        var before = Lines(t).Count;

        Assert.Equal("", analytics.PageStart("AR_GAME_SCORE", "key"));
        analytics.PageEnd("score-key");
        analytics.TrackCustom("BUTTON_CLICK", "START_GAME");
        analytics.TrackCustomWithResource("BUTTON_CLICK", "OFFICIAL_RULES", "AR_GAME_LANDING", "https://club.example/bases");

        Assert.Equal(
        [
            "[NativeAnalytics] Calling vxAnalyticsStartPageView",
            "[NativeAnalytics] Calling vxAnalyticaEndPageView: score-key",
            "[NativeAnalytics] Calling vxAnalyticsTrackCustom",
            "[NativeAnalytics] Calling vxAnalyticsTrackCustomWithResource: BUTTON_CLICK, OFFICIAL_RULES, AR_GAME_LANDING, https://club.example/bases",
        ], Lines(t).Skip(before));
        // The log must hold no trace of an intent or a service being started through the host.
        Assert.DoesNotContain(t.Game.Log.Lines, l => l.Text.StartsWith("host: startIntent", StringComparison.Ordinal) || l.Text.StartsWith("host: startService", StringComparison.Ordinal));
    }

    [Theory]
    // analyticsDebug, whether the host's classes are taken, debug afterwards
    [InlineData("true", true, true)]
    [InlineData("False", true, false)]
    [InlineData("maybe", false, false)]
    public void Start_up_reads_the_switch_and_the_host_classes_and_a_bad_switch_stops_it(string analyticsDebug, bool classesTaken, bool debug)
    {
        using var t = Start(p =>
        {
            p.SetString("analyticsDebug", analyticsDebug);
            p.SetString("plexa_analytics_package", "org.club.Analytics");
            p.SetString("plexa_dispatcher_package", "org.club.Dispatcher");
        });
        var analytics = NativeAnalytics.Instance!;
        Assert.Equal(debug, analytics.debug);
        // With "maybe" the switch cannot be read, and start-up stops before it takes the host's
        // names. Both class names then keep their defaults even though the preferences hold
        // others.
        Assert.Equal(classesTaken ? "org.club.Analytics" : "com.varnix.corvanear.analytics.ARNativeAnalyticsService", analytics.AndroidNativeAnalyticsPackageName);
        Assert.Equal(classesTaken ? "org.club.Dispatcher" : "com.varnix.corvanear.PlexaDispatcherActivity", analytics.PlexaDispatcherClass);
    }

    [Fact]
    public void The_game_reports_its_landing_the_start_of_a_game_the_score_screen_play_again_leaving_and_the_rules()
    {
        using var t = new ModuleTestGame();
        t.Game.Scenes.LoadNow(FreeKickScene.Name);
        t.Game.RunFrames(3);
        // Invokes the click event directly, so neither the pointer nor the layout matters. A
        // button that does not exist fails the test here.
        void Press(string button) => SceneObject.Find(button)!.GetBehaviour<Button>()!.OnClick.Invoke();

        Press("PlayButton");
        t.Game.RunFrames(2);
        // The game over state is set by hand instead of playing a round to its end. The frames run
        // after each step let its reports go out before the next one begins.
        ClubModule.KickGame.GameLogic.share!.GameStateChange(ClubModule.KickGame.PanelType.GameOver);
        t.Game.RunFrames(2);
        Press("GameOverRestartButton");
        t.Game.RunFrames(2);
        ClubModule.KickGame.GameLogic.share!.GameStateChange(ClubModule.KickGame.PanelType.Main);
        t.Game.RunFrames(2);
        Press("ContestLink");
        Press("ExitButton");
        t.Game.RunFrames(2);

        // The address is read from the running game, so the expected line follows whatever is
        // configured, and it becomes empty when there is none.
        var contest = ClubModule.KickGame.GameLogic.share?.GetContestURL() ?? "";
        Assert.Equal(
        [
            // A button's own action runs first: the landing ends as the game starts, then the press is reported.
            "PageStart AR_GAME_LANDING,",
            "PageEnd ",
            "TrackCustom BUTTON_CLICK,START_GAME",
            "PageStart AR_GAME_SCORE,",
            "PageEnd ",
            "TrackCustom BUTTON_CLICK,AR_PLAY_AGAIN",
            "PageStart AR_GAME_LANDING,",
            $"TrackCustomWithResource BUTTON_CLICK,OFFICIAL_RULES,AR_GAME_LANDING,{contest}",
            "TrackCustom BUTTON_CLICK,LEAVE_GAME",
        ], Reports(t).Take(9));
    }

    [Fact]
    public void A_face_paint_screen_reports_its_page_from_its_start_to_its_end()
    {
        using var t = new ModuleTestGame();
        t.Game.Scenes.LoadNow("02TalonisPressConference");
        t.Game.RunFrames(2);
        Assert.Equal(["PageStart AR_GAME_PLAY,"], Reports(t));
        // Loading another scene is what ends the page: the earlier check found just the start, and
        // the end appears after this load.
        t.Game.Scenes.LoadNow(0);
        t.Game.RunFrames(2);
        Assert.Equal(["PageStart AR_GAME_PLAY,", "PageEnd "], Reports(t));
    }
}
