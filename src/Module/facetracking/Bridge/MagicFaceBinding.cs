/*
 * Routes face-tracking, segmentation, camera and ageing calls to one of two back ends with the
 * same entry points. The choice is made when a binding is built: a non-zero library handle means
 * native, zero means the managed exports behind the Library alias. The forwarding methods test
 * IsNative, then either call through a function pointer obtained from Entry or call the managed
 * method of the same name. Entry caches pointers by slot number, so slot, name and pointer
 * signature must agree in each method. Arguments pass through unchecked, and pointers stay owned
 * by the caller.
 */
using System.Runtime.InteropServices;
using Library = global::FaceTracking.MagicFaceExports;

namespace ClubModule.FaceTracking.Bridge;

/// <summary>
/// The binding of the library's entry points: to the native library "xzimgMagicFace" when one can be loaded,
/// otherwise straight to our own library in FaceTracking (which has no ageing: those calls report nothing done). Native entry points are looked up by name on their first call
/// and the function pointer is kept for the life of the binding.
/// </summary>
internal sealed unsafe class MagicFaceBinding
{
    /// <summary>
    /// Lazy delays Load until Current is first read. Load may return Ours, which is initialised
    /// further down, and static initialisers run in textual order, so calling Load directly here
    /// would store null when no native library is found.
    /// </summary>
    private static readonly Lazy<MagicFaceBinding> Default = new(Load);
    /// <summary>
    /// Zero marks the managed back end; the field is readonly, so a binding cannot change sides
    /// after construction.
    /// </summary>
    private readonly nint _library;
    /// <summary>
    /// Indexed by the slot numbers 0 to 26 used below; zero means not looked up yet. The pointers
    /// lead into _library and are valid only while it stays loaded.
    /// </summary>
    private readonly nint[] _entries = new nint[EntryCount];
    /// <summary>
    /// Counts successful lookups rather than calls: three calls to xzimgMagicFaceReset on a fresh
    /// native binding raise it by one.
    /// </summary>
    private int _lookups;

    /// <summary>
    /// Does no check on the handle, because zero is a legal value here; ForNativeLibrary rejects
    /// zero before it gets this far.
    /// </summary>
    private MagicFaceBinding(nint library) => _library = library;

    /// <summary>The binding the bridge uses, chosen on first use and kept for the process.</summary>
    public static MagicFaceBinding Current => Default.Value;

    /// <summary>True when calls go to a native library rather than to ours.</summary>
    public bool IsNative => _library != 0;

    /// <summary>Entry points looked up in the native library so far.</summary>
    public int Lookups => _lookups;

    /// <summary>A binding to a native library already loaded (tests and tools).</summary>
    public static MagicFaceBinding ForNativeLibrary(nint library) =>
        library != 0 ? new MagicFaceBinding(library) : throw new ArgumentException("No library handle.", nameof(library));

    /// <summary>The binding to our own library.</summary>
    public static MagicFaceBinding Ours { get; } = new(0);

    /// <summary>
    /// TryLoad returns false when the library cannot be found, which turns absence into the managed
    /// fallback instead of an exception. Lazy keeps the result, so a library installed later is not
    /// noticed until the process restarts.
    /// </summary>
    private static MagicFaceBinding Load() =>
        NativeLibrary.TryLoad(Library.LibraryName, typeof(MagicFaceBinding).Assembly, null, out nint handle) ? new MagicFaceBinding(handle) : Ours;

    /// <summary>The native entry point, looked up once; a missing one raises <see cref="EntryPointNotFoundException"/>.</summary>
    private nint Entry(int slot, string name)
    {
        // Once the slot is filled, name is no longer consulted. Two methods sharing a slot would
        // therefore call whichever function was resolved first, with the wrong signature for one
        // of them.
        nint entry = _entries[slot];
        if (entry == 0)
        {
            // GetExport throws when the name is missing, before the count and the slot change. The
            // slot stays zero, so the next call tries again and throws again.
            entry = NativeLibrary.GetExport(_library, name);
            _lookups++;
            _entries[slot] = entry;
        }
        return entry;
    }

    /// <summary>
    /// The address in initParams is handed on as it is; the memory behind it must stay in place for
    /// the whole call.
    /// </summary>
    public int xzimgMagicFaceInitialize(nint initParams)
    {
        if (IsNative)
        {
            // In the function pointer type the last type argument is the return type, so <nint,
            // int> takes one address and returns an int. Nothing checks this against the native
            // function at run time: a wrong type or calling convention corrupts the call instead
            // of raising an error.
            return ((delegate* unmanaged[Cdecl]<nint, int>)Entry(0, "xzimgMagicFaceInitialize"))(initParams);
        }
        return Library.xzimgMagicFaceInitialize(initParams);
    }

    public void xzimgMagicFaceRelease()
    {
        // The return inside this branch stops a native call from falling through and releasing the
        // managed library too. The other void methods with a managed counterpart follow the same
        // pattern.
        if (IsNative)
        {
            ((delegate* unmanaged[Cdecl]<void>)Entry(1, "xzimgMagicFaceRelease"))();
            return;
        }
        Library.xzimgMagicFaceRelease();
    }

    public void xzimgMagicFacePause(int pause)
    {
        if (IsNative)
        {
            ((delegate* unmanaged[Cdecl]<int, void>)Entry(2, "xzimgMagicFacePause"))(pause);
            return;
        }
        Library.xzimgMagicFacePause(pause);
    }

    public void xzimgMagicFaceReset()
    {
        if (IsNative)
        {
            ((delegate* unmanaged[Cdecl]<void>)Entry(3, "xzimgMagicFaceReset"))();
            return;
        }
        Library.xzimgMagicFaceReset();
    }

    /// <summary>
    /// Detection and tracking have identical signatures, so only slots 4 and 5 and their names keep
    /// them apart; swapping them would still compile.
    /// </summary>
    public int xzimgMagicFaceDetectNonRigidFaces2D(nint imageIn, int orientation)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, int>)Entry(4, "xzimgMagicFaceDetectNonRigidFaces2D"))(imageIn, orientation);
        }
        return Library.xzimgMagicFaceDetectNonRigidFaces2D(imageIn, orientation);
    }

    public int xzimgMagicFaceTrackNonRigidFaces(nint imageIn, int orientation)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, int>)Entry(5, "xzimgMagicFaceTrackNonRigidFaces"))(imageIn, orientation);
        }
        return Library.xzimgMagicFaceTrackNonRigidFaces(imageIn, orientation);
    }

    /// <summary>
    /// The index comes first and the address second, the reverse of the image calls, and the
    /// pointer type has to follow that order.
    /// </summary>
    public int xzimgMagicFaceGetFaceData(int idxObject, nint faceData)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<int, nint, int>)Entry(6, "xzimgMagicFaceGetFaceData"))(idxObject, faceData);
        }
        return Library.xzimgMagicFaceGetFaceData(idxObject, faceData);
    }

    /// <summary>
    /// nbVertices is a count passed by value, while nbTriangles is an address, as its nint type
    /// shows.
    /// </summary>
    public int xzimgMagicFace2DTriangulation(nint vertices2D, int nbVertices, nint outTriangles, nint nbTriangles, int fillEyes, int fillMouth)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, nint, nint, int, int, int>)Entry(7, "xzimgMagicFace2DTriangulation"))(vertices2D, nbVertices, outTriangles, nbTriangles, fillEyes, fillMouth);
        }
        return Library.xzimgMagicFace2DTriangulation(vertices2D, nbVertices, outTriangles, nbTriangles, fillEyes, fillMouth);
    }

    /// <summary>
    /// The input size travels by value and the output size by address, so out_contour_size must
    /// point to memory and not hold a number.
    /// </summary>
    public int xzimgMagicFaceRefineContour(nint in_contour, int in_contour_size, nint out_contour, nint out_contour_size)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, nint, nint, int>)Entry(8, "xzimgMagicFaceRefineContour"))(in_contour, in_contour_size, out_contour, out_contour_size);
        }
        return Library.xzimgMagicFaceRefineContour(in_contour, in_contour_size, out_contour, out_contour_size);
    }

    /// <summary>
    /// Takes the contour arguments followed by the triangle ones, eight in all, which gives nine
    /// type arguments with the return type.
    /// </summary>
    public int xzimgMagicFaceRefineContourTriangulate(nint in_contour, int in_contour_size, nint out_contour, nint out_contour_size, nint outTriangles, nint nbTriangles, int fillEyes, int fillMouth)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, nint, nint, nint, nint, int, int, int>)Entry(9, "xzimgMagicFaceRefineContourTriangulate"))(in_contour, in_contour_size, out_contour, out_contour_size, outTriangles, nbTriangles, fillEyes, fillMouth);
        }
        return Library.xzimgMagicFaceRefineContourTriangulate(in_contour, in_contour_size, out_contour, out_contour_size, outTriangles, nbTriangles, fillEyes, fillMouth);
    }

    public int xzimgMagicFaceInitializeEmotion(nint cnnParams)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int>)Entry(10, "xzimgMagicFaceInitializeEmotion"))(cnnParams);
        }
        return Library.xzimgMagicFaceInitializeEmotion(cnnParams);
    }

    /// <summary>
    /// filter must stay a float in the pointer type, since common calling conventions pass
    /// floating-point and integer arguments in different registers.
    /// </summary>
    public int xzimgMagicFaceProcessEmotion(int idxFace, float filter)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<int, float, int>)Entry(11, "xzimgMagicFaceProcessEmotion"))(idxFace, filter);
        }
        return Library.xzimgMagicFaceProcessEmotion(idxFace, filter);
    }

    public int xzimgMagicSegmentationInitialize(nint cnnParams)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int>)Entry(12, "xzimgMagicSegmentationInitialize"))(cnnParams);
        }
        return Library.xzimgMagicSegmentationInitialize(cnnParams);
    }

    /// <summary>
    /// Segmentation has its own release, pause and initialise entry points in slots 12 to 14,
    /// separate from the face ones in slots 0 to 2.
    /// </summary>
    public void xzimgMagicSegmentationRelease()
    {
        if (IsNative)
        {
            ((delegate* unmanaged[Cdecl]<void>)Entry(13, "xzimgMagicSegmentationRelease"))();
            return;
        }
        Library.xzimgMagicSegmentationRelease();
    }

    public void xzimgMagicSegmentationPause(int pause)
    {
        if (IsNative)
        {
            ((delegate* unmanaged[Cdecl]<int, void>)Entry(14, "xzimgMagicSegmentationPause"))(pause);
            return;
        }
        Library.xzimgMagicSegmentationPause(pause);
    }

    public int xzimgMagicSegmentationProcess(nint imageIn, int rotation)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, int>)Entry(15, "xzimgMagicSegmentationProcess"))(imageIn, rotation);
        }
        return Library.xzimgMagicSegmentationProcess(imageIn, rotation);
    }

    /// <summary>
    /// The four components are passed on as plain ints, with no clamping to a colour range.
    /// </summary>
    public void xzimgMagicSegmentationSetColor(int R, int G, int B, int A)
    {
        if (IsNative)
        {
            ((delegate* unmanaged[Cdecl]<int, int, int, int, void>)Entry(16, "xzimgMagicSegmentationSetColor"))(R, G, B, A);
            return;
        }
        Library.xzimgMagicSegmentationSetColor(R, G, B, A);
    }

    public int xzimgMagicSegmentationGetSegmentationImage(nint imageIn, int rotation)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, int>)Entry(17, "xzimgMagicSegmentationGetSegmentationImage"))(imageIn, rotation);
        }
        return Library.xzimgMagicSegmentationGetSegmentationImage(imageIn, rotation);
    }

    /// <summary>
    /// Unlike the other segmentation image calls it takes no rotation, so its pointer type has a
    /// single argument.
    /// </summary>
    public int xzimgMagicSegmentationGetDebugImage(nint imageIn)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int>)Entry(18, "xzimgMagicSegmentationGetDebugImage"))(imageIn);
        }
        return Library.xzimgMagicSegmentationGetDebugImage(imageIn);
    }

    public int xzimgMagicFaceGetNumActionUnits()
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<int>)Entry(19, "xzimgMagicFaceGetNumActionUnits"))();
        }
        return Library.xzimgMagicFaceGetNumActionUnits();
    }

    public int xzimgMagicFaceGetActionUnits(int idxFace, nint actionUnits)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<int, nint, int>)Entry(20, "xzimgMagicFaceGetActionUnits"))(idxFace, actionUnits);
        }
        return Library.xzimgMagicFaceGetActionUnits(idxFace, actionUnits);
    }

    public int xzimgCamera_getCaptureWidth()
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<int>)Entry(21, "xzimgCamera_getCaptureWidth"))();
        }
        return Library.xzimgCamera_getCaptureWidth();
    }

    public int xzimgCamera_getCaptureHeight()
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<int>)Entry(22, "xzimgCamera_getCaptureHeight"))();
        }
        return Library.xzimgCamera_getCaptureHeight();
    }

    /// <summary>
    /// No buffer length goes with rgba_frame, so the caller must provide enough memory for the
    /// frame.
    /// </summary>
    public int xzimgCamera_getImage(nint rgba_frame)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int>)Entry(23, "xzimgCamera_getImage"))(rgba_frame);
        }
        return Library.xzimgCamera_getImage(rgba_frame);
    }

    public int xzimgMagicFaceAgingInitialize()
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<int>)Entry(24, "xzimgMagicFaceAgingInitialize"))();
        }
        // The managed side has no ageing entry point to call, so the answer is a constant and no
        // state changes.
        return 0;
    }

    public int xzimgMagicFaceAgingProcess(nint imageIn, nint faceFeatures2D, int nbFaceFeatures, float coefficient, nint imageOut)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, nint, int, float, nint, int>)Entry(25, "xzimgMagicFaceAgingProcess"))(imageIn, faceFeatures2D, nbFaceFeatures, coefficient, imageOut);
        }
        // The global:: prefix is needed because inside this namespace a bare FaceTracking means
        // ClubModule.FaceTracking. Returning here leaves the memory at imageOut untouched.
        return global::FaceTracking.MagicFaceStatus.NotInitialized;
    }

    /// <summary>
    /// Without a native library there is nothing to free, so the method simply ends.
    /// </summary>
    public void xzimgMagicFaceAgingRelease()
    {
        if (IsNative)
        {
            ((delegate* unmanaged[Cdecl]<void>)Entry(26, "xzimgMagicFaceAgingRelease"))();
            return;
        }
    }

    /// <summary>
    /// Must be one more than the highest slot in use, here 26. A new entry point with slot 27 needs
    /// 28 here, or Entry throws IndexOutOfRangeException on the native path.
    /// </summary>
    private const int EntryCount = 27;
}
