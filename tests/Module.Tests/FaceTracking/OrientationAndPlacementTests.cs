/*
 * Checks the static ftTools helpers that turn device and screen orientations into numeric codes,
 * recognise a double tap, and convert a tracked pose into an object's position and rotation. The
 * cases that need the running platform, its input or scene objects create a ModuleTestGame for the
 * length of the test; the others are plain calls. Expected values are literal, so a changed sign
 * or code convention in ftTools fails the row that states it.
 */
using System.Numerics;
using ClubModule.FaceTracking;

namespace Module.Tests.FaceTracking;

/// <summary>Orientation codes, the double tap, and where a tracked pose puts an object.</summary>
public class OrientationAndPlacementTests
{
    /// <summary>
    /// Front and back cameras swap codes 1 and 3 in the two portrait positions and agree in
    /// landscape. Positions without a usable direction fall back to 1 for both cameras.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.Portrait, 1, 3)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 3, 1)]
    [InlineData(DeviceOrientation.LandscapeLeft, 0, 0)]
    [InlineData(DeviceOrientation.LandscapeRight, 2, 2)]
    [InlineData(DeviceOrientation.Unknown, 1, 1)]
    [InlineData(DeviceOrientation.FaceUp, 1, 1)]
    [InlineData(DeviceOrientation.FaceDown, 1, 1)]
    public void TheTrackerIsToldHowTheDeviceIsHeld(DeviceOrientation device, int front, int back)
    {
        Assert.Equal(front, ftTools.DeviceCode(device, isFrontalCamera: true));
        Assert.Equal(back, ftTools.DeviceCode(device, isFrontalCamera: false));
    }

    /// <summary>
    /// In each row the render and video codes lie two steps apart modulo four, for example 3 and 1
    /// for Portrait.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.LandscapeRight, 0, 2)]
    [InlineData(ScreenOrientation.Portrait, 3, 1)]
    [InlineData(ScreenOrientation.LandscapeLeft, 2, 0)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 1, 3)]
    public void TheScreenGivesRenderAndVideoCodes(ScreenOrientation screen, int render, int video)
    {
        Assert.Equal(render, ftTools.RenderCode(screen));
        Assert.Equal(video, ftTools.VideoCode(screen));
    }

    [Fact]
    public void TheDesktopReadsUprightFramesAndShowsThemUnturned()
    {
        using var t = new ModuleTestGame();
        Assert.Equal(0, ftTools.GetDeviceCurrentOrientation(ftOrientationMode.Portrait, isFrontalCamera: true));
        Assert.Equal(0, ftTools.GetVideoOrientation(true, true));
        Assert.Equal(0f, ftTools.RenderAngle(ftTools.GetRenderOrientation(true)));
    }

    /// <summary>
    /// The first row is the accepted case, and each later row spoils one input of it: no elapsed
    /// time, too much time, too far, a moving touch, a second finger. The limits lie somewhere
    /// between 0.4 and 1.2 for time and 3 and 12 for distance.
    /// </summary>
    [Theory]
    [InlineData(1, TouchPhase.Began, 0.4f, 3f, true)]
    [InlineData(1, TouchPhase.Began, 0f, 3f, false)]
    [InlineData(1, TouchPhase.Began, 1.2f, 3f, false)]
    [InlineData(1, TouchPhase.Began, 0.4f, 12f, false)]
    [InlineData(1, TouchPhase.Moved, 0.4f, 3f, false)]
    [InlineData(2, TouchPhase.Began, 0.4f, 3f, false)]
    public void ADoubleTapIsOneQuickCloseTouch(int touches, TouchPhase phase, float deltaTime, float distance, bool expected)
    {
        var list = Enumerable.Range(0, touches).Select(i => new Touch(i, new Vector2(100, 100), new Vector2(distance, 0), phase, 2, deltaTime)).ToList();
        Assert.Equal(expected, ftTools.IsDoubleTap(list));
    }

    [Fact]
    public void TwoQuickClicksMakeADoubleTap()
    {
        using var t = new ModuleTestGame();
        var seen = new List<bool>();
        var input = t.Platform.Input;
        void Frame(bool down)
        {
            input.PointerDown = down;
            input.PointerPosition = new Vector2(200, 300);
            t.Game.RunFrame();
            seen.Add(ftTools.IsDoubleTap());
        }
        // The second press comes on the fourth frame, and only that frame reports true; the
        // release after it must not report the tap again.
        Frame(true); Frame(false); Frame(false); Frame(true); Frame(false);
        Assert.Equal([false, false, false, true, false], seen);
    }

    /// <summary>
    /// The expected values follow from negating y, then x if mirrored, then rotating about z. For
    /// (1, 2, 30) mirrored at -90 degrees: (1, -2), then (-1, -2), then (-2, 1). Mirroring after
    /// the rotation would give (2, -1) instead.
    /// </summary>
    [Theory]
    [InlineData(-90f, false, -2f, -1f, 30f)]
    [InlineData(-90f, true, -2f, 1f, 30f)]
    [InlineData(0f, false, 1f, -2f, 30f)]
    [InlineData(0f, true, -1f, -2f, 30f)]
    [InlineData(180f, false, -1f, 2f, 30f)]
    public void APoseIsTurnedWithTheScreenAndMirroredWithTheImage(float angle, bool mirror, float x, float y, float z)
    {
        var (position, _) = ftTools.Placement(new Vector3(1, 2, 30), Vector3.Zero, angle, mirror);
        Assert.Equal(x, position.X, 4);
        Assert.Equal(y, position.Y, 4);
        Assert.Equal(z, position.Z, 4);
    }

    [Fact]
    public void AMirroredRotationTurnsTheOtherWay()
    {
        var euler = new Vector3(10, 25, -5);
        var (_, plain) = ftTools.Placement(Vector3.Zero, euler, 0, mirror: false);
        var (_, mirrored) = ftTools.Placement(Vector3.Zero, euler, 0, mirror: true);
        // Mirroring x turns a point's mirror image: R' · (-x, y, z) = mirror of R · (x, y, z).
        var point = new Vector3(3, 1, 2);
        var a = Vector3.Transform(point, plain);
        var b = Vector3.Transform(point with { X = -point.X }, mirrored);
        Assert.Equal(-a.X, b.X, 4);
        Assert.Equal(a.Y, b.Y, 4);
        Assert.Equal(a.Z, b.Z, 4);
    }

    [Fact]
    public void PlacedObjectsTakeThePlaneScale()
    {
        using var t = new ModuleTestGame();
        var o = new SceneObject(t.Game, "helmet");
        var face = new ClubModule.FaceTracking.Bridge.ftFaceBridge.ftNonRigidFaceData { m_position = new Vector3(1, 2, 30) };
        ftTools.UpdateObjectPosition(face, o, 1.5f, mirror: false);
        Assert.Equal(new Vector3(1.5f), o.Transform.LocalScale);
        // Only y changes sign, as the desktop's render angle is 0; the scale of 1.5 does not
        // multiply the position.
        Assert.Equal(new Vector3(1, -2, 30), o.Transform.LocalPosition);
    }
}
