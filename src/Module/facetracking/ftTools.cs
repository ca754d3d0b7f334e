using System.Numerics;
using ClubModule.FaceTracking.Bridge;

namespace ClubModule.FaceTracking;

/// <summary>Orientation codes, field-of-view conversions, double-tap detection and face placement, shared by the session and the plane.</summary>
public static class ftTools
{
    /// <summary>The orientation code for the tracker from the device's pose; the first argument is not used.</summary>
    public static int GetDeviceCurrentOrientation(ftOrientationMode captureDeviceOrientation, bool isFrontalCamera) =>
        DeviceCode(Game.Current.Platform.DeviceOrientation, isFrontalCamera);

    /// <summary>The code the face placement turns by, from the screen's orientation; the argument is not used.</summary>
    public static int GetRenderOrientation(bool isFrontalCamera) => RenderCode(Game.Current.Platform.ScreenOrientation);

    /// <summary>The code the camera image is turned by, from the screen's orientation; the arguments are not used.</summary>
    public static int GetVideoOrientation(bool useNativeCamera, bool isFrontalCamera) => VideoCode(Game.Current.Platform.ScreenOrientation);

    internal static int DeviceCode(DeviceOrientation device, bool isFrontalCamera) => device switch
    {
        DeviceOrientation.Portrait => isFrontalCamera ? 1 : 3,
        DeviceOrientation.PortraitUpsideDown => isFrontalCamera ? 3 : 1,
        DeviceOrientation.LandscapeLeft => 0,
        DeviceOrientation.LandscapeRight => 2,
        _ => 1,
    };

    internal static int RenderCode(ScreenOrientation screen) => screen switch
    {
        ScreenOrientation.LandscapeRight => 0,
        ScreenOrientation.Portrait => 3,
        ScreenOrientation.LandscapeLeft => 2,
        _ => 1,
    };

    internal static int VideoCode(ScreenOrientation screen) => screen switch
    {
        ScreenOrientation.LandscapeRight => 2,
        ScreenOrientation.Portrait => 1,
        ScreenOrientation.LandscapeLeft => 0,
        _ => 3,
    };

    /// <summary>True when the screen is portrait or portrait upside down.</summary>
    internal static bool IsPortrait(ScreenOrientation screen) => screen is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    public static float ConvertToRadian(float degrees) => degrees * 0.017453292f;
    public static double ConvertToRadian(double degrees) => degrees * 0.017453292519943295;
    public static float ConvertToDegree(float radians) => radians * 57.295776f;
    public static double ConvertToDegree(double radians) => radians * 57.29577951308232;

    public static double ConvertHorizontalFovToVerticalFov(double radianAngle, double aspectRatio) =>
        2 * Math.Atan(Math.Tan(radianAngle / 2) / aspectRatio);

    public static double ConvertVerticalFovToHorizontalFov(double radianAngle, double aspectRatio) =>
        2 * Math.Atan(Math.Tan(radianAngle / 2) * aspectRatio);

    /// <summary>Degrees in and out: 2·atan(tan(d/2) · aspectRatio).</summary>
    public static double ConvertFov(double degreeAngle, double aspectRatio) =>
        ConvertToDegree(2 * Math.Atan(Math.Tan(ConvertToRadian(degreeAngle) / 2) * aspectRatio));

    /// <summary>Degrees in and out: 2·atan((video_ar / screen_ar) · tan(d/2)).</summary>
    public static float ConvertFov(float fox_video_degree, float video_ar, float screen_ar) =>
        (float)ConvertToDegree(2 * Math.Atan(video_ar / screen_ar * Math.Tan(ConvertToRadian((double)fox_video_degree) / 2)));

    /// <summary>One touch, just begun, less than a second and 10 pixels after the one before.</summary>
    public static bool IsDoubleTap() => IsDoubleTap(Game.Current.Input.Touches);

    internal static bool IsDoubleTap(IReadOnlyList<Touch> touches)
    {
        if (touches.Count != 1) return false;
        var touch = touches[0];
        return touch.Phase == TouchPhase.Began && touch.DeltaTime > 0 && touch.DeltaTime < 1.0f && touch.DeltaPosition.Length() < 10f;
    }

    /// <summary>A texture decoded from a picture file, or null when there is no such file.</summary>
    public static Texture? LoadPNG(string filePath) => File.Exists(filePath) ? Texture.Load(filePath) : null;

    /// <summary>
    /// Puts an object where the tracked face is, in the rendering camera's frame (x right, y up, z forward): the pose
    /// is turned by the screen's orientation and mirrored with the image. The front-camera flag does not change the result.
    /// </summary>
    public static void UpdateObjectPosition(in ftFaceBridge.ftNonRigidFaceData face, SceneObject renderObject, float planeScale, bool mirror, bool isFrontal = false)
    {
        var a = RenderAngle(GetRenderOrientation(isFrontal));
        var (position, rotation) = Placement(face.m_position, face.m_euler, a, mirror);
        var t = renderObject.Transform;
        t.SetLocalPose(position, rotation);
        t.LocalScale = new Vector3(planeScale, planeScale, planeScale);
    }

    /// <summary>Degrees the placement turns about z for a render orientation code.</summary>
    internal static float RenderAngle(int renderCode) => renderCode switch
    {
        1 => 90f,
        2 => 0f,
        3 => -90f,
        _ => 180f,
    };

    internal static (Vector3 Position, Quaternion Rotation) Placement(Vector3 facePosition, Vector3 faceEuler, float angleDegrees, bool mirror)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ConvertToRadian(angleDegrees));
        var p = new Vector3(mirror ? -facePosition.X : facePosition.X, -facePosition.Y, facePosition.Z);
        var e = Rotations.Euler(faceEuler);
        if (mirror) e = new Quaternion(e.X, -e.Y, -e.Z, e.W);
        return (Vector3.Transform(p, q), q * e);
    }

    /// <summary>Enables or disables every renderer under an object (itself included).</summary>
    internal static void SetRenderersEnabled(List<Renderer> renderers, bool enabled)
    {
        for (var i = 0; i < renderers.Count; i++)
            if (renderers[i].Enabled != enabled) renderers[i].Enabled = enabled;
    }

    internal static List<Renderer> RenderersUnder(SceneObject sceneObject) => sceneObject.GetBehavioursInChildren<Renderer>(includeInactive: true);

    /// <summary>A library result code in words, for the log.</summary>
    internal static string DescribeResult(int result) => result switch
    {
        > 0 => "ready",
        global::FaceTracking.FaceTrackerStatus.BadModel => "damaged model file",
        global::FaceTracking.FaceTrackerStatus.NullPointer => "no model file",
        global::FaceTracking.FaceTrackerStatus.BadSize => "model file of no length or bad sizes",
        global::FaceTracking.FaceTrackerStatus.NotInitialized => "tracker not initialised",
        _ => "library code " + result,
    };
}
