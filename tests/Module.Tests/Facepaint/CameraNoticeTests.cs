/*
 * Points the camera source at a file and the ffmpeg path at a program that does not exist, opens
 * the medals screen and reads the notice it puts up. Both settings belong to the whole process, so
 * the fields keep the former values and Dispose puts them back.
 */
using ClubModule.Facepaint;
using ClubModule.Scenes;
using com.facetracker.videocapture;

namespace Module.Tests.Facepaint;

public sealed class CameraNoticeTests : IDisposable
{
    private readonly string _source = VideoCaptureAPI.Source;
    /// <summary>
    /// Null when the variable was not set; handing null back to SetEnvironmentVariable in Dispose
    /// removes it again.
    /// </summary>
    private readonly string? _ffmpeg = Environment.GetEnvironmentVariable("CLUB_FFMPEG");

    public void Dispose()
    {
        VideoCaptureAPI.Source = _source;
        Environment.SetEnvironmentVariable("CLUB_FFMPEG", _ffmpeg);
    }

    [Fact]
    public void Without_ffmpeg_the_medals_screen_says_the_camera_cannot_open_instead_of_staying_black()
    {
        using var t = new ModuleTestGame();
        var video = Path.Combine(t.Folder, "camera.mp4");
        File.WriteAllText(video, "a video ffmpeg would read");
        VideoCaptureAPI.Source = video;
        Environment.SetEnvironmentVariable("CLUB_FFMPEG", "/nonexistent/ffmpeg");
        t.Game.Scenes.LoadNow(MedalsFacepaintScene.Name);
        t.Game.RunFrames(10);

        var notice = t.Game.FindBehaviour<ScreenNotice>()!;
        Assert.Equal("No se puede abrir la cámara.\nFalta el programa ffmpeg: instálalo para usar la cámara.", notice.Shown);
        // It stays while the camera is closed: the card does not time out like a save's.
        t.Game.RunFor(ScreenNotice.Seconds + 1);
        Assert.NotNull(notice.Shown);
    }
}
