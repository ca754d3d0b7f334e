/*
 * Pins down the memory layout of the records shared with native code and the buffers those records
 * point into. Two data-driven tests compare sizes and field offsets with tables. A third follows
 * the image's flip flag into its argument form and back, and the last checks that a face holder's
 * arrays stay where its record says they are until it is disposed.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ClubModule.FaceTracking.Bridge;
using static ClubModule.FaceTracking.Bridge.ftFaceBridge;

namespace Module.Tests.FaceTracking;

/// <summary>The records are exchanged with a native library, so every size and offset must be exactly the agreed one.</summary>
public class BridgeLayoutTests
{
    /// <summary>
    /// A record's size is its last field's offset plus that field's size, with any padding:
    /// ftNonRigidFaceData ends with m_emotions at 200, and the 32 bytes of ftEmotions make 232.
    /// Change this table together with the offsets below.
    /// </summary>
    public static TheoryData<Type, int> Sizes => new()
    {
        { typeof(ftImage), 32 }, { typeof(ftNonRigidFaceData), 232 }, { typeof(ftInitParams), 48 }, { typeof(ftInitCNNParams), 48 },
        { typeof(ftMatrix3x3), 36 }, { typeof(ftEyesPosition2D), 16 }, { typeof(ftEyesPosition3D), 24 }, { typeof(ftEmotions), 32 },
        { typeof(ftVideoCaptureOptions), 20 }, { typeof(ImageArgument), 32 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void RecordHasItsSize(Type record, int size)
    {
        // Marshal.SizeOf measures the marshalled form and Unsafe.SizeOf the form in managed
        // memory. They can differ, for instance over a bool, which by default takes four bytes
        // marshalled and one in memory, so a record whose address is passed directly needs both to
        // agree.
        Assert.Equal(size, Marshal.SizeOf(record));
        // Unsafe.SizeOf takes its type only as a generic argument, so the method is closed over
        // the record type at run time.
        Assert.Equal(size, (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(record).Invoke(null, null)!);
    }

    /// <summary>
    /// The offsets assume eight-byte pointers. In ftNonRigidFaceData m_matRot starts at 48 and its
    /// 36 bytes lead to 84; m_nbLandmarks at 88 ends at 92, yet the pointer m_landmarks3D starts at
    /// 96 because it is aligned to eight. Inserting or reordering a field shifts the ones behind
    /// it.
    /// </summary>
    public static TheoryData<Type, string, int> Offsets => new()
    {
        { typeof(ftImage), "m_width", 0 }, { typeof(ftImage), "m_height", 4 }, { typeof(ftImage), "m_imageData", 8 },
        { typeof(ftImage), "m_iWStep", 16 }, { typeof(ftImage), "m_colorType", 20 }, { typeof(ftImage), "m_type", 24 },
        { typeof(ftImage), "m_flippedHorizontaly", 28 },
        { typeof(ftNonRigidFaceData), "m_faceDetected", 0 }, { typeof(ftNonRigidFaceData), "m_facePoseComputed", 4 },
        { typeof(ftNonRigidFaceData), "m_position", 8 }, { typeof(ftNonRigidFaceData), "m_euler", 20 },
        { typeof(ftNonRigidFaceData), "m_quatRot", 32 }, { typeof(ftNonRigidFaceData), "m_matRot", 48 },
        { typeof(ftNonRigidFaceData), "m_nbLandmarks3D", 84 }, { typeof(ftNonRigidFaceData), "m_nbLandmarks", 88 },
        { typeof(ftNonRigidFaceData), "m_landmarks3D", 96 }, { typeof(ftNonRigidFaceData), "m_landmarks", 104 },
        { typeof(ftNonRigidFaceData), "m_nbTriangles", 112 }, { typeof(ftNonRigidFaceData), "m_triangles", 120 },
        { typeof(ftNonRigidFaceData), "m_keyLandmarks3D", 128 }, { typeof(ftNonRigidFaceData), "m_eyesPosition2D", 136 },
        { typeof(ftNonRigidFaceData), "m_eyesPosition3D", 152 }, { typeof(ftNonRigidFaceData), "m_eyesCenter3D", 176 },
        { typeof(ftNonRigidFaceData), "m_emotions", 200 },
        { typeof(ftInitParams), "m_3DFacialFeatures", 0 }, { typeof(ftInitParams), "m_processingWidth", 4 },
        { typeof(ftInitParams), "m_processingHeight", 8 }, { typeof(ftInitParams), "m_nbFacialFeatures", 12 },
        { typeof(ftInitParams), "m_nbMaxFaceObjects", 16 }, { typeof(ftInitParams), "m_fovVerticalDegree", 20 },
        { typeof(ftInitParams), "m_trackEyesPositions", 24 }, { typeof(ftInitParams), "m_detectEmotions", 28 },
        { typeof(ftInitParams), "m_faceClassifier", 32 }, { typeof(ftInitParams), "m_faceClassifierSize", 40 },
        { typeof(ftInitCNNParams), "m_inWidth", 0 }, { typeof(ftInitCNNParams), "m_inHeight", 4 }, { typeof(ftInitCNNParams), "m_in_channels", 8 },
        { typeof(ftInitCNNParams), "m_compressionMode", 12 }, { typeof(ftInitCNNParams), "m_netType", 16 }, { typeof(ftInitCNNParams), "m_quantized", 20 },
        { typeof(ftInitCNNParams), "m_num_threads", 24 }, { typeof(ftInitCNNParams), "m_norm", 28 }, { typeof(ftInitCNNParams), "m_rcnnWeight", 32 },
        { typeof(ftInitCNNParams), "m_cnnWeightsSize", 36 }, { typeof(ftInitCNNParams), "m_cnnWeights", 40 },
        { typeof(ftMatrix3x3), "x11", 0 }, { typeof(ftMatrix3x3), "x12", 4 }, { typeof(ftMatrix3x3), "x13", 8 }, { typeof(ftMatrix3x3), "x21", 12 },
        { typeof(ftMatrix3x3), "x22", 16 }, { typeof(ftMatrix3x3), "x23", 20 }, { typeof(ftMatrix3x3), "x31", 24 }, { typeof(ftMatrix3x3), "x32", 28 },
        { typeof(ftMatrix3x3), "x33", 32 },
        { typeof(ftEyesPosition2D), "xLeft", 0 }, { typeof(ftEyesPosition2D), "yLeft", 4 }, { typeof(ftEyesPosition2D), "xRight", 8 },
        { typeof(ftEyesPosition2D), "yRight", 12 },
        { typeof(ftEyesPosition3D), "xLeft", 0 }, { typeof(ftEyesPosition3D), "yLeft", 4 }, { typeof(ftEyesPosition3D), "zLeft", 8 },
        { typeof(ftEyesPosition3D), "xRight", 12 }, { typeof(ftEyesPosition3D), "yRight", 16 }, { typeof(ftEyesPosition3D), "zRight", 20 },
        { typeof(ftEmotions), "neutral", 0 }, { typeof(ftEmotions), "e1", 4 }, { typeof(ftEmotions), "e2", 8 }, { typeof(ftEmotions), "e3", 12 },
        { typeof(ftEmotions), "e4", 16 }, { typeof(ftEmotions), "e5", 20 }, { typeof(ftEmotions), "e6", 24 }, { typeof(ftEmotions), "e7", 28 },
        { typeof(ftVideoCaptureOptions), "m_resolutionMode", 0 }, { typeof(ftVideoCaptureOptions), "m_frontal", 4 },
        { typeof(ftVideoCaptureOptions), "m_focusMode", 8 }, { typeof(ftVideoCaptureOptions), "m_exposureMode", 12 },
        { typeof(ftVideoCaptureOptions), "m_whileBalanceMode", 16 },
    };

    /// <summary>
    /// Marshal.OffsetOf finds the field by name and throws when the record has no such field, so
    /// renaming a field fails here as well as moving it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offsets))]
    public void FieldSitsAtItsOffset(Type record, string field, int offset) =>
        Assert.Equal(offset, (int)Marshal.OffsetOf(record, field));

    /// <summary>
    /// Both directions are covered: true becomes the integer 1 in the argument, and a 0 written
    /// there comes back as false in the caller's record.
    /// </summary>
    [Fact]
    public void FlippedFlagTravelsAsFourBytes()
    {
        var image = new ftImage { m_flippedHorizontaly = true };
        var argument = ImageArgument.From(image);
        Assert.Equal(1, argument.Flipped);
        argument.Flipped = 0;
        argument.CopyTo(ref image);
        Assert.False(image.m_flippedHorizontaly);
    }

    [Fact]
    public void FaceHolderHandsOutItsPinnedBuffers()
    {
        // Each array is paired with the pointer the record holds for it and the expected length.
        // The 2D buffer stores x and y side by side, so its 200 floats have room for 100 points.
        var holder = new ftFaceObject();
        (float[] Buffer, IntPtr Pointer, int Length)[] floats =
        [
            (holder.m_dataLandmarks2D, holder.m_faceData.m_landmarks, 200),
            (holder.m_dataLandmarks3D, holder.m_faceData.m_landmarks3D, 2400),
            (holder.m_dataKeyLandmarks3D, holder.m_faceData.m_keyLandmarks3D, 300),
        ];
        // A compacting collection may move arrays that are not pinned. Forcing one before the
        // comparison gives a missing pin the chance to show up as a changed address.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        foreach (var (buffer, pointer, length) in floats)
        {
            Assert.Equal(length, buffer.Length);
            // This call returns the array's present address without pinning it, so equality means
            // the stored pointer still leads to the same array.
            Assert.Equal(Marshal.UnsafeAddrOfPinnedArrayElement(buffer, 0), pointer);
            Assert.All(buffer, v => Assert.Equal(0, v));
        }
        Assert.Equal(500, holder.m_dataTriangles.Length);
        Assert.Equal(Marshal.UnsafeAddrOfPinnedArrayElement(holder.m_dataTriangles, 0), holder.m_faceData.m_triangles);
        // A new holder must report no face, so that reading it before the first tracked frame does
        // not yield a false detection.
        Assert.Equal(0, holder.m_faceData.m_faceDetected);
        Assert.Equal(0, holder.m_faceData.m_facePoseComputed);
        Assert.True(holder.m_dataLandmarks2DHandle.IsAllocated && holder.m_dataTrianglesHandle.IsAllocated);

        holder.Dispose();
        // A handle left allocated would keep its array pinned and alive after the holder is gone.
        Assert.False(holder.m_dataLandmarks2DHandle.IsAllocated || holder.m_dataLandmarks3DHandle.IsAllocated
            || holder.m_dataTrianglesHandle.IsAllocated || holder.m_dataKeyLandmarks3DHandle.IsAllocated);
        // Once unpinned, the array may move or be collected, so the old address must not stay in
        // the record.
        Assert.Equal(IntPtr.Zero, holder.m_faceData.m_landmarks);
    }
}
