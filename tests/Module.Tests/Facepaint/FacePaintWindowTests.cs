using System.Diagnostics;
using System.Numerics;
using ClubModule;
using ClubModule.FaceTracking;
using ClubModule.Scenes;
using com.facetracker.videocapture;
using FaceMesh = global::FaceTracking.FaceMesh;

namespace Module.Tests.Facepaint;

/// <summary>
/// The AR screen in a real window under Xvfb, fed by a face video: a probe paint with coloured marks at known points
/// of the mesh layout must land where the tracker saw those landmarks, mirrored as the front camera is.
/// </summary>
[Collection(WindowCollection.Name)]
public class FacePaintWindowTests : IDisposable
{
    /// <summary>Mesh vertices marked on the probe paint: eye corners, nose tip, mouth corners, chin.</summary>
    private static readonly (int Vertex, Color Color)[] Marks =
    [
        (36, new Color(1, 0, 0)), (45, new Color(0, 1, 0)), (30, new Color(0, 0, 1)),
        (48, new Color(1, 0, 1)), (54, new Color(0, 1, 1)), (8, new Color(1, 1, 0)),
    ];

    private readonly string _folder = Directory.CreateTempSubdirectory("ar-window-").FullName;
    private readonly string _previousSource = VideoCaptureAPI.Source;

    public void Dispose()
    {
        VideoCaptureAPI.Source = _previousSource;
        FaceContent.Bundle = null;
        FacePaintArSettings.UseEngineCamera = false;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(960, 540, false)]
    [InlineData(540, 960, true)]
    public void TheProbePaintLandsOnTheTrackedLandmarks(int width, int height, bool engineCamera)
    {
        VideoCaptureAPI.Source = FaceVideo();
        FacePaintArSettings.UseEngineCamera = engineCamera;
        FaceContent.Bundle = TestBundle.With([("probe_1.png", "probe", Color.White), ("plain_1.png", "plain", Color.White)], helmet: true,
            paint => paint == "probe" ? ProbePaint() : null);
        using var platform = new WindowPlatform("ar test", width, height, new WindowSettings { FrameRate = 0, Audio = false });
        using var game = new Game(platform, new GameOptions { DataFolder = _folder, LogToConsole = false });
        var session = OpenOnAFace(game);

        // The screenshot and the landmarks are of the same frame: both are taken at its end.
        var shot = Path.Combine(_folder, "shot.png");
        Vector2[] expected = [];
        game.FrameEnded += Capture;
        platform.RequestScreenshot(shot);
        game.RunFrame();
        game.FrameEnded -= Capture;
        var picture = Texture.Load(shot);
        KeepForLooking(picture, $"probe-{width}x{height}{(engineCamera ? "-engine" : "")}");

        // A few pixels: the mesh follows its landmarks within the tracker's own fit (the nose tip, furthest forward, the least closely).
        for (var i = 0; i < Marks.Length; i++)
        {
            var found = Centroid(picture, Marks[i].Color);
            Assert.True(found is not null, $"mark of vertex {Marks[i].Vertex} is on screen");
            var distance = Vector2.Distance(found!.Value, expected[i]);
            Assert.True(distance < 6f, $"vertex {Marks[i].Vertex}: drawn at {found} but tracked at {expected[i]} ({distance:F1} px)");
        }

        void Capture() => expected = Marks.Select(m => LandmarkOnScreen(session, m.Vertex, width, height)).ToArray();
    }

    /// <summary>
    /// A live resize to the other shape refits everything drawn on the face with the camera image: the 3D paint's
    /// marks and the 2D layer's mark (on the top of the nose) land on the tracked landmarks in the new window.
    /// </summary>
    [Fact]
    public void AfterALiveResizeThePaintAndThe2DLayerStayOnTheFace()
    {
        VideoCaptureAPI.Source = Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png");
        FaceContent.Bundle = TestBundle.With([("probe_1.png", "probe", Color.White)], helmet: true, _ => ProbePaint(), writer =>
        {
            writer.AddPicture(FaceResources.Face2DTexture, Probe2DTexture());
            writer.AddText(Path.ChangeExtension(FaceResources.Face2DTexture, ".txt"), LandmarkFile(Probe2DSize));
        });
        using var platform = new WindowPlatform("ar test", 540, 960, new WindowSettings { FrameRate = 0, Audio = false });
        using var game = new Game(platform, new GameOptions { DataFolder = _folder, LogToConsole = false });
        var session = OpenOnAFace(game);

        Raylib_cs.Raylib.SetWindowSize(960, 540);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10) && (game.ScreenWidth, game.ScreenHeight) != (960, 540)) game.RunFrame();
        game.RunFrames(5);
        Assert.Equal((960, 540), (game.ScreenWidth, game.ScreenHeight));

        var shot = Path.Combine(_folder, "resized.png");
        platform.RequestScreenshot(shot);
        game.RunFrame();
        var picture = Texture.Load(shot);
        KeepForLooking(picture, "resized-960x540");
        Assert.Equal((960, 540), (picture.Width, picture.Height));
        foreach (var (vertex, color) in Marks.Append((Probe2DLandmark, Probe2DColor)))
        {
            var expected = LandmarkOnScreen(session, vertex, 960, 540);
            var found = Centroid(picture, color);
            Assert.True(found is not null, $"mark of landmark {vertex} is on screen");
            var distance = Vector2.Distance(found!.Value, expected);
            Assert.True(distance < 6f, $"landmark {vertex}: drawn at {found} but tracked at {expected} ({distance:F1} px)");
        }
    }

    [Fact]
    public void ChoosingAnotherPaintAndTheHelmetChangesTheFace()
    {
        VideoCaptureAPI.Source = FaceVideo();
        FaceContent.Bundle = TestBundle.With([("red_1.png", "red", new Color(1, 0, 0)), ("blue_1.png", "blue", new Color(0, 0, 1))], helmet: true,
            paint => Texture.Procedural(64, 64, (_, _) => paint == "red" ? new Color(1, 0, 0) : new Color(0, 0, 1)).EncodeToPng());
        using var platform = new WindowPlatform("ar test", 540, 960, new WindowSettings { FrameRate = 0, Audio = false });
        using var game = new Game(platform, new GameOptions { DataFolder = _folder, LogToConsole = false });
        ModuleSetup.Install(game);
        game.Scenes.LoadNow(FacePaintArScene.Name);
        var session = game.FindBehaviour<ftFace3D>()!;
        RunUntil(() => session.m_nonRigidData is { Length: > 0 } f && f[0].m_faceData.m_faceDetected > 0 && game.Time.FrameCount > 40);

        var nose = LandmarkOnScreen(session, 30, 540, 960);
        var painted = Look("red");
        Assert.True(painted.R > 0.8f && painted.B < 0.2f, $"red paint on the nose, not {painted}");
        game.FindObject("IconScrollPanel")!.Transform.GetChild(1).SceneObject.GetBehaviour<Button>()!.Press();
        painted = Look("blue");
        Assert.True(painted.B > 0.8f && painted.R < 0.2f, $"blue paint on the nose, not {painted}");
        game.FindObject("HelmetButton")!.GetBehaviour<Button>()!.Press();
        var helmetShot = Shot("helmet");
        // Above the brows by most of a face's height: where the shell covers the head.
        var noseTop = LandmarkOnScreen(session, 27, 540, 960);
        var forehead = noseTop + (noseTop - LandmarkOnScreen(session, 8, 540, 960)) * 0.9f;
        var top = helmetShot.GetPixel((int)forehead.X, (int)forehead.Y);
        Assert.True(top.R > 0.6f && top.G > 0.5f && top.B < 0.4f, $"the helmet's yellow shell over the forehead, not {top}");
        var noseNow = helmetShot.GetPixel((int)nose.X, (int)nose.Y);
        Assert.False(noseNow.B > 0.8f && noseNow.R < 0.2f, "the paint is gone with the helmet on");

        Color Look(string name) => Shot(name).GetPixel((int)nose.X, (int)nose.Y);

        Texture Shot(string name)
        {
            game.RunFrames(2);
            var path = Path.Combine(_folder, name + ".png");
            platform.RequestScreenshot(path);
            game.RunFrame();
            var picture = Texture.Load(path);
            KeepForLooking(picture, "choice-" + name);
            return picture;
        }

        void RunUntil(Func<bool> done)
        {
            var clock = Stopwatch.StartNew();
            while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20)) game.RunFrame();
            Assert.True(done(), "the face is tracked");
        }
    }

    /// <summary>Opens the AR screen and runs it until face 0 is tracked (and 40 frames have passed).</summary>
    private static ftFace3D OpenOnAFace(Game game)
    {
        ModuleSetup.Install(game);
        game.Scenes.LoadNow(FacePaintArScene.Name);
        var session = game.FindBehaviour<ftFace3D>()!;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20) && (session.m_nonRigidData is not { Length: > 0 } faces || faces[0].m_faceData.m_faceDetected < 1 || game.Time.FrameCount < 40))
            game.RunFrame();
        Assert.True(session.m_nonRigidData![0].m_faceData.m_faceDetected > 0, "the face is tracked");
        // The effect buttons' gold rings shade into the marks' colours at their edges; the marks are searched without them.
        game.FindBehaviour<EffectButtonPictures>()!.SceneObject.SetActive(false);
        return session;
    }

    /// <summary>Where landmark <paramref name="k"/> of face 0 appears in the window (pixels from the top-left): the frame fitted, mirrored.</summary>
    private static Vector2 LandmarkOnScreen(ftFace3D session, int k, int width, int height)
    {
        var p = session.m_videoParameters;
        var plane = session.m_capturePlane!;
        var data = session.m_nonRigidData![0].m_dataLandmarks2D;
        float u = data[2 * k] / p.GetProcessingWidth(), v = data[2 * k + 1] / p.GetProcessingHeight();
        if (p.MirrorVideo) u = 1 - u;
        float x = (2 * u - 1) * plane.GetScaleX(p) * p.VideoPlaneScale, y = (1 - 2 * v) * plane.GetScaleY(p) * p.VideoPlaneScale;
        return new Vector2((x + 1) / 2 * width, (1 - y) / 2 * height);
    }

    /// <summary>The centre of the pixels of one mark's colour (y from the top), or null when none are on screen.</summary>
    private static Vector2? Centroid(Texture picture, Color color)
    {
        var sum = Vector2.Zero;
        var count = 0;
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var c = picture.GetPixel(x, y);
                if (MathF.Abs(c.R - color.R) < 0.2f && MathF.Abs(c.G - color.G) < 0.2f && MathF.Abs(c.B - color.B) < 0.2f)
                {
                    sum += new Vector2(x + 0.5f, y + 0.5f);
                    count++;
                }
            }
        return count >= 3 ? sum / count : null;
    }

    /// <summary>A transparent paint with a solid disc at each marked vertex's texture coordinate.</summary>
    private static byte[] ProbePaint()
    {
        const int size = 1024;
        var uv = FaceMesh.Default.TextureCoordinates;
        return Texture.Procedural(size, size, (x, y) =>
        {
            foreach (var (vertex, color) in Marks)
            {
                var centre = new Vector2(uv[vertex].X * size, (1 - uv[vertex].Y) * size);
                if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) < 14) return color;
            }
            return Color.White.WithAlpha(0);
        }).EncodeToPng();
    }

    private const int Probe2DSize = 512;
    private const int Probe2DLandmark = 27;
    private static readonly Color Probe2DColor = new(1, 0.5f, 0);

    /// <summary>A clear 2D face texture, laid out like the face mesh, with one orange disc on the top of the nose.</summary>
    private static byte[] Probe2DTexture()
    {
        var uv = FaceMesh.Default.TextureCoordinates[Probe2DLandmark];
        var centre = new Vector2(uv.X * Probe2DSize, (1 - uv.Y) * Probe2DSize);
        return Texture.Procedural(Probe2DSize, Probe2DSize, (x, y) =>
            Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) < 9 ? Probe2DColor : Color.White.WithAlpha(0)).EncodeToPng();
    }

    /// <summary>The landmark file of a texture of that size laid out like the face mesh: its size, then the 68 landmarks in its pixels.</summary>
    private static string LandmarkFile(int size)
    {
        var uv = FaceMesh.Default.TextureCoordinates;
        return string.Join('\n', Enumerable.Range(0, 68).Select(k => FormattableString.Invariant($"{uv[k].X * size},{(1 - uv[k].Y) * size}")).Prepend($"{size},{size}"));
    }

    private string FaceVideo() => FaceVideos.Make(_folder);

    /// <summary>Keeps a screenshot where a developer asked for them (CLUB_TEST_SHOTS), to look at.</summary>
    private static void KeepForLooking(Texture picture, string name)
    {
        if (Environment.GetEnvironmentVariable("CLUB_TEST_SHOTS") is { Length: > 0 } folder) picture.SavePng(Path.Combine(folder, name + ".png"));
    }
}
