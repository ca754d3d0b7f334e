/*
 * Runs the launcher scene in a test game and checks three ways of steering it from outside: a tap,
 * a scene asked for by name, and a preference written by the host. Each test loads build index 0
 * and lets frames or seconds pass before it looks at the outcome.
 */
using ClubModule.Host;

namespace Module.Tests.host;

public class DesktopHostTests
{
    [Theory]
    [InlineData("TIRO LIBRE", 3)]
    [InlineData("PINTA TU CARA", 1)]
    [InlineData("CÁMARA DE PINTURAS", 2)]
    [InlineData("MEDALLAS", 5)]
    public void A_tap_on_an_experience_of_the_launcher_opens_its_scene(string label, int buildIndex)
    {
        using var t = new ModuleTestGame(prefs => prefs.SetInt("scene_id", -1));
        t.Game.Scenes.LoadNow(0);
        t.Game.RunFrames(3);
        var button = t.Game.FindBehaviours<Text>().Single(text => text.Content == label).Transform.Parent!;
        // The press lands on the centre of the label's parent, is held for one frame and then
        // released, so the tap passes through real hit testing.
        var at = RectTransform.Of(button.SceneObject).ScreenRect.Center;
        t.Platform.Input.PointerPosition = at;
        t.Platform.Input.PointerDown = true;
        t.Game.RunFrame();
        t.Platform.Input.PointerDown = false;
        t.Game.RunFor(0.5);
        Assert.Equal([0, buildIndex], t.LoadedIndices);
    }

    [Fact]
    public void The_host_opens_a_scene_by_name_after_the_countdown()
    {
        using var t = new ModuleTestGame(prefs => prefs.SetInt("scene_id", -1));
        DesktopHostRequest.OpenByName(t.Game, "SignInDetails");
        t.Game.Scenes.LoadNow(0);
        // The countdown is bracketed: after 0.25 seconds the launcher is still active, and by 0.35
        // the named scene has replaced it.
        t.Game.RunFor(0.25);
        Assert.Equal("Launcher", t.Game.Scenes.ActiveSceneName);
        t.Game.RunFor(0.1);
        Assert.Equal("SignInDetails", t.Game.Scenes.ActiveSceneName);
        Assert.Null(SceneObject.Find("DesktopHostRequest"));
    }

    [Fact]
    public void The_host_raises_the_camera_permission_screen_through_its_key()
    {
        using var t = new ModuleTestGame();
        t.Game.Scenes.LoadNow(0);
        t.Game.RunFrames(3);
        var screen = t.Game.FindBehaviour<SceneDispatcher>()!.errorScreen!;
        Assert.False(screen.ActiveSelf);
        // The key is written while the launcher is already running, so the screen can appear only
        // if the change is noticed within the next two frames.
        t.Host.SetString(CameraPermissionBinding.Key, "denied");
        t.Game.RunFrames(2);
        Assert.True(screen.ActiveSelf);
    }
}
