using System.Numerics;
using System.Runtime.InteropServices;

namespace ClubModule.FaceTracking.Bridge;

public static partial class ftFaceBridge
{
    /// <summary>One face as the library reports it (232 bytes); its four pointers lead to the holder's buffers.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 232)]
    public struct ftNonRigidFaceData
    {
        /// <summary>1 or more: the face is present this frame.</summary>
        [FieldOffset(0)] public int m_faceDetected;
        /// <summary>The pose was computed.</summary>
        [FieldOffset(4)] public int m_facePoseComputed;
        /// <summary>Face position in the camera frame.</summary>
        [FieldOffset(8)] public Vector3 m_position;
        /// <summary>Face rotation as Euler angles in degrees.</summary>
        [FieldOffset(20)] public Vector3 m_euler;
        /// <summary>Rotation as a quaternion (x, y, z, w).</summary>
        [FieldOffset(32)] public Quaternion m_quatRot;
        /// <summary>Rotation as a matrix.</summary>
        [FieldOffset(48)] public ftMatrix3x3 m_matRot;
        /// <summary>Number of 3D landmarks written.</summary>
        [FieldOffset(84)] public int m_nbLandmarks3D;
        /// <summary>Number of 2D landmarks written.</summary>
        [FieldOffset(88)] public int m_nbLandmarks;
        /// <summary>Buffer of x, y, z floats.</summary>
        [FieldOffset(96)] public IntPtr m_landmarks3D;
        /// <summary>Buffer of x, y floats, in processing-resolution pixels.</summary>
        [FieldOffset(104)] public IntPtr m_landmarks;
        /// <summary>Count belonging to <see cref="m_triangles"/>.</summary>
        [FieldOffset(112)] public int m_nbTriangles;
        /// <summary>Buffer of int triangle indices.</summary>
        [FieldOffset(120)] public IntPtr m_triangles;
        /// <summary>Buffer of key 3D landmarks.</summary>
        [FieldOffset(128)] public IntPtr m_keyLandmarks3D;
        /// <summary>Eye positions in the image.</summary>
        [FieldOffset(136)] public ftEyesPosition2D m_eyesPosition2D;
        /// <summary>Eye positions in 3D.</summary>
        [FieldOffset(152)] public ftEyesPosition3D m_eyesPosition3D;
        /// <summary>Eye centres in 3D.</summary>
        [FieldOffset(176)] public ftEyesPosition3D m_eyesCenter3D;
        /// <summary>Emotion scores.</summary>
        [FieldOffset(200)] public ftEmotions m_emotions;
    }
}
