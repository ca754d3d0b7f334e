using System.Runtime.InteropServices;
using ClubModule.FaceTracking.Bridge;

namespace ClubModule.FaceTracking;

/// <summary>
/// One face-tracking session on the object that shows the camera image: asks for the camera, opens it, initialises
/// the tracker (and the segmentation and emotion networks when asked), handles focus and camera switches, and
/// releases everything when it stops. The face-paint screens use <see cref="ftFace3D"/>, which drives the face layers too.
/// </summary>
public class ftFaceBase : Behaviour
{
    public const string CameraPermission = "android.permission.CAMERA";

    public ftSegmentationMode m_segmentationMode = ftSegmentationMode.ModeNone;
    public bool m_faceDetection = true;
    public bool m_detectEmotion;
    public bool m_trackEyesPositions;
    public bool m_displayActionUnits;
    public bool m_display2DContour = true;
    public bool m_display3DObjects = true;
    public int m_nbMaxFaces = 1;
    public List<ftObjectPivotLink> m_renderedFaceObjects = new();
    public ftOrientationMode m_captureDeviceOrientation = ftOrientationMode.LandscapeLeft;
    public Color m_dyeColor = new(0, 1, 0, 1);
    public ftVideoCaptureParameters m_videoParameters = new();
    public bool m_screenDebug;
    public bool m_segmentationDebug;
    public ftFaceBridge.ftVideoCaptureOptions m_ftVideoParams;
    public ftFaceBridge.ftInitParams m_initializationParams;
    public ftFaceBridge.ftInitCNNParams m_initSegParams;
    public ftFaceBridge.ftInitCNNParams m_initFaceEmotionsParams;
    public string m_debugStatus = "";
    public CameraStream? m_webcamTexture;
    public ftVideoCapturePlane? m_capturePlane;
    public int m_idx_color;
    public ftFaceObject[]? m_nonRigidData;
    public SceneObject[]? m_go2DRendering;
    public bool m_camera_ready;
    public bool m_has_lost_focus;
    public float m_deltaTime;

    /// <summary>Raised after each camera switch with the new front-camera flag.</summary>
    public event Action<bool>? OnSwitchCamera;

    private bool _released;
    private int _fittedWidth, _fittedHeight;

    public void SwitchCamera()
    {
        ftFaceBridge.ftFacePause(1);
        var frontal = m_ftVideoParams.m_frontal;
        ftFaceBridge.ftCamera_delete();
        m_ftVideoParams.m_frontal = 1 - frontal;
        m_videoParameters.MirrorVideo = m_videoParameters.UseFrontal = 1 - frontal != 0;
        ftFaceBridge.ftCamera_create(m_ftVideoParams);
        m_capturePlane?.SetMirror(m_videoParameters);
        PrepareRenderObjects();
        LoadTextureCoordinates();
        OnSwitchCamera?.Invoke(m_videoParameters.UseFrontal);
        ftFaceBridge.ftFacePause(0);
    }

    public bool IsFaceDetectionActive() => m_faceDetection;

    public bool IsSegmentationActive() => m_segmentationMode != ftSegmentationMode.ModeNone;

    /// <summary>The vertex count of the 3D face model.</summary>
    public int GetFaceFeaturesNumber() => 730;

    public void CheckParameters()
    {
        m_videoParameters.CheckVideoCaptureParameters();
        ReleaseFaceHolders();
        m_nonRigidData = new ftFaceObject[Math.Max(0, m_nbMaxFaces)];
        for (var i = 0; i < m_nonRigidData.Length; i++) m_nonRigidData[i] = new ftFaceObject();
        if (m_videoParameters.useNativeCapture) m_captureDeviceOrientation = ftOrientationMode.LandscapeLeft;
        m_segmentationDebug = false;
        if (m_segmentationMode != ftSegmentationMode.ModeNone && m_faceDetection)
            Log.Warning("==> (W) it is not recommended to segment and detect faces a the same time");
        for (var i = Math.Max(0, m_nbMaxFaces); i < m_renderedFaceObjects.Count; i++)
            if (m_renderedFaceObjects[i].m_renderPivot is { } pivot) ftTools.SetRenderersEnabled(ftTools.RenderersUnder(pivot), false);
    }

    public void InitializeFaceTracker()
    {
        var model = Resources.Load<byte[]>(FaceResources.FaceModel);
        var modelHandle = model is null ? default : GCHandle.Alloc(model, GCHandleType.Pinned);
        if (model is null) Log.Error("==> (E) the built-in face model " + FaceResources.FaceModel + " is missing");
        try
        {
            var (width, height) = m_videoParameters.videoCaptureMode switch
            {
                0 => (320, 240),
                2 => (640, 360),
                3 => (480, 270),
                _ => (640, 480),
            };
            m_initializationParams.m_nbMaxFaceObjects = m_nbMaxFaces;
            m_initializationParams.m_fovVerticalDegree = m_videoParameters.CameraVerticalFOV;
            m_initializationParams.m_trackEyesPositions = m_trackEyesPositions ? 1 : 0;
            m_initializationParams.m_detectEmotions = 0;
            m_initializationParams.m_3DFacialFeatures = 1;
            m_initializationParams.m_nbFacialFeatures = 68;
            m_initializationParams.m_faceClassifier = modelHandle.IsAllocated ? modelHandle.AddrOfPinnedObject() : IntPtr.Zero;
            m_initializationParams.m_faceClassifierSize = model?.Length ?? 0;
            m_initializationParams.m_processingWidth = width;
            m_initializationParams.m_processingHeight = height;
            var r = ftFaceBridge.ftFaceInitialize(ref m_initializationParams);

            if (m_segmentationMode != ftSegmentationMode.ModeNone)
                InitializeNetwork(FaceResources.SegmentationNetwork, ref m_initSegParams, segmentation: true);
            if (m_detectEmotion)
                InitializeNetwork(FaceResources.EmotionNetwork, ref m_initFaceEmotionsParams, segmentation: false);
            if (r <= 0) Log.Error("==> (E) -- Initialization failed! (" + ftTools.DescribeResult(r) + ")");
        }
        finally
        {
            m_initializationParams.m_faceClassifier = IntPtr.Zero;
            if (modelHandle.IsAllocated) modelHandle.Free();
        }
    }

    /// <summary>Points the main camera at the image: its field of view shows the image as the plane fits it.</summary>
    public void PrepareCamera()
    {
        if (Camera.Main is not { } camera) return;
        var p = m_videoParameters;
        double f = p.CameraVerticalFOV;
        double rv = p.GetVideoAspectRatio();
        double rs = (double)Game.ScreenWidth / Game.ScreenHeight;
        var render = ftTools.GetRenderOrientation(p.UseFrontal);
        var landscape = render is 0 or 2;
        double fov;
        if (p.videoPlaneFittingMode == ftVideoPlaneFittingMode.FitScreenHorizontally)
            fov = landscape ? ftTools.ConvertFov(ftTools.ConvertFov(f, rv), 1 / rs) : ftTools.ConvertFov(f, rv);
        else
        {
            var plane = m_capturePlane;
            var rc = plane is null ? (float)rv : (float)plane.m_captureWidth / plane.m_captureHeight;
            fov = landscape ? f : ftTools.ConvertFov((float)f, rc, (float)rs);
        }
        camera.FieldOfView = (float)fov;
        camera.Transform.SetLocalPose(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
    }

    /// <summary>Gives each face layer a fresh copy of the face model's mesh and the material its settings ask for.</summary>
    public virtual void PrepareRenderObjects()
    {
    }

    public virtual int LoadTextureCoordinates() => 1;

    public virtual void Prepare2DRendering()
    {
    }

    protected override void OnCreated()
    {
        m_camera_ready = false;
        if (!Permissions.HasUserAuthorizedPermission(Game, CameraPermission)) Permissions.RequestUserPermission(Game, CameraPermission);
    }

    protected override void OnStarted() => StartBase();

    /// <summary>The base start: check the settings, then open the tracking library's camera or the engine's stream.</summary>
    protected void StartBase()
    {
        CheckParameters();
        ChooseFittingForScreen();
        if (OpenCamera()) m_camera_ready = true;
    }

    /// <summary>
    /// Opens the camera and its plane: the library's camera (true once it is asked to open) or the engine's stream
    /// (false, and the session stays idle, when there is none).
    /// </summary>
    protected bool OpenCamera()
    {
        var p = m_videoParameters;
        var permitted = Permissions.HasUserAuthorizedPermission(Game, CameraPermission);
        if (p.useNativeCapture)
        {
            m_ftVideoParams.m_resolutionMode = p.videoCaptureMode;
            m_ftVideoParams.m_frontal = p.UseFrontal ? 1 : 0;
            m_ftVideoParams.m_focusMode = 2;
            m_ftVideoParams.m_exposureMode = -1;
            m_ftVideoParams.m_whileBalanceMode = -1;
            m_capturePlane = SceneObject.AddBehaviour<ftVideoCapturePlane>();
            m_capturePlane.CreateVideoCapturePlane(p.VideoPlaneScale, p, m_segmentationMode);
            // The desktop stands in for the phone's system, which keeps a camera the user refused closed.
            if (permitted) ftFaceBridge.ftCamera_create(m_ftVideoParams);
            return true;
        }
        if (m_capturePlane is null)
        {
            m_capturePlane = SceneObject.AddBehaviour<ftVideoCapturePlane>();
            m_webcamTexture = permitted ? m_capturePlane.OpenVideoCapture(p) : null;
            m_capturePlane.CreateVideoCapturePlane(p.VideoPlaneScale, p, m_segmentationMode);
        }
        if (m_webcamTexture is null)
        {
            Log.Error("Error - No camera detected!");
            return false;
        }
        return false;
    }

    protected override void OnFrame()
    {
        m_deltaTime += (Time.UnscaledFrameTime - m_deltaTime) * 0.1f;
        if (m_camera_ready && ftTools.IsDoubleTap()) ftFaceBridge.ftCamera_focus();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!m_camera_ready) return;
        Log.Info("==> Focus " + (hasFocus ? "True" : "False"));
        if (!hasFocus)
        {
            ftFaceBridge.ftCamera_delete();
            m_has_lost_focus = true;
        }
        else if (m_has_lost_focus)
        {
            ftFaceBridge.ftCamera_create(m_ftVideoParams);
            m_has_lost_focus = false;
        }
    }

    protected override void OnDisabled() => Release();

    protected override void OnDestroyed() => Release();

    /// <summary>Releases the camera, the tracker and the networks, once.</summary>
    private void Release()
    {
        if (_released) return;
        _released = true;
        ReleasePlane();
        if (m_videoParameters.useNativeCapture) ftFaceBridge.ftCamera_delete();
        ftFaceBridge.ftFaceRelease();
        if (m_segmentationMode != ftSegmentationMode.ModeNone)
        {
            Log.Info("Release");
            ftFaceBridge.ftSegmentationRelease();
        }
        ReleaseSegmentationBuffer();
        ReleaseFaceHolders();
    }

    /// <summary>What the 3D session releases first: its plane.</summary>
    protected virtual void ReleasePlane()
    {
    }

    protected virtual void ReleaseSegmentationBuffer()
    {
    }

    /// <summary>
    /// The desktop's window has no fixed shape: the image is fitted so that it covers the window, its width to the
    /// window's when the window is wider than the image and its height otherwise, and fitted again after a resize.
    /// </summary>
    protected void ChooseFittingForScreen()
    {
        var p = m_videoParameters;
        _fittedWidth = Game.ScreenWidth;
        _fittedHeight = Game.ScreenHeight;
        float w = _fittedWidth, h = _fittedHeight;
        var screen = ftTools.IsPortrait(Game.Platform.ScreenOrientation) ? h / w : w / h;
        p.videoPlaneFittingMode = screen >= p.GetVideoAspectRatio()
            ? ftVideoPlaneFittingMode.FitScreenHorizontally
            : ftVideoPlaneFittingMode.FitScreenVertically;
    }

    /// <summary>True when the window changed size since the image was last fitted.</summary>
    protected bool ScreenChanged => Game.ScreenWidth != _fittedWidth || Game.ScreenHeight != _fittedHeight;

    /// <summary>Fits the image and the rendering camera to the window again.</summary>
    protected virtual void RefitToScreen()
    {
        ChooseFittingForScreen();
        m_capturePlane?.ApplyScale(m_videoParameters.VideoPlaneScale, m_videoParameters);
        PrepareCamera();
    }

    /// <summary>Loads a network from the content bundle into the library and logs how it went; true when it is ready.</summary>
    protected bool InitializeNetwork(string asset, ref ftFaceBridge.ftInitCNNParams record, bool segmentation)
    {
        FillNetworkRecord(ref record, segmentation);
        var r = LoadNetwork(FaceContent.LoadBytes(asset), record, segmentation);
        return ReportNetwork(r, segmentation);
    }

    /// <summary>The record's settings for the segmentation or the emotion network, with the weights the load hands over.</summary>
    protected static void FillNetworkRecord(ref ftFaceBridge.ftInitCNNParams record, bool segmentation, IntPtr weights = default, int weightsSize = 0)
    {
        // Any segmentation mode but none: the network's record is the same for each.
        if (segmentation)
            ftFaceBridge.PrepareInitSegmentationParams(ftSegmentationMode.ModeHairSegmentation, ref record, weights, weightsSize);
        else
            ftFaceBridge.PrepareInitFaceEmotionsParams(ref record, weights, weightsSize);
    }

    /// <summary>
    /// Hands the model bytes, with their length, to the library; returns its result. Touches no session state, so it
    /// may run on a worker thread.
    /// </summary>
    protected static int LoadNetwork(byte[]? bytes, ftFaceBridge.ftInitCNNParams record, bool segmentation)
    {
        var handle = bytes is null ? default : GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            // The library reads exactly these bytes, whatever the file's own header claims.
            FillNetworkRecord(ref record, segmentation, handle.IsAllocated ? handle.AddrOfPinnedObject() : IntPtr.Zero, bytes?.Length ?? 0);
            return segmentation ? ftFaceBridge.ftSegmentationInitialize(ref record) : ftFaceBridge.ftFaceInitializeEmotion(ref record);
        }
        finally
        {
            // The library copies what it keeps, so the bytes go as soon as the call returns.
            if (handle.IsAllocated) handle.Free();
        }
    }

    /// <summary>Logs a network load's result; true when the network is ready.</summary>
    protected bool ReportNetwork(int result, bool segmentation)
    {
        if (segmentation)
        {
            if (result > 0) Log.Info("==> (I) -- Segmentation engine Initialized!");
            else Log.Error("==> (E) -- Segmentation engine initialization failed! (" + ftTools.DescribeResult(result) + ")");
        }
        else
        {
            if (result > 0) Log.Info("==> (I) --  Face emotions Initialized!");
            else Log.Error("==> (E) --  Face emotions failed! (" + ftTools.DescribeResult(result) + ")");
        }
        return result > 0;
    }

    private void ReleaseFaceHolders()
    {
        if (m_nonRigidData is null) return;
        foreach (var holder in m_nonRigidData) holder.Dispose();
    }
}
