/*
 * Drives the face paint AR screen through camera failures and recoveries, on both the capture
 * library and the engine camera. Each test first sets the static switches, source and device
 * folder, then loads the scene through OpenScreen, and RunUntil pumps frames until the session
 * reaches the expected state. Framed, Middle and CameraOpen read that state from the session,
 * while alerts and buttons are found by object name and pressed as a user would. The switches and
 * environment variables belong to the whole process, so Dispose restores them after every test.
 */
using System.Diagnostics;
using ClubModule.Facepaint;
using ClubModule.FaceTracking;
using ClubModule.Host;
using ClubModule.Scenes;
using com.facetracker.videocapture;

namespace Module.Tests.Facepaint;

/// <summary>
/// The AR screen's camera off the happy path, on both camera paths: sources that give no picture, a camera unplugged
/// and plugged back, several cameras to choose from, and a camera the user has not allowed. Cameras are files in a
/// device folder of the test's own (CLUB_CAMERA_DEVICES), standing in for /dev/video*.
/// </summary>
public sealed class CameraFaultTests : IDisposable
{
    private static readonly string Face = Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png");
    private readonly string _folder = Directory.CreateTempSubdirectory("camera-faults-").FullName;
    private readonly string _devices;
    /// <summary>
    /// This and the two variables below are read before the constructor body runs, so they keep the
    /// values from before this test's changes.
    /// </summary>
    private readonly string _previousSource = VideoCaptureAPI.Source;
    private readonly string? _previousDevices = Environment.GetEnvironmentVariable("CLUB_CAMERA_DEVICES");
    private readonly string? _previousFfmpeg = Environment.GetEnvironmentVariable("CLUB_FFMPEG");

    public CameraFaultTests()
    {
        _devices = Directory.CreateDirectory(Path.Combine(_folder, "dev")).FullName;
        Environment.SetEnvironmentVariable("CLUB_CAMERA_DEVICES", _devices);
        FaceContent.Bundle = TestBundle.With(("a_1.png", "a", new Color(1, 0, 0)));
    }

    /// <summary>
    /// An environment variable that was unset was saved as null, and setting it to null removes it
    /// again. The folder goes last, and an IOException there is swallowed so that leftover
    /// temporary files do not fail a test.
    /// </summary>
    public void Dispose()
    {
        VideoCaptureAPI.Source = _previousSource;
        Environment.SetEnvironmentVariable("CLUB_CAMERA_DEVICES", _previousDevices);
        Environment.SetEnvironmentVariable("CLUB_FFMPEG", _previousFfmpeg);
        FacePaintArSettings.UseEngineCamera = false;
        FaceContent.Bundle = null;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    // Each row: the source, what the screen says (the alert's title), whether the camera stopped after it opened.
    public static TheoryData<string, CameraFault, bool> Sources => new()
    {
        { "no camera in the device folder", CameraFault.NoCamera, false },
        { "a device that does not exist", CameraFault.NoCamera, false },
        { "a text file named .mp4", CameraFault.Unreadable, false },
        { "a file with sound and no picture", CameraFault.Unreadable, false },
        { "a picture that cannot be decoded", CameraFault.Unreadable, false },
        { "a camera unplugged while in use", CameraFault.Stopped, true },
        { "a video without ffmpeg installed", CameraFault.ProgramMissing, false },
    };

    /// <summary>
    /// Opens the screen twice per source, once per camera path, and follows the failure from the
    /// session's fault through the alert and the log to the Back button. Both passes share the
    /// test's folder, so Arrange has to work a second time on what the first pass left behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Each_source_without_a_picture_shows_the_camera_alert_and_logs_the_camera_error(string source, CameraFault fault, bool delivered)
    {
        foreach (var engineCamera in new[] { false, true })
        {
            FacePaintArSettings.UseEngineCamera = engineCamera;
            VideoCaptureAPI.Source = Arrange(source);
            using var t = OpenScreen();
            var session = t.Game.FindBehaviour<ftFace3D>()!;
            if (delivered)
            {
                // The camera must have delivered a picture before it disappears; removed earlier,
                // it could count as a missing camera instead of a stopped one.
                RunUntil(t, () => Framed(session), $"{source}: the camera shows its picture first");
                // Deletes the link and not the picture it points to. It also frees the name video0
                // for the second pass, where Plug creates it again.
                File.Delete(Path.Combine(_devices, "video0"));
            }
            RunUntil(t, () => session.CameraFault != CameraFault.None, $"{source} ({(engineCamera ? "engine" : "library")} camera): a fault is found");
            // The fault may have been set late in the last frame, so the alert gets one more frame
            // to pick it up.
            t.Game.RunFrame();

            Assert.Equal(fault, session.CameraFault);
            var alert = t.Game.FindObject("CameraAlertPanel")!.GetBehaviour<CanvasGroup>()!;
            Assert.True(alert is { Alpha: 1, Interactable: true }, $"{source}: the alert shows");
            Assert.Equal(CameraErrorView.Texts(fault).Title, t.Game.FindObject("CameraAlertPanelTitle")!.GetBehaviour<Text>()!.Content);
            var lines = t.Game.Log.Lines.Select(l => l.Text).ToList();
            Assert.Contains(lines, l => l.StartsWith("==> (E) camera: ", StringComparison.Ordinal));
            // Exactly one such line: a fault that persists over several frames must not be logged
            // again on each of them.
            Assert.Single(lines, "Error - No camera detected!");
            Assert.False(CameraOpen(session), $"{source}: the failed camera is closed");
            Assert.True(t.Game.FindObject("CameraAlertPanelRetry")!.GetBehaviour<Button>()!.IsInteractable());

            t.Game.FindObject("CameraAlertPanelBack")!.GetBehaviour<Button>()!.Press();
            t.Game.RunFrame();
            // Back has to leave the screen even though its camera never worked or has stopped.
            Assert.Equal(LauncherScene.Name, t.Game.Scenes.ActiveSceneName);
        }
    }

    /// <summary>
    /// Plugging the device back in is followed by a press of Retry, and the same session must then
    /// show pictures again without the scene being reloaded.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_camera_plugged_back_in_works_again_when_the_user_tries_again(bool engineCamera)
    {
        FacePaintArSettings.UseEngineCamera = engineCamera;
        var device = Plug("video0", Face);
        VideoCaptureAPI.Source = "camera";
        using var t = OpenScreen();
        var session = t.Game.FindBehaviour<ftFace3D>()!;
        RunUntil(t, () => Framed(session), "the camera shows its picture");
        File.Delete(device);
        RunUntil(t, () => session.CameraFault == CameraFault.Stopped, "the unplugged camera is noticed");

        Plug("video0", Face);
        t.Game.FindObject("CameraAlertPanelRetry")!.GetBehaviour<Button>()!.Press();
        // Both conditions are needed: the plane's buffer may still hold the picture from before
        // the unplugging, so Framed alone could be true too early.
        RunUntil(t, () => Framed(session) && session.CameraFault == CameraFault.None, "the camera is back");
        // Gives the alert panel time to react to the cleared fault before its alpha is read.
        t.Game.RunFrames(2);
        Assert.Equal(0f, t.Game.FindObject("CameraAlertPanel")!.GetBehaviour<CanvasGroup>()!.Alpha);
        Assert.True(CameraOpen(session));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_several_cameras_the_camera_button_shows_the_next_one(bool engineCamera)
    {
        FacePaintArSettings.UseEngineCamera = engineCamera;
        // The device numbers have a gap, so cameras must be found by listing the folder and not by
        // counting up. Red and blue tell them apart by a single pixel.
        Plug("video0", Solid(new Color(1, 0, 0), "red.png"));
        Plug("video2", Solid(new Color(0, 0, 1), "blue.png"));
        // A file in the device folder that is not a camera must not be counted; the text \"2 de
        // 2\" below would otherwise show a higher total.
        File.WriteAllText(Path.Combine(_devices, "vendor-notes"), "not a camera");
        VideoCaptureAPI.Source = "camera";
        using var t = OpenScreen();
        var session = t.Game.FindBehaviour<ftFace3D>()!;
        RunUntil(t, () => Framed(session), "the first camera shows");
        Assert.True(Middle(session).R > 0.9f, "the first camera (red) shows");
        var button = t.Game.FindObject("CameraChoiceButton")!;

        button.GetBehaviour<Button>()!.Press();
        RunUntil(t, () => Middle(session).B > 0.9f, "the second camera (blue) shows");
        // Choosing a camera replaces the general \"camera\" source with one that names the
        // device's full path.
        Assert.Equal("camera:" + Path.Combine(_devices, "video2"), VideoCaptureAPI.Source);
        Assert.Equal("Cámara 2 de 2", t.Game.FindObject("CameraChoiceText")!.GetBehaviour<Text>()!.Content);
        button.GetBehaviour<Button>()!.Press();
        RunUntil(t, () => Middle(session).R > 0.9f, "after the last camera, the first again");
    }

    [Fact]
    public void With_one_camera_there_is_no_camera_button()
    {
        Plug("video0", Face);
        VideoCaptureAPI.Source = "camera";
        using var t = OpenScreen();
        // The frames run before the check so that a button added after the scene has loaded would
        // still be caught.
        t.Game.RunFrames(3);
        Assert.Null(t.Game.FindObject("CameraChoiceButton"));
    }

    /// <summary>
    /// Covers a refusal that arrives while the camera is running: the session closes the capture,
    /// Retry changes nothing while the stored value is \"denied\", and Retry after \"granted\"
    /// opens it again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_denied_camera_permission_stops_the_camera_until_it_is_allowed_again(bool engineCamera)
    {
        FacePaintArSettings.UseEngineCamera = engineCamera;
        VideoCaptureAPI.Source = Face;
        using var t = OpenScreen();
        var session = t.Game.FindBehaviour<ftFace3D>()!;
        RunUntil(t, () => Framed(session), "the camera shows");

        t.Host.SetString(CameraPermissionBinding.Key, "denied");
        RunUntil(t, () => session.CameraFault == CameraFault.PermissionDenied, "the refusal is noticed");
        Assert.False(CameraOpen(session), "no capture behind the refusal");
        t.Game.FindObject("CameraAlertPanelRetry")!.GetBehaviour<Button>()!.Press();
        t.Game.RunFrames(2);
        Assert.Equal(CameraFault.PermissionDenied, session.CameraFault);
        Assert.False(CameraOpen(session));

        t.Host.SetString(CameraPermissionBinding.Key, "granted");
        t.Game.FindObject("CameraAlertPanelRetry")!.GetBehaviour<Button>()!.Press();
        RunUntil(t, () => Framed(session) && session.CameraFault == CameraFault.None, "the allowed camera shows again");
    }

    [Fact]
    public void A_screen_opened_with_the_camera_refused_never_opens_it()
    {
        VideoCaptureAPI.Source = Face;
        // The refusal is written through the preferences callback, so it is in place before the
        // scene loads and could open a camera.
        using var t = new ModuleTestGame(prefs => prefs.SetString(CameraPermissionBinding.Key, "denied"));
        t.Game.Scenes.LoadNow(FacePaintArScene.Name);
        t.Game.RunFrames(3);
        Assert.Equal(CameraFault.PermissionDenied, t.Game.FindBehaviour<ftFace3D>()!.CameraFault);
        Assert.False(VideoCaptureAPI.instance().IsOpen);
        // IsOpen only describes the present moment; the log also rules out a camera that was
        // opened briefly and closed again.
        Assert.DoesNotContain(t.Game.Log.Lines, l => l.Text.StartsWith("camera: opened", StringComparison.Ordinal));
        Assert.Equal(CameraErrorView.Texts(CameraFault.PermissionDenied).Title, t.Game.FindObject("CameraAlertPanelTitle")!.GetBehaviour<Text>()!.Content);
    }

    /// <summary>
    /// The source, camera switch and permission must be set before this call, because loading the
    /// scene starts the session. The caller disposes the returned game.
    /// </summary>
    private static ModuleTestGame OpenScreen()
    {
        var t = new ModuleTestGame();
        t.Game.Scenes.LoadNow(FacePaintArScene.Name);
        return t;
    }

    /// <summary>Makes the row's source: a camera name or a file.</summary>
    private string Arrange(string source)
    {
        // The strings are the row names from Sources and double as messages in failed assertions,
        // so a renamed row must be renamed here too.
        switch (source)
        {
            case "no camera in the device folder": return "camera";
            case "a device that does not exist": return "camera:" + Path.Combine(_devices, "video7");
            case "a text file named .mp4":
                var text = Path.Combine(_folder, "notes.mp4");
                File.WriteAllText(text, "these are notes, not a video");
                return text;
            case "a file with sound and no picture": return SoundOnly();
            case "a video without ffmpeg installed":
                // Stays set for both camera passes and is restored by Dispose. The file itself
                // exists, so the absent program is the failure that shows.
                Environment.SetEnvironmentVariable("CLUB_FFMPEG", "/nonexistent/ffmpeg");
                var video = Path.Combine(_folder, "match.mp4");
                File.WriteAllText(video, "a video only ffmpeg could read");
                return video;
            case "a picture that cannot be decoded":
                var broken = Path.Combine(_folder, "broken.png");
                // The first 200 bytes leave a file that exists and is named as a picture but
                // breaks off long before its end.
                File.WriteAllBytes(broken, File.ReadAllBytes(Face)[..200]);
                return broken;
            // Serves the unplugged camera row: it starts as a working device, and the test removes
            // it later. A misspelt row name would land here as well.
            default:
                Plug("video0", Face);
                return "camera";
        }
    }

    /// <summary>Puts a file standing in for a camera at a device name, as plugging a camera in adds its node.</summary>
    private string Plug(string name, string picture)
    {
        var device = Path.Combine(_devices, name);
        // Creating a link fails if the name is already taken, so a device has to be deleted before
        // it is plugged in again.
        File.CreateSymbolicLink(device, picture);
        return device;
    }

    /// <summary>
    /// One flat colour means that the middle pixel identifies the camera however the frame is
    /// scaled; 64 x 36 has the 16:9 shape.
    /// </summary>
    private string Solid(Color color, string name)
    {
        var path = Path.Combine(_folder, name);
        Texture.Procedural(64, 36, (_, _) => color).SavePng(path);
        return path;
    }

    /// <summary>
    /// Has ffmpeg synthesise one second of a sine tone, which gives a valid media file without a
    /// video stream. It needs ffmpeg on the search path, and -y lets the second camera pass
    /// overwrite the first one's file.
    /// </summary>
    private string SoundOnly()
    {
        var path = Path.Combine(_folder, "sound.m4a");
        using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "sine=d=1", path])
        { RedirectStandardError = true })!;
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, ffmpeg.StandardError.ReadToEnd());
        return path;
    }

    /// <summary>True once the plane's buffer holds a camera picture (anything but the black it starts with).</summary>
    private static bool Framed(ftFace3D session) => session.m_capturePlane?.m_data is { } data && data.AsSpan().IndexOfAnyExcept((byte)0) >= 0 && Middle(session).A > 0.5f;

    /// <summary>
    /// Reads the centre pixel from a row-by-row buffer of four bytes per pixel, in red, green,
    /// blue, alpha order. For a 64 x 36 frame the offset is (18 * 64 + 32) * 4 = 4736. The plane
    /// and its buffer must exist, so callers wait for Framed first.
    /// </summary>
    private static Color Middle(ftFace3D session)
    {
        var plane = session.m_capturePlane!;
        var at = ((plane.m_captureHeight / 2) * plane.m_captureWidth + plane.m_captureWidth / 2) * 4;
        var d = plane.m_data!;
        return Color.FromBytes(d[at], d[at + 1], d[at + 2], d[at + 3]);
    }

    /// <summary>
    /// Asks whichever side owns the capture on the chosen path; on the engine path a texture that
    /// is missing counts as closed, just like one that has stopped.
    /// </summary>
    private static bool CameraOpen(ftFace3D session) =>
        session.m_videoParameters.useNativeCapture ? VideoCaptureAPI.instance().IsOpen : session.m_webcamTexture is { IsPlaying: true };

    /// <summary>Runs frames until the condition holds; the camera's sources answer in real time, so this waits up to 20 s.</summary>
    private static void RunUntil(ModuleTestGame t, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        // A condition that already holds runs no frame at all, which is why some callers run extra
        // frames afterwards.
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            t.Game.RunFrame();
            Thread.Sleep(5);
        }
        // Evaluated afresh, so a timeout fails with the caller's description of what was awaited.
        Assert.True(done(), what);
    }
}
