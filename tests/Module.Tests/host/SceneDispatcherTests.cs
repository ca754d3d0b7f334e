/*
 * Checks how the launcher turns the host's preferences into scene loads, and what it shows while
 * it waits. Launch stores the chosen preferences and loads build index 0; each test then advances
 * game time and reads the loaded indices, the log and the dispatcher's fields. A request is acted
 * on about 0.3 seconds after it is seen, so many checks sample just before and just after that
 * moment. The last tests cover the camera permission message and the loading dots.
 */
using ClubModule.Host;

namespace Module.Tests.host;

public class SceneDispatcherTests
{
    /// <summary>
    /// A null argument leaves its key unset, which is a different case from storing a number: the
    /// log then shows scene_id as -100.
    /// </summary>
    private static ModuleTestGame Launch(int? sceneId, int? fromPlexa = null)
    {
        var t = new ModuleTestGame(prefs =>
        {
            if (sceneId is { } id) prefs.SetInt("scene_id", id);
            if (fromPlexa is { } f) prefs.SetInt("from_plexa", f);
        });
        t.Game.Scenes.LoadNow(0);
        return t;
    }

    private static SceneDispatcher Dispatcher(ModuleTestGame t) => t.Game.FindBehaviour<SceneDispatcher>()!;

    [Theory]
    // scene_id, the build index it opens, whether isFirstTimeLaunch becomes -1, whether "Loading after..." is logged
    [InlineData(0, 1, false, true)]
    [InlineData(1, 2, false, false)]
    [InlineData(2, 3, false, false)]
    [InlineData(3, 5, true, false)]
    [InlineData(4, 1, false, false)]
    public void A_valid_request_opens_its_scene_after_the_countdown(int sceneId, int buildIndex, bool firstTimeWritten, bool logsLoadingAfter)
    {
        // Request numbers are not build indices: 0, 1 and 2 open the index one higher, 3 opens 5,
        // and 4 opens 1 just as 0 does. The load must fall between 0.25 and 0.4 seconds.
        using var t = Launch(sceneId);
        t.Game.RunFor(0.25);
        Assert.Equal([0], t.LoadedIndices);
        t.Game.RunFor(0.15);
        Assert.Equal([0, buildIndex], t.LoadedIndices);
        Assert.Equal(firstTimeWritten ? -1 : 0, t.Game.Preferences.GetInt("isFirstTimeLaunch", 0));
        Assert.Equal(logsLoadingAfter, t.Game.Log.Contains("Loading after..."));
        Assert.True(t.Game.Log.Contains($"scene_id: {sceneId}"));
    }

    [Theory]
    [InlineData(null, "Loading...", true)]
    [InlineData(-2, "LOADING...", true)]
    [InlineData(7, "Loading...", true)]
    [InlineData(-5, "Loading...", true)]
    public void Without_a_valid_request_the_launcher_waits_with_its_text(int? sceneId, string text, bool firstTimeWritten)
    {
        using var t = Launch(sceneId);
        // Three seconds is about ten times the countdown, so a load that was merely late would
        // still show up in the indices.
        t.Game.RunFor(3);
        var d = Dispatcher(t);
        Assert.Equal(text, d.errorText!.Content);
        Assert.Equal(1f, d.WarningPanel!.Alpha);
        Assert.Equal([0], t.LoadedIndices);
        Assert.Equal(firstTimeWritten ? -1 : 0, t.Game.Preferences.GetInt("isFirstTimeLaunch", 0));
        Assert.True(t.Game.Log.Contains(sceneId is { } id ? $"scene_id: {id}" : "scene_id: -100"));
    }

    [Fact]
    public void A_request_written_later_by_the_host_is_acted_on_about_three_tenths_later()
    {
        using var t = Launch(null);
        t.Game.RunFor(1);
        t.Host.SetInt("scene_id", 2);
        // Timing starts when the host writes the value, one second into the wait, so the delay
        // counts from the request and not from the launch. The two-second limit keeps the loop
        // finite if no load comes, and the range leaves 0.06 seconds for frame steps.
        var asked = t.Game.Time.UnscaledTime;
        while (t.LoadedIndices.Count < 2 && t.Game.Time.UnscaledTime < asked + 2) t.Game.RunFrame();
        Assert.Equal([0, 3], t.LoadedIndices);
        Assert.InRange(t.Game.Time.UnscaledTime - asked, 0.3, 0.36);
        Assert.Equal("FreeKick", t.Game.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(1, -1, true)]
    [InlineData(0, 0, false)]
    [InlineData(5, 5, false)]
    public void FromPlexaOneIsConsumedAndOtherValuesAreLeft(int value, int after, bool logged)
    {
        using var t = Launch(null, fromPlexa: value);
        t.Game.RunFrame();
        // A value of 1 is replaced by -1 within the first frame, which marks it as used. The
        // values 0 and 5 stay as they were and log nothing.
        Assert.Equal(after, t.Game.Preferences.GetInt("from_plexa"));
        Assert.Equal(logged, t.Game.Log.Contains("Calling Loading screen from Plexa"));
    }

    [Fact]
    public void LoadScene_before_the_countdown_ends_waits_for_it_and_after_it_loads_at_once()
    {
        using (var t = Launch(null))
        {
            t.Game.RunFrames(2);
            // The argument is a request number, so 1 opens build index 2. The call comes two
            // frames into the countdown and must not cut it short.
            Dispatcher(t).LoadScene(1);
            t.Game.RunFor(0.25);
            Assert.Equal([0], t.LoadedIndices);
            t.Game.RunFor(0.1);
            Assert.Equal([0, 2], t.LoadedIndices);
        }
        using (var t = Launch(null))
        {
            var d = Dispatcher(t);
            // Puts the countdown below zero by hand, so the scene has to load in the very next
            // frame.
            d.time = -0.01f;
            d.LoadScene(1);
            t.Game.RunFrame();
            Assert.Equal([0, 2], t.LoadedIndices);
        }
    }

    [Fact]
    public void The_permission_message_is_exact_and_the_dispatcher_hides_the_screen()
    {
        using var t = Launch(null);
        var d = Dispatcher(t);
        d.OnPermissionError(true);
        Assert.True(d.errorScreen!.ActiveSelf);
        // The text is compared character by character, including the curly apostrophe and the
        // spacing.
        Assert.Equal(
            "It seems like we don’t have permission to access your camera.Please go to your device settings to enable camera access to enjoy this augmented reality experience! Go to Settings > Apps >  PFendrix > Permissions > Camera.",
            d.errorText!.Content);
        // A valid request hides the permission screen within two frames, long before its countdown
        // could load another scene.
        t.Host.SetInt("scene_id", 2);
        t.Game.RunFrames(2);
        Assert.False(d.errorScreen.ActiveSelf);
    }

    [Fact]
    public void The_dots_hop_in_turn_and_stop_after_a_minute()
    {
        using var t = Launch(null);
        var dots = t.Game.FindBehaviour<LoadingAnimation>()!.dot;
        // The samples fall at 0.5, 1.25 and 2 seconds. At each one a different dot is at its
        // height of 20 while the other two rest at 0, which gives the order first, second, third.
        t.Game.RunFor(0.5);
        Assert.Equal([20f, 0f, 0f], dots.Select(d => MathF.Round(d.LocalPosition.Y, 2)));
        t.Game.RunFor(0.75);
        Assert.Equal([0f, 20f, 0f], dots.Select(d => MathF.Round(d.LocalPosition.Y, 2)));
        t.Game.RunFor(0.75);
        Assert.Equal([0f, 0f, 20f], dots.Select(d => MathF.Round(d.LocalPosition.Y, 2)));
        t.Game.RunFor(60);
        // By now 62 seconds have passed. The heights are compared unrounded with those three
        // seconds later, so even a slight movement would fail.
        var frozen = dots.Select(d => d.LocalPosition.Y).ToArray();
        t.Game.RunFor(3);
        Assert.Equal(frozen, dots.Select(d => d.LocalPosition.Y));
    }
}
