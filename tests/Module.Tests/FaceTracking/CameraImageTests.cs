/*
 * Checks the arithmetic that keeps camera picture, screen and 3D view aligned. Capture parameters
 * are tested first, with their corrections and size tables; those parameters then drive the video
 * plane's scales and the rendering camera's field of view. Tests that depend on the screen get a
 * game from Rig, which fixes its size and orientation before any scene object is made.
 */
using ClubModule.FaceTracking;

namespace Module.Tests.FaceTracking;

/// <summary>The capture settings' corrections and tables, the plane's shader scales and the rendering camera's field of view.</summary>
public class CameraImageTests
{
    /// <summary>
    /// Both messages are compared whole with the logged line, so they must match it letter for
    /// letter.
    /// </summary>
    private const string ForcedOn = "ftVideoCaptureParameters (MirrorVideo) - Mirror mode is forced on mobiles when using frontal camera => forcing to TRUE";
    private const string ForcedOff = "ftVideoCaptureParameters (MirrorVideo) - Mirror mode is deactivate on mobiles when using back camera => forcing to FALSE";

    /// <summary>
    /// Mirroring follows the camera: on for the front one, off for the back one, with a log line
    /// only when the value had to change. Modes 0 and 3 become 1 and 2, while 1, 2 and even an
    /// unknown 7 stay. The vertical flip follows useNativeCapture.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 0, true, 1, true, ForcedOn)]
    [InlineData(true, true, false, 3, true, 2, false, null)]
    [InlineData(false, true, true, 2, false, 2, true, ForcedOff)]
    [InlineData(false, false, false, 1, false, 1, false, null)]
    [InlineData(false, false, false, 7, false, 7, false, null)]
    public void CorrectionsMirrorWithTheFrontCameraAndKeepTheModesTheSessionRunsIn(
        bool frontal, bool mirror, bool native, int mode, bool mirrorAfter, int modeAfter, bool flippedAfter, string? logged)
    {
        using var t = new ModuleTestGame();
        var p = new ftVideoCaptureParameters { UseFrontal = frontal, MirrorVideo = mirror, useNativeCapture = native, videoCaptureMode = mode };
        p.CheckVideoCaptureParameters();
        Assert.Equal((mirrorAfter, modeAfter, flippedAfter), (p.MirrorVideo, p.videoCaptureMode, p.m_isVideoVerticallyFlipped));
        var lines = t.Game.Log.Lines.Select(l => l.Text).Where(l => l.StartsWith("ftVideoCaptureParameters")).ToList();
        Assert.Equal(logged is null ? [] : [logged], lines);
    }

    [Theory]
    [InlineData(320, 240, 0)]
    [InlineData(640, 480, 1)]
    [InlineData(1280, 720, 2)]
    [InlineData(1920, 1080, 3)]
    [InlineData(800, 600, -1)]
    public void FrameSizesNameTheirMode(int width, int height, int mode) =>
        Assert.Equal(mode, new ftVideoCaptureParameters().getVideoCaptureMode(width, height));

    /// <summary>
    /// Large captures are processed smaller: mode 2 at half size, mode 3 at a quarter. The unknown
    /// mode -1 falls back to 640 x 480 for both.
    /// </summary>
    [Theory]
    [InlineData(0, 320, 240, 320, 240)]
    [InlineData(1, 640, 480, 640, 480)]
    [InlineData(2, 1280, 720, 640, 360)]
    [InlineData(3, 1920, 1080, 480, 270)]
    [InlineData(-1, 640, 480, 640, 480)]
    public void ModesGiveCaptureAndProcessingSizes(int mode, int cw, int ch, int pw, int ph)
    {
        var p = new ftVideoCaptureParameters { videoCaptureMode = mode };
        Assert.Equal((cw, ch, pw, ph), (p.GetVideoCaptureWidth(), p.GetVideoCaptureHeight(), p.GetProcessingWidth(), p.GetProcessingHeight()));
        // The cast comes before the division; with integers 1280 / 720 would give 1.
        Assert.Equal((float)cw / ch, p.GetVideoAspectRatio());
    }

    /// <summary>
    /// In portrait the scale is screen over image: at 1080 wide the turned picture is 1920 high,
    /// and 2340 / 1920 = 1.21875. In landscape it is image over screen: at 2100 wide the picture is
    /// 1181.25 high, and 1181.25 / 900 = 1.3125. Matching shapes give 1 on both axes.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, ScreenOrientation.Portrait, ftVideoPlaneFittingMode.FitScreenHorizontally, 1f, 1f)]
    [InlineData(1080, 2340, ScreenOrientation.Portrait, ftVideoPlaneFittingMode.FitScreenHorizontally, 1f, 1.21875f)]
    [InlineData(1080, 2340, ScreenOrientation.Portrait, ftVideoPlaneFittingMode.FitScreenVertically, 0.8205f, 1f)]
    [InlineData(540, 960, ScreenOrientation.LandscapeLeft, ftVideoPlaneFittingMode.FitScreenVertically, 3.16049f, 1f)]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft, ftVideoPlaneFittingMode.FitScreenVertically, 1f, 1f)]
    [InlineData(2100, 900, ScreenOrientation.LandscapeLeft, ftVideoPlaneFittingMode.FitScreenHorizontally, 1f, 1.3125f)]
    public void ScalesFitTheImageToTheScreen(int width, int height, ScreenOrientation screen, ftVideoPlaneFittingMode fitting, float scaleX, float scaleY)
    {
        using var t = Rig(width, height, screen);
        var plane = new SceneObject(t.Game, "plane").AddBehaviour<ftVideoCapturePlane>();
        var p = new ftVideoCaptureParameters { videoCaptureMode = 2, videoPlaneFittingMode = fitting, VideoPlaneScale = 2f };
        Assert.Equal(scaleX, plane.GetScaleX(p), 3);
        Assert.Equal(scaleY, plane.GetScaleY(p), 3);
        // The scale getters leave VideoPlaneScale out; creating the plane multiplies it in, hence
        // the factor 2 on the shader values.
        plane.CreateVideoCapturePlane(p.VideoPlaneScale, p, ftSegmentationMode.ModeNone);
        Assert.Equal(2 * scaleX, plane.Material!.GetFloat("_ScaleX"), 3);
        Assert.Equal(2 * scaleY, plane.Material.GetFloat("_ScaleY"), 3);
        // The pixel buffer follows the capture size, not the screen's.
        Assert.Equal(1280 * 720 * 4, plane.m_data!.Length);
    }

    /// <summary>
    /// In portrait the picture's long side is vertical, so 50 degrees become 2 * atan(tan 25 * 16 /
    /// 9) = 79.3. On the wide 2100 x 900 screen part of the height is cut off, giving 2 * atan(tan
    /// 25 / 1.3125) = 39.1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, ScreenOrientation.Portrait, ftVideoPlaneFittingMode.FitScreenHorizontally, 79.3)]
    [InlineData(540, 960, ScreenOrientation.LandscapeLeft, ftVideoPlaneFittingMode.FitScreenVertically, 50.0)]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft, ftVideoPlaneFittingMode.FitScreenHorizontally, 50.0)]
    [InlineData(2100, 900, ScreenOrientation.LandscapeLeft, ftVideoPlaneFittingMode.FitScreenHorizontally, 39.1)]
    public void TheRenderingCameraSeesWhatTheTrackerSees(int width, int height, ScreenOrientation screen, ftVideoPlaneFittingMode fitting, double fov)
    {
        using var t = Rig(width, height, screen);
        var camera = new SceneObject(t.Game, "Main Camera") { Tag = "MainCamera" }.AddBehaviour<Camera>();
        // The camera starts away from the origin so that the final check proves PrepareCamera
        // moved it there.
        camera.Transform.LocalPosition = new System.Numerics.Vector3(3, 4, 5);
        var session = new SceneObject(t.Game, "session").AddBehaviour<ftFace3D>();
        session.m_videoParameters = new ftVideoCaptureParameters { videoCaptureMode = 2, videoPlaneFittingMode = fitting, CameraVerticalFOV = 50 };
        session.PrepareCamera();
        Assert.Equal(fov, camera.FieldOfView, 1);
        Assert.Equal(System.Numerics.Vector3.Zero, camera.Transform.Position);
    }

    [Fact]
    public void FieldOfViewConversionsAreInverse()
    {
        // The first pair of conversions works in radians, ConvertFov in degrees. Given two equal
        // aspect ratios, ConvertFov must return the angle unchanged.
        var v = ftTools.ConvertToRadian(50.0);
        var h = ftTools.ConvertVerticalFovToHorizontalFov(v, 16.0 / 9);
        Assert.Equal(v, ftTools.ConvertHorizontalFovToVerticalFov(h, 16.0 / 9), 12);
        Assert.Equal(79.3, ftTools.ConvertFov(50.0, 1280.0 / 720), 1);
        Assert.Equal(50f, ftTools.ConvertFov(50f, 1.5f, 1.5f), 4);
    }

    /// <summary>
    /// The caller owns the returned game and disposes it. Size and orientation are set
    /// independently, which allows pairs such as a tall 540 x 960 screen in landscape.
    /// </summary>
    internal static ModuleTestGame Rig(int width, int height, ScreenOrientation screen)
    {
        var t = new ModuleTestGame();
        t.Platform.SetScreenSize(width, height);
        t.Platform.ScreenOrientation = screen;
        return t;
    }
}
