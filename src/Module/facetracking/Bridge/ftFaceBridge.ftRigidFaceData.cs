/*
 * Groups a detection flag, position, Euler angles and quaternion in declaration order: 4 + 12 + 12
 * + 16 = 44 bytes.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace ClubModule.FaceTracking.Bridge;

public static partial class ftFaceBridge
{
    /// <summary>A rigid face (declared, not used).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ftRigidFaceData
    {
        public int m_faceDetected;
        public Vector3 m_position;
        public Vector3 m_euler;
        public Quaternion m_quatRot;
    }
}
