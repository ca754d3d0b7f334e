/*
 * Runs a face session from start-up to per-frame drawing. Once a camera is open, FinishStart sets
 * up the tracker, rendering camera, layer meshes and image record, and sets _started last; until
 * then OnFrame does no tracking. Each frame fills the plane's pixel buffer, which the tracker
 * reaches through m_image, then the results are read into the face holders, ordered for the view
 * and passed one by one to FaceStep, which shows or hides the content. PrepareRenderObjects and
 * LoadTextureCoordinates belong together: a camera switch in the base class calls both again, in
 * that order.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using ClubModule.FaceTracking.Bridge;

namespace ClubModule.FaceTracking;

/// <summary>
/// The face-paint screens' session: every frame it fetches the camera frame, runs the tracker, deforms each face
/// layer's mesh to its tracked face and places it with the custom object (the helmet), drives the debug sliders and
/// eye markers when asked, runs segmentation, and uploads the frame to the camera plane.
/// </summary>
public partial class ftFace3D : ftFaceBase
{
    public const string FaceScene = "02TalonisPressConference";
    private static readonly string[] EmotionNames = ["Emotion-1", "Emotion-2", "Emotion-3", "Emotion-4", "Emotion-5", "Emotion-6", "Emotion-7", "Emotion-8"];

    public SceneObject? m_custom3DObject;
    public byte[]? m_segmentationBytes;
    public GCHandle m_segBytesHandle;
    public bool isMouthOpen;
    /// <summary>
    /// Filled once in FinishStart with the address of the plane's pixels, then handed to the
    /// tracker each frame, so it depends on that buffer staying where it is.
    /// </summary>
    public ftFaceBridge.ftImage m_image;
    public ftFaceBridge.ftImage m_segmentationImage;
    public Texture? m_segTexture;
    public SceneObject[] Models = [];
    public Texture? m_segTexture_gray;
    public bool isMicImageSet;

    /// <summary>
    /// Filled on demand by RenderersOf and emptied by PrepareRenderObjects, because that step may
    /// add renderers.
    /// </summary>
    private readonly Dictionary<SceneObject, List<Renderer>> _renderers = new();
    private readonly List<string> _sliderNames = new();
    /// <summary>
    /// Only grows: when the tracker reports fewer units later, the tail keeps old values that
    /// ShowActionUnits does not read.
    /// </summary>
    private float[] _actionUnits = [];
    private bool _started;

    /// <summary>Milliseconds the last frame spent in the tracker (tracking and reading the faces back), for measurements.</summary>
    public double LastTrackingMilliseconds { get; private set; }

    protected override void OnStarted()
    {
        if (Game.Scenes.ActiveSceneName == FaceScene && !isMicImageSet)
        {
            // Set before the lookup, so a missing overlay object or picture is not searched for
            // again.
            isMicImageSet = true;
            if (SceneObject.Find("MicOverLay")?.GetBehaviour<Image>() is { } overlay)
                overlay.Sprite = FaceContent.LoadTexture("assets/resources/overlay.png") is { } picture ? Sprite.Create(picture) : null;
        }
        Log.Info("useNativeCapture: " + (m_videoParameters.useNativeCapture ? "True" : "False"));
        CheckParameters();
        // Must come before OpenCamera, which creates the plane from these parameters.
        ChooseFittingForScreen();
        OpenCamera();
        // OpenCamera's result cannot decide this, since it returns false on the stream path even
        // when a stream was opened; the stream itself is tested instead.
        if (!m_videoParameters.useNativeCapture && m_webcamTexture is null) return;
        FinishStart();
    }

    /// <summary>The start once a camera is there: the tracker, the rendering camera, the face layers, the image record, hidden content.</summary>
    private void FinishStart()
    {
        InitializeFaceTracker();
        PrepareCamera();
        // Creates the pivots and meshes that LoadTextureCoordinates and the hiding loop below work
        // on, so it has to run before them.
        PrepareRenderObjects();
        LoadTextureCoordinates();
        Prepare2DRendering();
        var plane = m_capturePlane!;
        ftFaceBridge.PrepareImage(ref m_image, plane.m_captureWidth, plane.m_captureHeight, 4, plane.PixelsAddress);
        PrepareSegmentation();
        if (!m_displayActionUnits) SceneObject.Find("Canvas-AU-WIP")?.SetActive(false);
        if (!m_detectEmotion) SceneObject.Find("Canvas-Emotions")?.SetActive(false);
        // Nothing has been tracked yet, so the content stays hidden until FaceStep first gets a
        // detected face.
        foreach (var layer in m_renderedFaceObjects)
            if (layer.m_renderPivot is { } pivot) ftTools.SetRenderersEnabled(RenderersOf(pivot), false);
        if (m_custom3DObject is not null) ftTools.SetRenderersEnabled(RenderersOf(m_custom3DObject), false);
        _started = true;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // Checked ahead of the guards below, so a finished load is picked up even while there is
        // no usable camera.
        if (_segmentationLoad is { IsCompleted: true }) SegmentationReady();
        if (m_capturePlane is null || CameraFailed() || !_started) return;
        if (ScreenChanged) RefitToScreen();
        var plane = m_capturePlane;
        // The library's camera writes straight into the plane's pixels, and tracking goes on even
        // when it reports no new image. The stream path instead leaves the frame here when GetData
        // gives nothing.
        if (m_videoParameters.useNativeCapture) _sawFrame |= ftFaceBridge.ftCamera_getImage(plane.PixelsAddress) == 1;
        else if (!plane.GetData()) return;
        else _sawFrame = true;

        if (m_faceDetection)
        {
            var code = ftTools.GetDeviceCurrentOrientation(m_captureDeviceOrientation, m_videoParameters.UseFrontal);
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            ftFaceBridge.ftFaceTrackNonRigidFaces(ref m_image, code);
            var faces = m_nonRigidData!;
            // Every slot is read before any content is placed, because OrderFacesForView compares
            // all the faces to choose the one for index 0.
            for (var i = 0; i < faces.Length; i++) ftFaceBridge.ftFaceGetFaceData(i, ref faces[i].m_faceData);
            LastTrackingMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            OrderFacesForView(faces);
            // The index picks the layer and the slot picks the tracked face. With three faces and
            // slot 2 in view, the order is 2, 1, 0: layer 0 follows slot 2 and layer 2 follows
            // slot 0.
            for (var i = 0; i < faces.Length; i++) FaceStep(i, faces[_viewOrder[i]], _viewOrder[i]);
        }
        if (m_segmentationMode != ftSegmentationMode.ModeNone) SegmentationStep();
        plane.ApplyTexture();
    }

    public override void PrepareRenderObjects()
    {
        _renderers.Clear();
        foreach (var layer in m_renderedFaceObjects)
        {
            // An existing pivot is kept on later calls, so a camera switch reuses the layer's
            // object and renderer and replaces only the mesh and, where one is chosen below, the
            // material.
            var pivot = layer.m_renderPivot ??= new SceneObject(Game, "FaceLayer");
            pivot.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
            pivot.Transform.LocalScale = Vector3.One;
            var renderer = pivot.GetBehaviour<MeshRenderer>() ?? pivot.AddBehaviour<MeshRenderer>();
            // A layer's own shader wins over the wireframe mode; with neither, the renderer keeps
            // the material it already has.
            if (layer.m_renderShader is { } shader) renderer.Material = new Material(shader, "face layer");
            else if (layer.m_renderMode == ftRenderMode.NonRigidFaceWireframe) renderer.Material = new Material(FaceShaders.Require(FaceShaders.FaceWire3D), "face wireframe");

            if (Engine.Scenes.Resources.Load<ModelAsset>(FaceResources.FaceMeshTemplate)?.ChildMesh("default") is not { } template)
            {
                Log.Error("==> (E) problems when loading the model mesh");
                return;
            }
            // Each layer needs its own copy, since its vertices are overwritten per frame and its
            // triangles may be reversed. A fresh copy also brings back the template's winding
            // after a camera switch.
            renderer.Mesh = template.Clone();
            // The layer's texture only fills an empty slot; a material that already has a main
            // texture keeps it.
            if (layer.m_renderMode == ftRenderMode.NonRigidFace && layer.m_renderTexture is { } texture && renderer.Material is { MainTexture: null } material)
                material.MainTexture = texture;
        }
    }

    public override int LoadTextureCoordinates()
    {
        foreach (var layer in m_renderedFaceObjects)
        {
            if (layer.m_renderPivot?.GetBehaviour<MeshRenderer>() is not { Mesh: { } mesh } renderer) continue;
            if (m_videoParameters.MirrorVideo)
            {
                // A mirrored view turns every triangle's winding around; reversing the whole list turns it back.
                var triangles = (int[])mesh.Triangles.Clone();
                // Indices 0,1,2,3,4,5 become 5,4,3,2,1,0, so both triangles flip. A second call on
                // the same mesh would undo this, which is why a fresh clone must come first.
                Array.Reverse(triangles);
                mesh.Triangles = triangles;
            }
            renderer.Mesh = mesh;
        }
        return 1;
    }

    protected override void ReleasePlane()
    {
        if (m_capturePlane is null) return;
        m_capturePlane.ReleaseVideoCapturePlane();
        // With the plane gone, OnFrame returns at its first guard and a second call here does
        // nothing.
        m_capturePlane = null;
    }

    /// <summary>
    /// The content put on face <paramref name="index"/>, or hidden when the tracker did not find it this frame; the
    /// face is the tracker's <paramref name="slot"/> (the same number unless the faces were ordered for the view).
    /// </summary>
    internal void FaceStep(int index, ftFaceObject holder, int slot = -1)
    {
        // Without a slot the index serves as both. They differ in use: the index selects the scene
        // content, the slot is the number the tracker's own calls expect.
        if (slot < 0) slot = index;
        ref var face = ref holder.m_faceData;
        var layers = m_renderedFaceObjects;
        if (face.m_faceDetected < 1)
        {
            if (index >= layers.Count) return;
            if (layers[index].m_renderPivot is { } hidden) ftTools.SetRenderersEnabled(RenderersOf(hidden), false);
            if (m_custom3DObject is not null) ftTools.SetRenderersEnabled(RenderersOf(m_custom3DObject), false);
            if (m_go2DRendering is { Length: > 0 } layers2D && layers2D[0] is { } first2D) ftTools.SetRenderersEnabled(RenderersOf(first2D), false);
            return;
        }

        if (m_display2DContour) Render2DContour(index, holder);
        if (m_display3DObjects) Place3DObjects(index, holder);
        if (m_displayActionUnits) ShowActionUnits(slot);
        if (m_detectEmotion) ShowEmotions(slot, holder);
        if (m_trackEyesPositions) PlaceEyes(holder);
    }

    private void Place3DObjects(int index, ftFaceObject holder)
    {
        ref var face = ref holder.m_faceData;
        var mirror = m_videoParameters.MirrorVideo;
        var scale = m_videoParameters.VideoPlaneScale;
        var layers = m_renderedFaceObjects;
        if (index < layers.Count && layers[index].m_renderPivot is { } pivot)
        {
            // Only a mesh with the face model's 730 vertices is deformed, as landmark k drives
            // vertex k; any other mesh is just placed and shown.
            if (pivot.GetBehaviour<MeshRenderer>() is { Mesh: { VertexCount: 730 } mesh })
            {
                var vertices = mesh.Vertices;
                // Keeps a bad landmark count from running past the mesh or below zero.
                var count = Math.Clamp(face.m_nbLandmarks3D, 0, vertices.Length);
                var source = holder.m_dataLandmarks3D;
                for (var k = 0; k < count; k++)
                {
                    float x = source[3 * k], y = source[3 * k + 1], z = source[3 * k + 2];
                    // Landmarks are packed as x, y, z, so vertex 2 reads entries 6, 7 and 8. Y is
                    // negated, and x too when mirrored, matching what ftTools.Placement does to
                    // the face position; changing one without the other would separate shape and
                    // pose.
                    vertices[k] = new Vector3(mirror ? -x : x, -y, z);
                }
                // Vertices without a landmark this frame go to the origin instead of keeping an
                // earlier shape: 700 landmarks leave the last 30 at zero.
                Array.Clear(vertices, count, vertices.Length - count);
                mesh.MarkVerticesChanged();
            }
            ftTools.UpdateObjectPosition(face, pivot, scale, mirror, m_videoParameters.UseFrontal);
            ftTools.SetRenderersEnabled(RenderersOf(pivot), true);
        }
        // There is a single custom object, so it follows index 0, the face OrderFacesForView
        // chose.
        if (index == 0 && m_custom3DObject is not null)
        {
            ftTools.UpdateObjectPosition(face, m_custom3DObject, scale, mirror, m_videoParameters.UseFrontal);
            ftTools.SetRenderersEnabled(RenderersOf(m_custom3DObject), true);
        }
    }

    private void ShowActionUnits(int index)
    {
        var n = ftFaceBridge.ftFaceGetNumActionUnits();
        if (n <= 0) return;
        if (_actionUnits.Length < n) _actionUnits = GC.AllocateArray<float>(n, pinned: true);
        unsafe
        {
            fixed (float* values = _actionUnits) ftFaceBridge.ftFaceGetActionUnits(index, (IntPtr)values);
        }
        while (_sliderNames.Count < n) _sliderNames.Add("Slider-" + (_sliderNames.Count + 1).ToString(CultureInfo.InvariantCulture));
        // Slider names count from 1 and the values from 0, so Slider-1 shows entry 0. A slider
        // missing from the scene is skipped.
        for (var k = 1; k <= n; k++)
        {
            if (SceneObject.Find(_sliderNames[k - 1]) is not { } slider) continue;
            if (slider.GetBehaviour<Slider>() is { } control) control.Value = _actionUnits[k - 1];
            slider.SetActive(true);
        }
    }

    private void ShowEmotions(int index, ftFaceObject holder)
    {
        ftFaceBridge.ftFaceProcessEmotion(index, 0.5f);
        for (var k = 1; k <= EmotionNames.Length; k++)
        {
            if (SceneObject.Find(EmotionNames[k - 1]) is not { } slider) continue;
            // Read from the holder, which OnFrame filled before the emotion call above; that call
            // gets only the slot number, not the holder. Emotion-1 shows entry 0.
            if (slider.GetBehaviour<Slider>() is { } control) control.Value = holder.m_faceData.m_emotions.getEmotion(k - 1);
            slider.SetActive(true);
        }
    }

    private void PlaceEyes(ftFaceObject holder)
    {
        var eyes = holder.m_faceData.m_eyesPosition3D;
        // X and y are negated and z is kept, whatever the mirror setting.
        if (SceneObject.Find("LeftEye") is { } left) left.Transform.LocalPosition = new Vector3(-eyes.xLeft, -eyes.yLeft, eyes.zLeft);
        if (SceneObject.Find("RightEye") is { } right) right.Transform.LocalPosition = new Vector3(-eyes.xRight, -eyes.yRight, eyes.zRight);
        if (m_custom3DObject is not null) ftTools.SetRenderersEnabled(RenderersOf(m_custom3DObject), true);
    }

    /// <summary>The renderers under an object, found once: the per-frame steps show and hide them without a search.</summary>
    private List<Renderer> RenderersOf(SceneObject sceneObject)
    {
        // Renderers added under an object after its first lookup are not seen until
        // PrepareRenderObjects clears the map.
        if (!_renderers.TryGetValue(sceneObject, out var list))
            _renderers[sceneObject] = list = ftTools.RenderersUnder(sceneObject);
        return list;
    }
}
