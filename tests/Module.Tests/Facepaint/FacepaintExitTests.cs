/*
 * Opens a face-paint screen directly in a test game, leaves it by key or button, and checks what
 * the host, the platform and the camera look like afterwards. The capture source and the face
 * bundle are static, so the constructor sets them before a game exists and Dispose puts them back.
 * xUnit builds a new instance for every row, so no row inherits another's camera source. The
 * second test covers the one case where the back key must not leave at once: an open share sheet
 * takes the first press.
 */
using ClubModule.Facepaint;
using ClubModule.FaceTracking;
using ClubModule.Host;
using ClubModule.Scenes;
using com.facetracker.videocapture;

namespace Module.Tests.Facepaint;

/// <summary>
/// The ways out of every face-paint screen: the back key (Escape) and the screen's own back button return to the
/// desktop host's choice of experience, with the camera closed and the tracker stopped; nothing is minimised.
/// </summary>
public sealed class FacepaintExitTests : IDisposable
{
    /// <summary>
    /// Serves the splash screens' content; its BaseUrl goes into the host preferences before the
    /// game starts.
    /// </summary>
    private readonly SplashContent _content = new();
    private readonly string _previousSource = VideoCaptureAPI.Source;

    public FacepaintExitTests()
    {
        // A still picture stands in for the camera, so no video has to be encoded for these tests.
        VideoCaptureAPI.Source = Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png");
        FaceContent.Bundle = TestBundle.With(("a_1.png", "a", new Color(1, 0, 0)));
    }

    public void Dispose()
    {
        VideoCaptureAPI.Source = _previousSource;
        FaceContent.Bundle = null;
        _content.Dispose();
    }

    // Each row: the screen, and the way out: the back key or the name of the screen's back button.
    public static TheoryData<string, string> Exits => new()
    {
        { GameManager.SplashSceneName, "Escape" },
        { GameManager.MedalsSplashSceneName, "Escape" },
        { FacePaintArScene.Name, "Escape" },
        { FacePaintArScene.Name, "BackButton" },
        { MedalsFacepaintScene.Name, "Escape" },
        { MedalsFacepaintScene.Name, "BackButton" },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void Back_returns_to_the_hosts_choice_with_the_camera_closed(string scene, string way)
    {
        // The scene request starts at 1 so that the later check for -1 proves that leaving the
        // screen cleared it.
        using var t = new ModuleTestGame(prefs =>
        {
            prefs.SetString(HostPreferences.FacepaintUrl.Name, _content.BaseUrl);
            prefs.SetInt(HostPreferences.SceneId.Name, 1);
        });
        t.Game.Scenes.LoadNow(scene);
        t.Game.RunFrames(10);
        // Only the two camera screens must have the capture open here; without this check, the
        // closed camera at the end would prove nothing for them.
        var camera = scene is FacePaintArScene.Name or MedalsFacepaintScene.Name;
        if (camera) Assert.True(VideoCaptureAPI.instance().IsOpen, "the screen's camera runs");

        if (way == "Escape") Back(t);
        else t.Game.FindObject(way)!.GetBehaviour<Button>()!.Press();
        t.Game.RunFrames(2);

        Assert.Equal(LauncherScene.Name, t.Game.Scenes.ActiveSceneName);
        Assert.Equal(-1, t.Host.GetInt(HostPreferences.SceneId.Name));
        Assert.Equal("Loading...", t.Game.FindBehaviour<SceneDispatcher>()!.errorText!.Content);
        Assert.False(t.Platform.IsMinimized);
        Assert.False(t.Game.IsQuitRequested);
        Assert.False(VideoCaptureAPI.instance().IsOpen, "the camera is closed");
        Assert.Null(t.Game.FindBehaviour<ftFace3D>());
    }

    [Fact]
    public void On_the_camera_screen_the_back_key_closes_the_share_sheet_first()
    {
        using var t = new ModuleTestGame();
        t.Game.Scenes.LoadNow(FacePaintArScene.Name);
        t.Game.RunFrames(5);
        // The sheet is opened directly, without taking a snapshot first.
        ShareSheet.Of(t.Game)!.SharePicture(Texture.Solid(Color.White), "#VamosClub");
        t.Game.RunFrame();

        Back(t);
        Assert.False(ShareSheet.Of(t.Game)!.IsOpen);
        Assert.Equal(FacePaintArScene.Name, t.Game.Scenes.ActiveSceneName);
        Back(t);
        Assert.Equal(LauncherScene.Name, t.Game.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Holds the key for one frame and runs another with it released, so that a second call counts
    /// as a new press rather than a key still held.
    /// </summary>
    private static void Back(ModuleTestGame t)
    {
        t.Platform.Input.KeysDown.Add(Key.Escape);
        t.Game.RunFrame();
        t.Platform.Input.KeysDown.Clear();
        t.Game.RunFrame();
    }
}
