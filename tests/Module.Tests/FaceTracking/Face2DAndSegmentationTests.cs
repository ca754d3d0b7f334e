/*
 * Runs the AR session frame by frame with a still picture as its camera, then inspects meshes,
 * materials, mask pixels and log lines. The constructor redirects the static camera source and
 * content loaders, and Dispose puts them back. Most tests build a session through Rig, which names
 * one texture per layer and registers the matching landmark files, and then run frames so that the
 * session starts. The later ones add the effect buttons and finally feed the session damaged
 * models through a real content bundle.
 */
using System.Numerics;
using ClubModule.Facepaint;
using ClubModule.FaceTracking;
using ClubModule.FaceTracking.Bridge;
using ClubModule.Scenes;
using com.facetracker.videocapture;
using FaceNetworks = global::FaceTracking.Networks.FaceNetworks;

namespace Module.Tests.FaceTracking;

/// <summary>
/// The 2D face texture layers and segmentation on the AR session, with a picture as the camera and our library
/// behind the bridge: landmark files, the layers' set-up, the contour step, the mask's size and content, the tints,
/// and the AR screen's stadium and hair-dye buttons.
/// </summary>
public class Face2DAndSegmentationTests : IDisposable
{
    private static readonly string Face = Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png");
    /// <summary>
    /// Read once and shared by the tests of this class, so a test that wants different bytes has to
    /// work on a copy.
    /// </summary>
    private static readonly byte[] SegmentationModel =
        File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, "rdm_176x128_rec_q_body.bytes"));
    /// <summary>
    /// Field initialisers run before the constructor body, so these three fields capture the static
    /// values before they are replaced.
    /// </summary>
    private readonly string _previousSource = VideoCaptureAPI.Source;
    private readonly Func<string, byte[]?> _previousBytes = FaceContent.BytesLoader;
    private readonly Func<string, Texture?> _previousTextures = FaceContent.TextureLoader;
    private readonly Texture _background = Texture.Procedural(64, 64, (_, _) => new Color(0, 0.5f, 0), "stadium");

    public Face2DAndSegmentationTests()
    {
        VideoCaptureAPI.Source = Face;
        // Each loader answers for a single name and returns null for others, so the session runs
        // without any other content.
        FaceContent.BytesLoader = name => name == FaceResources.SegmentationNetwork ? SegmentationModel : null;
        FaceContent.TextureLoader = name => name == "assets/resources/backgroundimage.png" ? _background : null;
    }

    /// <summary>
    /// The replaced members are static and outlive this instance; left as they are, they would leak
    /// into tests that run later.
    /// </summary>
    public void Dispose()
    {
        VideoCaptureAPI.Source = _previousSource;
        FaceContent.BytesLoader = _previousBytes;
        FaceContent.TextureLoader = _previousTextures;
    }

    /// <summary>
    /// The format is a line with the texture's width and height, then one x,y line per landmark in
    /// pixels.
    /// </summary>
    private static string LandmarkFile(int width, int height, Func<int, Vector2> landmark, string extra = "") =>
        $"{width},{height}\n" + string.Concat(Enumerable.Range(0, 68).Select(k => $"{landmark(k).X},{landmark(k).Y}\n")) + extra;

    // A face-like layout of the 68 points on a 512 x 512 texture: the template's landmarks, scaled.
    private static Vector2 TextureLandmark(int k) => new(256 + 150 * MathF.Cos(k * 0.37f), 256 + 150 * MathF.Sin(k * 0.37f));

    /// <summary>
    /// Pixels count from the top left, texture coordinates from the bottom: u = x / width and v = 1
    /// - y / height. In the third case 25 / 100 = 0.25 and 1 - 50 / 200 = 0.75, with blanks and
    /// carriage returns ignored. A file with a single landmark still yields 68 entries.
    /// </summary>
    [Theory]
    [InlineData("512,512\n256,0", 0.5f, 1.0f)]
    [InlineData("512,256\n128,256", 0.25f, 0.0f)]
    [InlineData("100,200\r\n 25 , 50 \r\n", 0.25f, 0.75f)]
    public void LandmarkLinesBecomeTextureCoordinatesFromTheTopLeft(string file, float u, float v)
    {
        var coordinates = ftFace3D.ReadLandmarkFile(file);
        Assert.Equal(68, coordinates.Length);
        Assert.Equal(u, coordinates[0].X, 4);
        Assert.Equal(v, coordinates[0].Y, 4);
    }

    /// <summary>The AR rig with one 2D texture per layer; the landmark files registered for the names given.</summary>
    private static FaceTrackingRig Rig(ModuleTestGame t, string[] textures, string[] files, ftSegmentationMode mode = ftSegmentationMode.ModeNone)
    {
        var rig = FaceTrackingRig.Build();
        var session = rig.Session;
        // The built session already has its first rendered object, so only the layers from the
        // second on are added.
        for (var a = 1; a < textures.Length; a++)
            session.m_renderedFaceObjects.Add(new ftObjectPivotLink { m_renderPivot = new SceneObject(t.Game, "layer" + a) });
        for (var a = 0; a < textures.Length; a++)
            session.m_renderedFaceObjects[a].m_renderTexture2D = Texture.Procedural(8, 8, (_, _) => Color.White, textures[a]);
        // The resource registry is static. Names left by an earlier test are removed first, or a
        // file meant to be missing could still be found.
        foreach (var name in textures) Engine.Scenes.Resources.Unregister(name);
        foreach (var name in files) Engine.Scenes.Resources.Register(name, () => LandmarkFile(512, 512, TextureLandmark));
        session.m_segmentationMode = mode;
        return rig;
    }

    [Fact]
    public void AMissingLandmarkFileLeavesItsLayerEmptyAndBuildsNoLaterLayer()
    {
        using var t = new ModuleTestGame();
        // The third layer does have its file, so its absence below shows that building stops at
        // the first missing one instead of skipping it.
        Rig(t, ["paint-a", "paint-b", "paint-c"], ["paint-a", "paint-c"]);
        t.Game.RunFrame();

        var first = SceneObject.Find("2DTextureRendering-1")!.GetBehaviour<MeshRenderer>()!;
        var mesh = first.Mesh!;
        // More than 68 vertices means contour points were added around the landmarks.
        Assert.True(mesh.VertexCount > 68);
        // The index list keeps its full length of 500 triangles however few are in use.
        Assert.Equal(1500, mesh.Triangles.Length);
        // The list is reversed whole: the unused zeros come first, every real triangle follows with its winding turned.
        Assert.Equal(0, mesh.Triangles[0]);
        Assert.Contains(mesh.Triangles[^3..], i => i != 0);
        // Landmark 0 lies at (406, 256), which gives u = 406 / 512 = 0.793 and v = 1 - 0.5 = 0.5.
        Assert.Equal(TextureLandmark(0).X / 512, mesh.UV[0].X, 3);
        Assert.Equal(1 - TextureLandmark(0).Y / 512, mesh.UV[0].Y, 3);
        Assert.Equal(WrapMode.Clamp, first.Material!.MainTexture!.Wrap);

        var second = SceneObject.Find("2DTextureRendering-2")!.GetBehaviour<MeshRenderer>()!;
        Assert.Equal(FaceShaders.Face2D, second.Material!.Shader.Name);
        // The second layer has its object and material but no vertices, so it draws nothing.
        Assert.Equal(0, second.Mesh!.VertexCount);
        Assert.Null(SceneObject.Find("2DTextureRendering-3"));
        Assert.Contains("Error while loading file: paint-b", t.Game.Log.Lines.Select(l => l.Text));
    }

    /// <summary>
    /// On a 640 x 360 processing picture x becomes x / 320 - 1 and y becomes 1 - y / 180, so (320,
    /// 180) maps to the origin and (640, 0) to (1, 1). Mirroring changes the sign of x only.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 1f, 1f)]
    [InlineData(true, 0f, 0f, -1f, 1f)]
    public void TheContourStepPutsProcessingPixelsOnTheFramesNormalisedSquare(bool mirror, float x0, float y0, float x1, float y1)
    {
        using var t = new ModuleTestGame();
        var rig = Rig(t, ["paint-a"], ["paint-a"]);
        // The first frame starts the session and builds the layer; the mode and mirror flag are
        // set afterwards, so the step must read them when it runs.
        t.Game.RunFrame();
        var session = rig.Session;
        session.m_videoParameters.videoCaptureMode = 2;
        session.m_videoParameters.MirrorVideo = mirror;
        using var holder = new ftFaceObject();
        holder.m_faceData.m_faceDetected = 1;
        holder.m_faceData.m_nbLandmarks = 68;
        // These values are filler for points 2 to 67; the first two are overwritten next with the
        // picture's centre and top right corner, whose results are easy to work out by hand.
        for (var k = 0; k < 68; k++) (holder.m_dataLandmarks2D[2 * k], holder.m_dataLandmarks2D[2 * k + 1]) = (320 + k, 180 + k);
        (holder.m_dataLandmarks2D[0], holder.m_dataLandmarks2D[1]) = (320, 180);
        (holder.m_dataLandmarks2D[2], holder.m_dataLandmarks2D[3]) = (640, 0);
        session.m_display3DObjects = false;

        // The step is called directly with a hand-filled holder, so the result does not depend on
        // what the tracker finds in the picture.
        session.FaceStep(0, holder);

        var layer = SceneObject.Find("2DTextureRendering-1")!.GetBehaviour<MeshRenderer>()!;
        var vertices = layer.Mesh!.Vertices;
        Assert.Equal(new Vector3(x0, y0, 1), vertices[0]);
        Assert.Equal(new Vector3(x1, y1, 1), vertices[1]);
        Assert.True(layer.Enabled);
    }

    /// <summary>
    /// The network's size is 128 x 176. Starting in portrait the mask image has the sides
    /// exchanged, 176 x 128; starting in landscape it keeps them.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.Portrait, 176, 128)]
    [InlineData(DeviceOrientation.LandscapeLeft, 128, 176)]
    public void TheMaskIsSizedByTheStartPoseAndHoldsThePerson(DeviceOrientation start, int width, int height)
    {
        using var t = new ModuleTestGame();
        t.Platform.DeviceOrientation = start;
        var rig = Rig(t, ["paint-a"], ["paint-a"], ftSegmentationMode.ModeBodySegmentation);
        t.Game.RunFrames(3);
        var session = rig.Session;
        Assert.Contains("==> (I) -- Segmentation engine Initialized!", t.Game.Log.Lines.Select(l => l.Text));
        Assert.Equal((width, height, 0), (session.m_segmentationImage.m_width, session.m_segmentationImage.m_height, session.m_segmentationImage.m_colorType));
        var material = session.m_capturePlane!.Material!;
        Assert.Equal(FaceShaders.VideoBodySegmentation, material.Shader.Name);
        // The shader blends three images: the camera's, this mask as the second texture and the
        // stadium background as the third.
        Assert.Same(session.m_segTexture_gray, material.GetTexture("_MainTex2"));
        Assert.Same(_background, material.GetTexture("_MainTex3"));
        Assert.Equal(1, material.GetInt("_ActivateSegmentation"));
        Assert.Equal(session.m_dyeColor, material.GetColor("_Color"));
        // The camera picture is a face in the middle of the frame: the mask's centre is the person.
        var mask = session.m_segTexture_gray!.Pixels.ToArray();
        // The mask value is in the alpha byte, the fourth of each pixel. For 176 x 128 the centre
        // is row 64, column 88, so the index is 4 * 11352 + 3.
        Assert.True(mask[4 * (height / 2 * width + width / 2) + 3] > 200, $"centre {mask[4 * (height / 2 * width + width / 2) + 3]}");
        // Its corner is not, where the picture reaches the network upright (a code of 1 or 3 shows it the face sideways).
        var code = ftTools.GetDeviceCurrentOrientation(session.m_captureDeviceOrientation, session.m_videoParameters.UseFrontal);
        if (code % 2 == 0) Assert.True(mask[4 * 2 + 3] < 60, $"corner {mask[4 * 2 + 3]}");

        // Turning the device changes the code passed each frame, not the mask's size.
        t.Platform.DeviceOrientation = start == DeviceOrientation.Portrait ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;
        t.Game.RunFrames(2);
        Assert.Equal((width, height), (session.m_segmentationImage.m_width, session.m_segmentationImage.m_height));
        // The product is 22528 for either pose, so the width and height above are compared as
        // well.
        Assert.Equal(width * height, session.m_segmentationBytes!.Length);
    }

    [Fact]
    public void TheTintSequenceStartsAfterRedAndComesBackToIt()
    {
        using var t = new ModuleTestGame();
        var rig = Rig(t, ["paint-a"], ["paint-a"], ftSegmentationMode.ModeHairSegmentation);
        var session = rig.Session;
        // Four distinct tints make the order visible. The first change goes to the second tint, so
        // red is reached by the fourth and the fifth repeats the first result.
        session.m_segmentationTints = [new(1, 0, 0, 0.25f), new(0, 0, 1, 0.25f), new(0.5f, 0.5f, 0.5f, 0.25f), new(0, 1, 0, 0.25f)];
        t.Game.RunFrame();
        var material = session.m_capturePlane!.Material!;
        Assert.Equal(session.m_dyeColor, material.GetColor("_Color"));
        var seen = new List<Color>();
        for (var i = 0; i < 5; i++)
        {
            session.ChangeSegmentationMaskColor();
            seen.Add(material.GetColor("_Color"));
        }
        Assert.Equal([new(0, 0, 1, 0.25f), new(0.5f, 0.5f, 0.5f, 0.25f), new(0, 1, 0, 0.25f), new(1, 0, 0, 0.25f), new(0, 0, 1, 0.25f)], seen);
        Assert.Equal(ftFace3D.HairMaskImageType, session.m_segmentationImage.m_type);
    }

    [Fact]
    public void TheEffectButtonsSwitchTheStadiumAndCycleTheHairDyeThenTurnItOff()
    {
        using var t = new ModuleTestGame();
        var rig = Rig(t, ["paint-a"], ["paint-a"]);
        // The buttons are built before the first frame, so they are in place when the session
        // starts.
        var effects = EffectButtonsCanvas.Build(rig.Session);
        var session = rig.Session;
        // The network loads on a worker as the screen starts, before any tap.
        for (var i = 0; i < 600 && !t.Game.Log.Lines.Any(l => l.Text == "==> (I) -- Segmentation engine Initialized!"); i++)
        {
            // The worker runs in real time, not game time, so each frame is followed by a short
            // sleep. The loop gives up after 600 frames, and the assert behind it then fails
            // instead of the test hanging.
            t.Game.RunFrame();
            Thread.Sleep(5);
        }
        Assert.Contains(t.Game.Log.Lines, l => l.Text == "==> (I) -- Segmentation engine Initialized!");
        var material = session.m_capturePlane!.Material!;
        Assert.Equal(FaceShaders.Video, material.Shader.Name);

        // Until the segmentation step has the first mask the plain image shows, never the stadium without the person.
        effects.OnStadiumButton();
        // The button's state changes with the tap itself; the shader follows in the next frame,
        // once a mask exists.
        Assert.True(effects.StadiumOn);
        Assert.Equal((FaceShaders.Video, 0), (material.Shader.Name, material.GetInt("_ActivateSegmentation")));
        t.Game.RunFrame();
        Assert.Equal((FaceShaders.VideoBodySegmentation, 1), (material.Shader.Name, material.GetInt("_ActivateSegmentation")));
        Assert.Equal((128, 176, 0), (session.m_segmentationImage.m_width, session.m_segmentationImage.m_height, session.m_segmentationImage.m_type));
        var alpha = session.m_segTexture_gray!.Pixels.ToArray().Where((_, i) => i % 4 == 3);
        // At least one pixel must be clearly person, otherwise the stadium would cover the whole
        // picture.
        Assert.Contains(alpha, a => a > 200);

        var tints = session.m_segmentationTints;
        var colours = new List<Color>();
        for (var i = 0; i < tints.Length; i++)
        {
            // The first tap replaces the stadium with the first tint and each later tap moves on
            // by one, so as many taps as tints show them all in order.
            effects.OnHairDyeButton();
            t.Game.RunFrame();
            Assert.True(effects.HairDyeOn);
            Assert.False(effects.StadiumOn);
            Assert.Equal(FaceShaders.VideoHairDying, material.Shader.Name);
            Assert.Equal(ftFace3D.HairMaskImageType, session.m_segmentationImage.m_type);
            colours.Add(material.GetColor("_Color"));
        }
        Assert.Equal(tints, colours);

        // One tap after the last tint turns the effect off instead of starting over.
        effects.OnHairDyeButton();
        Assert.Equal(ftSegmentationMode.ModeNone, session.m_segmentationMode);
        Assert.Equal(FaceShaders.Video, material.Shader.Name);
        Assert.Equal(0, material.GetInt("_ActivateSegmentation"));
        // Switching from stadium to hair dye and off again must reuse the engine loaded at the
        // start, so the message appears once.
        Assert.Single(t.Game.Log.Lines, l => l.Text == "==> (I) -- Segmentation engine Initialized!");
    }

    /// <summary>Damaged segmentation models as a content bundle may carry them.</summary>
    public static TheoryData<string> DamagedModels => new() { "cut in half", "header claims 200 MB", "garbage", "empty", "missing" };

    private static byte[]? Damaged(string damage)
    {
        // The model array is shared by the class, so the header is altered in a copy.
        var model = (byte[])SegmentationModel.Clone();
        switch (damage)
        {
            case "cut in half": return model[..(model.Length / 2)];
            // Writes 209,715,200 as eight bytes at offset 8 while the data keeps its length, so
            // the header promises more than follows.
            case "header claims 200 MB": BitConverter.TryWriteBytes(model.AsSpan(8), 200L << 20); return model;
            // The bytes come from a formula rather than a random source, so a failure can be
            // repeated.
            case "garbage": return Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 >> 3)).ToArray();
            // An empty entry and a missing one are separate cases: null keeps the entry out of the
            // bundle altogether.
            case "empty": return [];
            default: return null;
        }
    }

    [Theory]
    [MemberData(nameof(DamagedModels))]
    public void ADamagedModelInTheBundleLeavesTheEffectOffWithANotice(string damage)
    {
        var writer = new ContentBundleWriter();
        if (Damaged(damage) is { } model) writer.AddBytes(FaceResources.SegmentationNetwork, model);
        // This text gives the bundle an entry even when the model is missing.
        writer.AddText("assets/resources/file/hashtags.txt", "#VamosClub");
        FaceContent.Bundle = ContentBundle.Open(writer.ToBytes(), "facepaintbundle");
        // Replaces the constructor's loader, so the bytes pass through the bundle's own writing
        // and reading.
        FaceContent.BytesLoader = name => FaceContent.Bundle?.LoadBytes(name);
        try
        {
            using var t = new ModuleTestGame();
            var rig = Rig(t, ["paint-a"], ["paint-a"]);
            var effects = EffectButtonsCanvas.Build(rig.Session);
            t.Game.RunFrames(3);
            var notice = effects.m_noticePanel!;
            // The model has not been asked for by any tap yet, so a failed load must not trouble
            // the user with a notice.
            Assert.False(notice.ActiveSelf);

            effects.OnStadiumButton();
            effects.OnHairDyeButton();
            t.Game.RunFrames(3);
            Assert.False(effects.StadiumOn);
            Assert.False(effects.HairDyeOn);
            Assert.Equal(0, rig.Session.m_capturePlane!.Material!.GetInt("_ActivateSegmentation"));
            Assert.True(notice.ActiveSelf);
            Assert.Equal(SegmentationEffects.UnavailableNotice, effects.m_notice!.Content);
            // Two effects were requested but the failure is logged once, so a second tap must not
            // bring another failed attempt into the log.
            Assert.Single(t.Game.Log.Lines, l => l.Text.StartsWith("==> (E) -- Segmentation engine initialization failed!", StringComparison.Ordinal));
            // The session goes on tracking; the notice goes after its time.
            t.Game.RunFrames((int)(SegmentationEffects.NoticeSeconds * 60) + 5);
            // NoticeSeconds times 60 frames, plus five to spare, have run by now, counting 60
            // frames to the second.
            Assert.False(notice.ActiveSelf);
        }
        finally
        {
            // Dispose restores the loaders but not the bundle, so the bundle is cleared here even
            // when an assert fails.
            FaceContent.Bundle = null;
        }
    }
}
