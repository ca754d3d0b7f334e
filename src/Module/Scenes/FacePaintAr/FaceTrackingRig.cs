using System.Numerics;
using ClubModule.FaceTracking;

namespace ClubModule.Scenes;

/// <summary>
/// The camera, the tracking session and the face layer of a face-paint scene: the rendering camera at the origin,
/// the session on the object that shows the camera image, one face layer and the custom object that follows the
/// head. The AR and medals scenes build it the same way.
/// </summary>
public sealed class FaceTrackingRig
{
    /// <summary>Faces tracked at once: enough for a group in front of the camera.</summary>
    public const int MaxFaces = 6;

    private FaceTrackingRig(Camera camera, ftFace3D session, SceneObject faceLayer, SceneObject customObject)
    {
        Camera = camera;
        Session = session;
        FaceLayer = faceLayer;
        CustomObject = customObject;
    }

    public Camera Camera { get; }
    public ftFace3D Session { get; }

    /// <summary>The pivot of the first face layer, deformed to the face; its material's main texture is the paint.</summary>
    public SceneObject FaceLayer { get; }

    /// <summary>The object placed on the head (the helmet, or whatever the scene hangs on it).</summary>
    public SceneObject CustomObject { get; }

    /// <summary>
    /// Builds the rig. The desktop's camera faces the user, so it is the front camera, mirrored; the image is fitted to
    /// the window's height (the window starts portrait) and fitted again to cover it whenever its shape changes.
    /// </summary>
    public static FaceTrackingRig Build(string customObjectName = "HelmetModel", string faceLayerName = "FaceLayer")
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddBehaviour<Camera>();
        // Tracker units are centimetres: a face sits 20 to 150 cm away.
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 5000f;
        camera.SkyboxColor = Color.Black;

        var faceLayer = new SceneObject(faceLayerName);
        var layerRenderer = faceLayer.AddBehaviour<MeshRenderer>();
        layerRenderer.Material = new Material(Shader.Transparent, "face paint");

        var customObject = new SceneObject(customObjectName);
        customObject.Transform.LocalPosition = new Vector3(0, 0, 60);

        var sessionObject = new SceneObject("FaceTracking");
        var session = sessionObject.AddBehaviour<ftFace3D>();
        var p = session.m_videoParameters;
        p.useNativeCapture = !FacePaintArSettings.UseEngineCamera;
        p.videoCaptureIndex = -1;
        p.videoCaptureMode = 2;
        p.UseFrontal = true;
        p.MirrorVideo = true;
        p.videoPlaneFittingMode = ftVideoPlaneFittingMode.FitScreenVertically;
        p.VideoPlaneScale = 1f;
        p.CameraVerticalFOV = 50f;
        // More faces than layers: in a group the face the window shows is found among them, and it carries the content.
        session.m_nbMaxFaces = MaxFaces;
        session.m_faceDetection = true;
        session.m_display3DObjects = true;
        session.m_display2DContour = true;
        session.m_segmentationMode = ftSegmentationMode.ModeNone;
        session.m_detectEmotion = FacePaintArSettings.ShowTrackingDebug;
        session.m_displayActionUnits = FacePaintArSettings.ShowTrackingDebug;
        session.m_trackEyesPositions = FacePaintArSettings.ShowTrackingDebug;
        session.m_renderedFaceObjects.Add(new ftObjectPivotLink { m_renderPivot = faceLayer, m_renderMode = ftRenderMode.NonRigidFace });
        session.m_custom3DObject = customObject;
        session.m_segmentationTints = FacePaintArSettings.HairDyeTints;
        return new FaceTrackingRig(camera, session, faceLayer, customObject);
    }
}
