using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ClubModule.FaceTracking.Bridge;
using static ClubModule.FaceTracking.Bridge.xmgMagicFaceBridge;

namespace Module.Tests.FaceTracking;

/// <summary>The records are exchanged with a native library, so every size and offset must be exactly the agreed one.</summary>
public class BridgeLayoutTests
{
    public static TheoryData<Type, int> Sizes => new()
    {
        { typeof(xmgImage), 32 }, { typeof(xmgNonRigidFaceData), 232 }, { typeof(xmgInitParams), 40 }, { typeof(xmgInitCNNParams), 48 },
        { typeof(xmgMatrix3x3), 36 }, { typeof(xmgEyesPosition2D), 16 }, { typeof(xmgEyesPosition3D), 24 }, { typeof(xmgEmotions), 32 },
        { typeof(xmgVideoCaptureOptions), 20 }, { typeof(ImageArgument), 32 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void RecordHasItsSize(Type record, int size)
    {
        Assert.Equal(size, Marshal.SizeOf(record));
        Assert.Equal(size, (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(record).Invoke(null, null)!);
    }

    public static TheoryData<Type, string, int> Offsets => new()
    {
        { typeof(xmgImage), "m_width", 0 }, { typeof(xmgImage), "m_height", 4 }, { typeof(xmgImage), "m_imageData", 8 },
        { typeof(xmgImage), "m_iWStep", 16 }, { typeof(xmgImage), "m_colorType", 20 }, { typeof(xmgImage), "m_type", 24 },
        { typeof(xmgImage), "m_flippedHorizontaly", 28 },
        { typeof(xmgNonRigidFaceData), "m_faceDetected", 0 }, { typeof(xmgNonRigidFaceData), "m_facePoseComputed", 4 },
        { typeof(xmgNonRigidFaceData), "m_position", 8 }, { typeof(xmgNonRigidFaceData), "m_euler", 20 },
        { typeof(xmgNonRigidFaceData), "m_quatRot", 32 }, { typeof(xmgNonRigidFaceData), "m_matRot", 48 },
        { typeof(xmgNonRigidFaceData), "m_nbLandmarks3D", 84 }, { typeof(xmgNonRigidFaceData), "m_nbLandmarks", 88 },
        { typeof(xmgNonRigidFaceData), "m_landmarks3D", 96 }, { typeof(xmgNonRigidFaceData), "m_landmarks", 104 },
        { typeof(xmgNonRigidFaceData), "m_nbTriangles", 112 }, { typeof(xmgNonRigidFaceData), "m_triangles", 120 },
        { typeof(xmgNonRigidFaceData), "m_keyLandmarks3D", 128 }, { typeof(xmgNonRigidFaceData), "m_eyesPosition2D", 136 },
        { typeof(xmgNonRigidFaceData), "m_eyesPosition3D", 152 }, { typeof(xmgNonRigidFaceData), "m_eyesCenter3D", 176 },
        { typeof(xmgNonRigidFaceData), "m_emotions", 200 },
        { typeof(xmgInitParams), "m_3DFacialFeatures", 0 }, { typeof(xmgInitParams), "m_processingWidth", 4 },
        { typeof(xmgInitParams), "m_processingHeight", 8 }, { typeof(xmgInitParams), "m_nbFacialFeatures", 12 },
        { typeof(xmgInitParams), "m_nbMaxFaceObjects", 16 }, { typeof(xmgInitParams), "m_fovVerticalDegree", 20 },
        { typeof(xmgInitParams), "m_trackEyesPositions", 24 }, { typeof(xmgInitParams), "m_detectEmotions", 28 },
        { typeof(xmgInitParams), "m_faceClassifier", 32 },
        { typeof(xmgInitCNNParams), "m_inWidth", 0 }, { typeof(xmgInitCNNParams), "m_inHeight", 4 }, { typeof(xmgInitCNNParams), "m_in_channels", 8 },
        { typeof(xmgInitCNNParams), "m_compressionMode", 12 }, { typeof(xmgInitCNNParams), "m_netType", 16 }, { typeof(xmgInitCNNParams), "m_quantized", 20 },
        { typeof(xmgInitCNNParams), "m_num_threads", 24 }, { typeof(xmgInitCNNParams), "m_norm", 28 }, { typeof(xmgInitCNNParams), "m_rcnnWeight", 32 },
        { typeof(xmgInitCNNParams), "m_cnnWeightsSize", 36 }, { typeof(xmgInitCNNParams), "m_cnnWeights", 40 },
        { typeof(xmgMatrix3x3), "x11", 0 }, { typeof(xmgMatrix3x3), "x12", 4 }, { typeof(xmgMatrix3x3), "x13", 8 }, { typeof(xmgMatrix3x3), "x21", 12 },
        { typeof(xmgMatrix3x3), "x22", 16 }, { typeof(xmgMatrix3x3), "x23", 20 }, { typeof(xmgMatrix3x3), "x31", 24 }, { typeof(xmgMatrix3x3), "x32", 28 },
        { typeof(xmgMatrix3x3), "x33", 32 },
        { typeof(xmgEyesPosition2D), "xLeft", 0 }, { typeof(xmgEyesPosition2D), "yLeft", 4 }, { typeof(xmgEyesPosition2D), "xRight", 8 },
        { typeof(xmgEyesPosition2D), "yRight", 12 },
        { typeof(xmgEyesPosition3D), "xLeft", 0 }, { typeof(xmgEyesPosition3D), "yLeft", 4 }, { typeof(xmgEyesPosition3D), "zLeft", 8 },
        { typeof(xmgEyesPosition3D), "xRight", 12 }, { typeof(xmgEyesPosition3D), "yRight", 16 }, { typeof(xmgEyesPosition3D), "zRight", 20 },
        { typeof(xmgEmotions), "neutral", 0 }, { typeof(xmgEmotions), "e1", 4 }, { typeof(xmgEmotions), "e2", 8 }, { typeof(xmgEmotions), "e3", 12 },
        { typeof(xmgEmotions), "e4", 16 }, { typeof(xmgEmotions), "e5", 20 }, { typeof(xmgEmotions), "e6", 24 }, { typeof(xmgEmotions), "e7", 28 },
        { typeof(xmgVideoCaptureOptions), "m_resolutionMode", 0 }, { typeof(xmgVideoCaptureOptions), "m_frontal", 4 },
        { typeof(xmgVideoCaptureOptions), "m_focusMode", 8 }, { typeof(xmgVideoCaptureOptions), "m_exposureMode", 12 },
        { typeof(xmgVideoCaptureOptions), "m_whileBalanceMode", 16 },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void FieldSitsAtItsOffset(Type record, string field, int offset) =>
        Assert.Equal(offset, (int)Marshal.OffsetOf(record, field));

    [Fact]
    public void FlippedFlagTravelsAsFourBytes()
    {
        var image = new xmgImage { m_flippedHorizontaly = true };
        var argument = ImageArgument.From(image);
        Assert.Equal(1, argument.Flipped);
        argument.Flipped = 0;
        argument.CopyTo(ref image);
        Assert.False(image.m_flippedHorizontaly);
    }

    [Fact]
    public void FaceHolderHandsOutItsPinnedBuffers()
    {
        var holder = new xmgMagicFaceObject();
        (float[] Buffer, IntPtr Pointer, int Length)[] floats =
        [
            (holder.m_dataLandmarks2D, holder.m_faceData.m_landmarks, 200),
            (holder.m_dataLandmarks3D, holder.m_faceData.m_landmarks3D, 2400),
            (holder.m_dataKeyLandmarks3D, holder.m_faceData.m_keyLandmarks3D, 300),
        ];
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        foreach (var (buffer, pointer, length) in floats)
        {
            Assert.Equal(length, buffer.Length);
            Assert.Equal(Marshal.UnsafeAddrOfPinnedArrayElement(buffer, 0), pointer);
            Assert.All(buffer, v => Assert.Equal(0, v));
        }
        Assert.Equal(500, holder.m_dataTriangles.Length);
        Assert.Equal(Marshal.UnsafeAddrOfPinnedArrayElement(holder.m_dataTriangles, 0), holder.m_faceData.m_triangles);
        Assert.Equal(0, holder.m_faceData.m_faceDetected);
        Assert.Equal(0, holder.m_faceData.m_facePoseComputed);
        Assert.True(holder.m_dataLandmarks2DHandle.IsAllocated && holder.m_dataTrianglesHandle.IsAllocated);

        holder.Dispose();
        Assert.False(holder.m_dataLandmarks2DHandle.IsAllocated || holder.m_dataLandmarks3DHandle.IsAllocated
            || holder.m_dataTrianglesHandle.IsAllocated || holder.m_dataKeyLandmarks3DHandle.IsAllocated);
        Assert.Equal(IntPtr.Zero, holder.m_faceData.m_landmarks);
    }
}
