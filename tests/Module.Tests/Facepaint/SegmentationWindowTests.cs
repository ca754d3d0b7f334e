using System.Diagnostics;
using System.Numerics;
using ClubModule;
using ClubModule.FaceTracking;
using ClubModule.Scenes;
using com.facetracker.videocapture;
using FaceNetworks = global::FaceTracking.Networks.FaceNetworks;

namespace Module.Tests.Facepaint;

/// <summary>
/// The AR screen's stadium and hair-dye buttons in a real window under Xvfb, fed by a face video and our
/// segmentation network: the stadium picture appears behind the person and not on the face, and the hair dye
/// changes the hair above the head but not the face.
/// </summary>
[Collection(WindowCollection.Name)]
public class SegmentationWindowTests : IDisposable
{
    private static readonly Color Stadium = new(0.1f, 0.9f, 0.2f);
    private readonly string _folder = Directory.CreateTempSubdirectory("seg-window-").FullName;
    private readonly string _previousSource = VideoCaptureAPI.Source;
    private readonly Func<string, Texture?> _previousTextures = FaceContent.TextureLoader;
    private readonly Func<string, byte[]?> _previousBytes = FaceContent.BytesLoader;

    public void Dispose()
    {
        VideoCaptureAPI.Source = _previousSource;
        FaceContent.Bundle = null;
        FaceContent.TextureLoader = _previousTextures;
        FaceContent.BytesLoader = _previousBytes;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>What one frame showed: the screenshot, the camera frame, the person mask and the face's landmarks on screen.</summary>
    private sealed record Frame(Texture Shot, byte[] Camera, byte[]? Mask, Vector2[] Landmarks);

    [Fact]
    public void TheStadiumAppearsBehindThePersonAndNotOnTheFace()
    {
        using var run = Start();
        run.Press(EffectButtonsCanvas.StadiumButtonName);
        var frame = run.Capture("stadium");

        // Inside the face the screen shows the camera image itself.
        foreach (var point in FacePoints(frame.Landmarks))
        {
            var shown = frame.Shot.GetPixel((int)point.X, (int)point.Y);
            var camera = run.CameraPixel(frame, point);
            Assert.True(Distance(shown, camera) < 0.12f, $"face at {point}: the screen shows {shown}, the camera {camera}");
            Assert.False(IsStadium(shown), $"the stadium shows through the face at {point}");
        }

        // Where the mask is sure there is nobody, away from the face and the screen's bars and buttons, the stadium shows.
        var away = run.PointsWithoutPerson(frame).ToList();
        Assert.True(away.Count >= 20, $"only {away.Count} points of the screen are far from the person");
        var stadium = away.Count(p => IsStadium(frame.Shot.GetPixel((int)p.X, (int)p.Y)));
        Assert.True(stadium >= away.Count * 0.9, $"{stadium} of {away.Count} points far from the person show the stadium");

        run.Press(EffectButtonsCanvas.StadiumButtonName);
        var off = run.Capture("stadium-off");
        Assert.DoesNotContain(run.PointsWithoutPerson(frame), p => IsStadium(off.Shot.GetPixel((int)p.X, (int)p.Y)));
    }

    [Fact]
    public void TheHairDyeTurnsTheHairEachClubColourAndLeavesTheFace()
    {
        using var run = Start();
        var tints = FacePaintArSettings.HairDyeTints;
        for (var t = 0; t < tints.Length; t++)
        {
            run.Press(EffectButtonsCanvas.HairDyeButtonName);
            var dyed = run.Capture("hair-dyed-" + t);
            Assert.Equal(tints[t], run.Session.m_capturePlane!.Material!.GetColor("_Color"));
            foreach (var point in FacePoints(dyed.Landmarks))
                Assert.True(Distance(dyed.Shot.GetPixel((int)point.X, (int)point.Y), run.CameraPixel(dyed, point)) < 0.12f, $"tint {t}: the face at {point} is dyed");
            // Above the brows by most of a face's height the hair takes the colour: much nearer it than the camera's
            // dark hair is, white and navy included.
            var brows = (dyed.Landmarks[19] + dyed.Landmarks[24]) / 2;
            var crown = brows + (dyed.Landmarks[27] - dyed.Landmarks[8]) * 0.55f;
            var hair = dyed.Shot.GetPixel((int)crown.X, (int)crown.Y);
            var camera = run.CameraPixel(dyed, crown);
            var tint = tints[t];
            Assert.True(Distance(hair, tint) < 0.6f * Distance(camera, tint), $"tint {t} {tint}: the hair at {crown} is {hair}, the camera shows {camera}");
        }
    }

    private static IEnumerable<Vector2> FacePoints(Vector2[] landmarks) =>
    [
        landmarks[30], landmarks[33], Vector2.Lerp(landmarks[2], landmarks[30], 0.45f), Vector2.Lerp(landmarks[14], landmarks[30], 0.45f),
        Vector2.Lerp(landmarks[27], landmarks[30], 0.5f),
    ];

    private static bool IsStadium(Color c) => Distance(c, Stadium) < 0.15f;

    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    private Run Start()
    {
        VideoCaptureAPI.Source = FaceVideos.Make(_folder);
        // The paint is clear, so the face shows the camera image; the stadium is one flat colour.
        var bundle = TestBundle.With([("clear_1.png", "clear", Color.White)], helmet: true, _ => TestBundle.Png(Color.White.WithAlpha(0)));
        FaceContent.Bundle = bundle;
        var model = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, "rdm_176x128_rec_q_body.bytes"));
        var stadium = Texture.Procedural(64, 64, (_, _) => Stadium, "stadium");
        FaceContent.BytesLoader = name => name == FaceResources.SegmentationNetwork ? model : bundle.LoadBytes(name);
        FaceContent.TextureLoader = name => name == "assets/resources/backgroundimage.png" ? stadium : bundle.LoadTexture(name);
        return new Run(_folder);
    }

    private sealed class Run : IDisposable
    {
        private readonly string _folder;
        private readonly WindowPlatform _platform = new("segmentation test", 540, 960, new WindowSettings { FrameRate = 0, Audio = false });
        private readonly Game _game;

        public Run(string folder)
        {
            _folder = folder;
            _game = new Game(_platform, new GameOptions { DataFolder = folder, LogToConsole = false });
            ModuleSetup.Install(_game);
            _game.Scenes.LoadNow(FacePaintArScene.Name);
            Session = _game.FindBehaviour<ftFace3D>()!;
            var clock = Stopwatch.StartNew();
            while (!Tracked && clock.Elapsed < TimeSpan.FromSeconds(20)) _game.RunFrame();
            Assert.True(Tracked, "the face is tracked");
        }

        public ftFace3D Session { get; }

        private bool Tracked => Session.m_nonRigidData is { Length: > 0 } f && f[0].m_faceData.m_faceDetected > 0 && _game.Time.FrameCount > 40;

        public void Press(string button)
        {
            _game.FindObject(button)!.GetBehaviour<Button>()!.Press();
            // The mask settles over a few frames (consecutive masks are blended).
            _game.RunFrames(12);
        }

        /// <summary>The screenshot of the next frame with what the session had at its end.</summary>
        public Frame Capture(string name)
        {
            var path = Path.Combine(_folder, name + ".png");
            Frame? frame = null;
            void Take() => frame = new Frame(null!, (byte[])Session.m_capturePlane!.m_data!.Clone(), (byte[]?)Session.m_segmentationBytes?.Clone(),
                Enumerable.Range(0, 68).Select(k => ToScreen(Landmark(k))).ToArray());
            _game.FrameEnded += Take;
            _platform.RequestScreenshot(path);
            _game.RunFrame();
            _game.FrameEnded -= Take;
            var shot = Texture.Load(path);
            if (Environment.GetEnvironmentVariable("CLUB_TEST_SHOTS") is { Length: > 0 } keep) shot.SavePng(Path.Combine(keep, "segmentation-" + name + ".png"));
            return frame! with { Shot = shot };
        }

        /// <summary>The camera frame's pixel that the screen shows at a point.</summary>
        public Color CameraPixel(Frame frame, Vector2 screen)
        {
            var (u, v) = ToFrame(screen);
            var plane = Session.m_capturePlane!;
            int x = Math.Clamp((int)(u * plane.m_captureWidth), 0, plane.m_captureWidth - 1);
            int y = Math.Clamp((int)(v * plane.m_captureHeight), 0, plane.m_captureHeight - 1);
            int at = 4 * (y * plane.m_captureWidth + x);
            return new Color(frame.Camera[at] / 255f, frame.Camera[at + 1] / 255f, frame.Camera[at + 2] / 255f);
        }

        /// <summary>
        /// Screen points whose mask value says nobody is there, more than a face width from the nose, between the
        /// headline and the paint strip and not on the effect buttons.
        /// </summary>
        public IEnumerable<Vector2> PointsWithoutPerson(Frame frame)
        {
            var image = Session.m_segmentationImage;
            float faceWidth = Vector2.Distance(frame.Landmarks[0], frame.Landmarks[16]);
            var centre = frame.Landmarks[30];
            for (int y = 100; y < 700; y += 20)
                for (int x = 10; x < 530; x += 20)
                {
                    var screen = new Vector2(x, y);
                    if (Vector2.Distance(screen, centre) < faceWidth || x > 425 && y is > 325 and < 540) continue;
                    var (u, v) = ToFrame(screen);
                    if (u is < 0 or >= 1 || v is < 0 or >= 1) continue;
                    int mx = (int)(u * image.m_width), my = (int)(v * image.m_height);
                    if (frame.Mask![my * image.m_width + mx] < 8) yield return screen;
                }
        }

        private Vector2 Landmark(int k)
        {
            var p = Session.m_videoParameters;
            var data = Session.m_nonRigidData![0].m_dataLandmarks2D;
            return new Vector2(data[2 * k] / p.GetProcessingWidth(), data[2 * k + 1] / p.GetProcessingHeight());
        }

        /// <summary>A point of the frame (normalised, rows from the top) on the 540 x 960 screen, mirrored as the front camera is.</summary>
        private Vector2 ToScreen(Vector2 frame)
        {
            var p = Session.m_videoParameters;
            var plane = Session.m_capturePlane!;
            float u = p.MirrorVideo ? 1 - frame.X : frame.X;
            float x = (2 * u - 1) * plane.GetScaleX(p) * p.VideoPlaneScale, y = (1 - 2 * frame.Y) * plane.GetScaleY(p) * p.VideoPlaneScale;
            return new Vector2((x + 1) / 2 * 540, (1 - y) / 2 * 960);
        }

        private (float U, float V) ToFrame(Vector2 screen)
        {
            var p = Session.m_videoParameters;
            var plane = Session.m_capturePlane!;
            float x = screen.X / 540 * 2 - 1, y = 1 - screen.Y / 960 * 2;
            float u = (x / (plane.GetScaleX(p) * p.VideoPlaneScale) + 1) / 2, v = (1 - y / (plane.GetScaleY(p) * p.VideoPlaneScale)) / 2;
            return (p.MirrorVideo ? 1 - u : u, v);
        }

        public void Dispose()
        {
            _game.Dispose();
            _platform.Dispose();
        }
    }
}
