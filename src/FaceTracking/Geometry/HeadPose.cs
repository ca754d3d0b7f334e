using System.Numerics;

namespace FaceTracking.Geometry;

/// <summary>A rigid pose of the face model in the camera frame (x right, y down, z forward, centimetres): camera point = Rotation · model point + Translation.</summary>
internal struct HeadPose
{
    public Matrix3 Rotation;
    public Vector3 Translation;

    public readonly Vector3 Apply(Vector3 model) => Rotation.Transform(model) + Translation;
}
