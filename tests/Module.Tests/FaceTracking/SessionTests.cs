/*
 * Runs the face tracking session frame by frame with a still picture as its camera and checks what
 * it leaves in the scene, the log and the capture library. Tests build either the whole
 * FaceTrackingRig or a bare ftFace3D whose steps they call directly. Source and the
 * FacePaintArSettings switches are static, so a test sets them before building the rig, and
 * Dispose puts them back for the next test. A ModuleTestGame has to exist before any scene object
 * or rig is made.
 */
using System.Numerics;
using ClubModule.FaceTracking;
using ClubModule.Scenes;
using com.facetracker.videocapture;

namespace Module.Tests.FaceTracking;

/// <summary>The tracking session on the headless platform, with a picture as the camera: start, the per-frame steps, switches and teardown.</summary>
public class SessionTests : IDisposable
{
    private static readonly string Face = Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png");
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the source from before the
    /// test replaces it.
    /// </summary>
    private readonly string _previousSource = VideoCaptureAPI.Source;

    public SessionTests() => VideoCaptureAPI.Source = Face;

    public void Dispose()
    {
        VideoCaptureAPI.Source = _previousSource;
        FacePaintArSettings.UseEngineCamera = false;
        FacePaintArSettings.ShowTrackingDebug = false;
    }

    [Fact]
    public void TheDebugViewMovesItsSlidersWithoutWritingALineEveryFrame()
    {
        FacePaintArSettings.ShowTrackingDebug = true;
        using var t = new ModuleTestGame();
        TrackingDebugCanvas.Build();
        FaceTrackingRig.Build();
        t.Game.RunFrames(3);
        // Counted after three frames, so that messages from starting up are left out and only the
        // next 20 frames have to be silent.
        var linesBefore = t.Game.Log.Lines.Count;
        t.Game.RunFrames(20);

        var slider = t.Game.FindObject("Slider-1")!;
        Assert.True(slider.ActiveInHierarchy, "the action-unit sliders are shown");
        Assert.Empty(t.Game.Log.Lines.Skip(linesBefore).Select(l => l.Text));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BothCamerasPutThePaintOnTheFace(bool engineCamera)
    {
        FacePaintArSettings.UseEngineCamera = engineCamera;
        using var t = new ModuleTestGame();
        CameraStream.Provider = new DesktopCameras(Face);
        var rig = FaceTrackingRig.Build();
        t.Game.RunFrames(3);
        var layer = rig.FaceLayer.GetBehaviour<MeshRenderer>()!;

        // The log line proves which capture path ran; without it both rows could pass on the same
        // camera.
        Assert.Contains("useNativeCapture: " + (engineCamera ? "False" : "True"), t.Game.Log.Lines.Select(l => l.Text));
        Assert.True(layer.Enabled);
        Assert.True(rig.CustomObject.Transform.Position.Z > 20, "the head is in front of the camera");
        var mesh = layer.Mesh!;
        Assert.Equal(730, mesh.VertexCount);
        // The mesh is the face's own shape in centimetres, a face-sized thing at the tracked pose.
        Assert.InRange(mesh.Bounds.Max.X - mesh.Bounds.Min.X, 10f, 20f);
        // The paint layer and the custom object are placed from the same face's pose, so their
        // origins must coincide.
        Assert.Equal(rig.CustomObject.Transform.Position, rig.FaceLayer.Transform.Position);
    }

    /// <summary>
    /// The rows turn a portrait window wide, widen a wide one beyond the frame's 16:9, and turn a
    /// wide one portrait, so that each axis in turn is the one that overflows.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 960, 540)]
    [InlineData(1280, 720, 2100, 900)]
    [InlineData(960, 540, 540, 960)]
    public void AResizedWindowIsFilledAgain(int width, int height, int newWidth, int newHeight)
    {
        using var t = new ModuleTestGame();
        t.Platform.SetScreenSize(width, height);
        var rig = FaceTrackingRig.Build();
        // The first size must be laid out before the change; otherwise only the initial layout
        // would be tested.
        t.Game.RunFrames(2);
        t.Platform.SetScreenSize(newWidth, newHeight);
        t.Game.RunFrames(2);
        var plane = rig.Session.m_capturePlane!;
        var material = plane.Material!;
        // Covering the window: the image's extents reach the window's edges on both axes, one of them exactly.
        float scaleX = material.GetFloat("_ScaleX"), scaleY = material.GetFloat("_ScaleY");
        // For 2100 x 900 the window's aspect is 2.333 against the frame's 1.778, so scaleX is 1
        // and scaleY 1.3125, and a strip at the top and bottom falls outside the window.
        Assert.True(scaleX >= 1 && scaleY >= 1 && MathF.Min(scaleX, scaleY) == 1, $"scales {scaleX} x {scaleY}");
        // Unstretched: the image's on-screen aspect is the frame's.
        Assert.Equal(1280f / 720, scaleX * newWidth / (scaleY * newHeight), 3);
        // The camera's view spans the image as drawn: the tracker's vertical field over the image's visible part.
        var visible = 2 * MathF.Atan(MathF.Tan(25f * MathF.PI / 180) / scaleY) * 180 / MathF.PI;
        // The 25 is half of the tracker's 50 degree vertical field. With scaleY at 1 the camera
        // keeps 50 degrees; with 1.3125 it narrows to about 39.1, so drawn objects still line up
        // with the enlarged image.
        Assert.Equal(visible, rig.Camera.FieldOfView, 1);
    }

    /// <summary>
    /// A group picture in the portrait window, which shows only the middle of the camera image: the helmet is on a face
    /// the window shows, whichever face the tracker found first.
    /// </summary>
    [Theory]
    [InlineData("a2")]
    [InlineData("a3")]
    public void InAGroupTheContentGoesOnAFaceTheWindowShows(string picture)
    {
        VideoCaptureAPI.Source = Path.Combine(AppContext.BaseDirectory, "fixtures", picture + ".png");
        using var t = new ModuleTestGame();
        t.Platform.SetScreenSize(540, 960);
        var rig = FaceTrackingRig.Build();
        t.Game.RunFrames(3);
        var faces = rig.Session.m_nonRigidData!;
        // With a single tracked face there would be no choice to check, so the picture must yield
        // at least two.
        Assert.True(faces.Count(f => f.m_faceData.m_faceDetected > 0) > 1, "several faces are tracked");

        // Where the helmet's origin (between the eyes) is drawn: the rendering camera looks down +z from the origin.
        var at = rig.CustomObject.Transform.Position;
        // Dividing by 360 rather than 180 halves the field of view while converting it to radians.
        // The projection below then runs from -1 to 1 across the window, with x also divided by
        // the 540/960 aspect; 0.9 keeps the helmet clear of the edges.
        var tan = MathF.Tan(rig.Camera.FieldOfView * MathF.PI / 360);
        var screen = new Vector2(at.X / (at.Z * tan * 540 / 960f), at.Y / (at.Z * tan));
        Assert.True(MathF.Abs(screen.X) < 0.9f && MathF.Abs(screen.Y) < 0.9f, $"the helmet is at {screen} of the window");
    }

    [Fact]
    public void WithoutAnEngineCameraTheSessionStaysIdle()
    {
        FacePaintArSettings.UseEngineCamera = true;
        using var t = new ModuleTestGame();
        // VideoCaptureAPI.Source still names a readable picture, so the missing camera can only
        // come from this provider.
        CameraStream.Provider = new DesktopCameras(Path.Combine(t.Folder, "missing.png"));
        var rig = FaceTrackingRig.Build();
        t.Game.RunFrames(3);
        var lines = t.Game.Log.Lines.Select(l => l.Text).ToList();
        Assert.Contains("No camera detected!", lines);
        Assert.Contains("Error - No camera detected!", lines);
        // A missing camera is reported as such and must not also surface as a failed tracker
        // initialization.
        Assert.DoesNotContain(lines, l => l.Contains("Initialization failed"));
        Assert.Null(rig.Session.m_capturePlane!.m_webcamTexture);
    }

    [Fact]
    public void CheckParametersSizesTheFacesAndHidesLayersWithoutOne()
    {
        using var t = new ModuleTestGame();
        var session = new SceneObject(t.Game, "s").AddBehaviour<ftFace3D>();
        var layers = Enumerable.Range(0, 3).Select(i => new SceneObject(t.Game, "layer" + i).AddBehaviour<MeshRenderer>()).ToList();
        foreach (var l in layers) session.m_renderedFaceObjects.Add(new ftObjectPivotLink { m_renderPivot = l.SceneObject });
        session.m_segmentationMode = ftSegmentationMode.ModeBodySegmentation;
        session.CheckParameters();
        Assert.Single(session.m_nonRigidData!);
        // The session holds one face by default, so only the first of the three layers has a face
        // to show and the others are switched off.
        Assert.Equal([true, false, false], layers.Select(l => l.Enabled));
        Assert.Single(t.Game.Log.Lines, l => l.Text == "==> (W) it is not recommended to segment and detect faces a the same time");

        // Zero faces is a valid setting: calling CheckParameters again resizes the array to empty
        // rather than keeping the earlier entry.
        session.m_nbMaxFaces = 0;
        session.CheckParameters();
        Assert.Empty(session.m_nonRigidData!);
    }

    [Fact]
    public void EachFaceStepShowsOrHidesItsOwnLayer()
    {
        using var t = new ModuleTestGame();
        var session = new SceneObject(t.Game, "s").AddBehaviour<ftFace3D>();
        var layers = Enumerable.Range(0, 2).Select(i => new SceneObject(t.Game, "layer" + i)).ToList();
        foreach (var l in layers) session.m_renderedFaceObjects.Add(new ftObjectPivotLink { m_renderPivot = l });
        var custom = new SceneObject(t.Game, "helmet").AddBehaviour<MeshRenderer>();
        session.m_custom3DObject = custom.SceneObject;
        // Three faces against two layers, so the last FaceStep runs for a face that has no layer
        // of its own.
        session.m_nbMaxFaces = 3;
        session.CheckParameters();
        session.PrepareRenderObjects();
        var faces = session.m_nonRigidData!;
        // Only the middle face is detected. Face 0 stays undetected, which is why the custom
        // object below is hidden and unmoved: it does not follow face 1.
        faces[1].m_faceData.m_faceDetected = 1;
        faces[1].m_faceData.m_position = new Vector3(2, 1, 40);
        faces[1].m_faceData.m_nbLandmarks3D = 700;
        Array.Fill(faces[1].m_dataLandmarks3D, 5f);

        for (var i = 0; i < 3; i++) session.FaceStep(i, faces[i]);

        var shown = layers.Select(l => l.GetBehaviour<MeshRenderer>()!).ToList();
        Assert.False(shown[0].Enabled);
        Assert.True(shown[1].Enabled);
        Assert.False(custom.Enabled);
        Assert.Equal(Vector3.Zero, custom.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, -1, 40), layers[1].Transform.LocalPosition);
        var vertices = shown[1].Mesh!.Vertices;
        // Each landmark (5, 5, 5) arrives with y negated, like the position. Vertices from index
        // 700 on stay zero, since only 700 landmarks were reported.
        Assert.All(vertices[..700], v => Assert.Equal(new Vector3(5, -5, 5), v));
        Assert.All(vertices[700..], v => Assert.Equal(Vector3.Zero, v));
    }

    [Fact]
    public void MirroredLayersReverseTheirTrianglesOnceWhateverTheSwitches()
    {
        using var t = new ModuleTestGame();
        var rig = FaceTrackingRig.Build();
        t.Game.RunFrame();
        var session = rig.Session;
        var template = Engine.Scenes.Resources.Load<ModelAsset>(FaceResources.FaceMeshTemplate)!.ChildMesh("default")!.Triangles;
        var layer = rig.FaceLayer.GetBehaviour<MeshRenderer>()!;
        // Mirroring flips the winding of a triangle, so the index list is reversed to keep the
        // faces turned to the camera: 0 1 2 3 4 5 becomes 5 4 3 2 1 0. The rig starts on the
        // mirrored front camera, hence reversed here.
        Assert.Equal(template.Reverse(), layer.Mesh!.Triangles);

        var switched = new List<bool>();
        session.OnSwitchCamera += switched.Add;
        session.SwitchCamera();
        // The event carries the new state, false for the back camera. The session's parameters,
        // the library's settings, the triangles and the material's mirror flag must all have
        // followed by the time SwitchCamera returns.
        Assert.Equal([false], switched);
        Assert.Equal((0, false, false), (session.m_ftVideoParams.m_frontal, session.m_videoParameters.MirrorVideo, session.m_videoParameters.UseFrontal));
        Assert.Equal(0, VideoCaptureAPI.instance().Settings!.Value.Frontal);
        Assert.Equal(template, layer.Mesh!.Triangles);
        Assert.Equal(0, session.m_capturePlane!.Material!.GetInt("_Mirror"));

        session.SwitchCamera();
        Assert.Equal([false, true], switched);
        // Back on the front camera the order is reversed once relative to the template, so
        // repeated switches do not pile up.
        Assert.Equal(template.Reverse(), layer.Mesh!.Triangles);
    }

    [Fact]
    public void OnlyTheBaseSessionFocusesOnADoubleTapAndFollowsTheFocus()
    {
        using var t = new ModuleTestGame();
        var camera = VideoCaptureAPI.instance();
        // The capture instance is reached through a static call, so passes are compared with a
        // starting count and not with zero.
        var passes = camera.FocusPasses;
        var paint = new SceneObject(t.Game, "paint").AddBehaviour<ftFace3D>();
        DoubleTap(t);
        t.Platform.SetFocus(false);
        t.Game.RunFrame();
        Assert.Equal(passes, camera.FocusPasses);
        Assert.DoesNotContain(t.Game.Log.Lines, l => l.Text.StartsWith("==> Focus"));
        // Losing focus leaves the camera open when only the paint session exists; destroying that
        // session is what closes it, by the end of the next frame.
        Assert.True(camera.IsOpen);
        paint.SceneObject.Destroy();
        t.Game.RunFrame();
        Assert.False(camera.IsOpen);

        t.Platform.SetFocus(true);
        // These frames put time between the earlier presses and the next ones, and the count is
        // taken afterwards, so the one extra focus pass belongs to the double tap below.
        t.Game.RunFrames(90);
        var before = camera.FocusPasses;
        new SceneObject(t.Game, "base").AddBehaviour<ftFaceBase>();
        DoubleTap(t);
        Assert.Equal(before + 1, camera.FocusPasses);
        t.Platform.SetFocus(false);
        t.Game.RunFrame();
        Assert.False(camera.IsOpen);
        t.Platform.SetFocus(true);
        t.Game.RunFrame();
        Assert.True(camera.IsOpen);
        Assert.Equal(["==> Focus False", "==> Focus True"], t.Game.Log.Lines.Select(l => l.Text).Where(l => l.StartsWith("==> Focus")));

        // Press, release, press, release over four frames; the pointer is not moved, so the second
        // press lands where the first did.
        static void DoubleTap(ModuleTestGame t)
        {
            foreach (var down in (bool[])[true, false, true, false])
            {
                t.Platform.Input.PointerDown = down;
                t.Game.RunFrame();
            }
        }
    }
}
