using System.Runtime.InteropServices;

namespace ClubModule.FaceTracking.Bridge;

/// <summary>
/// One trackable face: its face record and the four buffers the record points into, each pinned for the holder's life.
/// The buffer sizes are the limits the library must respect: 100 2D points, 800 3D points, 500 triangle indices, 100 key 3D points.
/// </summary>
public sealed class ftFaceObject : IDisposable
{
    public ftFaceBridge.ftNonRigidFaceData m_faceData;
    public float[] m_dataLandmarks2D;
    public GCHandle m_dataLandmarks2DHandle;
    public float[] m_dataLandmarks3D;
    public GCHandle m_dataLandmarks3DHandle;
    public int[] m_dataTriangles;
    public GCHandle m_dataTrianglesHandle;
    public float[] m_dataKeyLandmarks3D;
    public GCHandle m_dataKeyLandmarks3DHandle;

    public ftFaceObject()
    {
        m_dataLandmarks2D = new float[200];
        m_dataLandmarks2DHandle = GCHandle.Alloc(m_dataLandmarks2D, GCHandleType.Pinned);
        m_dataLandmarks3D = new float[2400];
        m_dataLandmarks3DHandle = GCHandle.Alloc(m_dataLandmarks3D, GCHandleType.Pinned);
        m_dataTriangles = new int[500];
        m_dataTrianglesHandle = GCHandle.Alloc(m_dataTriangles, GCHandleType.Pinned);
        m_dataKeyLandmarks3D = new float[300];
        m_dataKeyLandmarks3DHandle = GCHandle.Alloc(m_dataKeyLandmarks3D, GCHandleType.Pinned);

        m_faceData.m_landmarks = m_dataLandmarks2DHandle.AddrOfPinnedObject();
        m_faceData.m_landmarks3D = m_dataLandmarks3DHandle.AddrOfPinnedObject();
        m_faceData.m_triangles = m_dataTrianglesHandle.AddrOfPinnedObject();
        m_faceData.m_keyLandmarks3D = m_dataKeyLandmarks3DHandle.AddrOfPinnedObject();
        m_faceData.m_faceDetected = 0;
        m_faceData.m_facePoseComputed = 0;
    }

    ~ftFaceObject() => Release();

    /// <summary>Releases the four pins; the record's pointers are cleared so nothing can write through them afterwards.</summary>
    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        m_faceData.m_landmarks = m_faceData.m_landmarks3D = m_faceData.m_triangles = m_faceData.m_keyLandmarks3D = IntPtr.Zero;
        Free(ref m_dataLandmarks2DHandle);
        Free(ref m_dataLandmarks3DHandle);
        Free(ref m_dataTrianglesHandle);
        Free(ref m_dataKeyLandmarks3DHandle);
    }

    private static void Free(ref GCHandle handle)
    {
        if (handle.IsAllocated)
            handle.Free();
    }
}
