/*
 * Forwards face tracking, segmentation, camera and ageing calls to one of two targets, chosen by
 * whether the library handle is zero. With a handle, a method gets the function's address from
 * Entry under its own slot number and calls it through an unmanaged cdecl pointer. Without one it
 * calls the managed exports with the same arguments, except for ageing, which answers by itself.
 * Arguments and return codes pass through unchanged, so callers handle the same raw pointers and
 * status values on both routes. A new entry point needs a free slot, a raised EntryCount and a
 * delegate type that matches the native signature.
 */
using System.Runtime.InteropServices;
using Library = global::FaceTracking.FaceTrackerExports;

namespace ClubModule.FaceTracking.Bridge;

/// <summary>
/// The binding of the library's entry points: to the native library "facetracker" when one can be loaded,
/// otherwise straight to our own library in FaceTracking (which has no ageing: those calls report nothing done). Native entry points are looked up by name on their first call
/// and the function pointer is kept for the life of the binding.
/// </summary>
internal sealed unsafe class FaceTrackerBinding
{
    /// <summary>
    /// Lazy does more than save work here. Static fields are initialised in the order they are
    /// written, so Ours, declared further down, is still null at this point; Load may return it
    /// only because it runs later, when Current is first read.
    /// </summary>
    private static readonly Lazy<FaceTrackerBinding> Default = new(Load);
    /// <summary>
    /// Zero means there is no native library and selects the managed route in each method.
    /// </summary>
    private readonly nint _library;
    /// <summary>
    /// One address per slot, zero until the slot's first successful lookup. The addresses belong to
    /// this binding's library, so the array is per instance and not static.
    /// </summary>
    private readonly nint[] _entries = new nint[EntryCount];
    private int _lookups;

    private FaceTrackerBinding(nint library) => _library = library;

    /// <summary>The binding the bridge uses, chosen on first use and kept for the process.</summary>
    public static FaceTrackerBinding Current => Default.Value;

    /// <summary>True when calls go to a native library rather than to ours.</summary>
    public bool IsNative => _library != 0;

    /// <summary>Entry points looked up in the native library so far.</summary>
    public int Lookups => _lookups;

    /// <summary>A binding to a native library already loaded (tests and tools).</summary>
    public static FaceTrackerBinding ForNativeLibrary(nint library) =>
        library != 0 ? new FaceTrackerBinding(library) : throw new ArgumentException("No library handle.", nameof(library));

    /// <summary>The binding to our own library.</summary>
    public static FaceTrackerBinding Ours { get; } = new(0);

    /// <summary>
    /// TryLoad reports failure by returning false, so a machine without the native library falls
    /// back to Ours without an exception. The null search path leaves the probing to the runtime's
    /// defaults for this assembly. This class does not unload the handle, which keeps the cached
    /// addresses valid.
    /// </summary>
    private static FaceTrackerBinding Load() =>
        NativeLibrary.TryLoad(Library.LibraryName, typeof(FaceTrackerBinding).Assembly, null, out nint handle) ? new FaceTrackerBinding(handle) : Ours;

    /// <summary>The native entry point, looked up once; a missing one raises <see cref="EntryPointNotFoundException"/>.</summary>
    private nint Entry(int slot, string name)
    {
        // Each slot must belong to one name only. The name is used just for the first lookup, so a
        // second function sharing slot 4 would get the address cached for the first and be called
        // with the wrong signature.
        nint entry = _entries[slot];
        if (entry == 0)
        {
            // GetExport throws before the count and the slot are touched, so a missing function
            // stays at zero and is looked up again on the next call. There is no fallback to the
            // managed library for a single function.
            entry = NativeLibrary.GetExport(_library, name);
            _lookups++;
            _entries[slot] = entry;
        }
        return entry;
    }

    /// <summary>
    /// The pattern of the methods below: the last type in the delegate list is the return type, the
    /// ones before it are the parameters in order. The cast is unchecked, so a type that differs
    /// from the native function compiles and goes wrong only when called. The pointer is handed on
    /// as it is; the caller must keep its memory valid and unmoved during the call.
    /// </summary>
    public int ftFaceInitialize(nint initParams)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int>)Entry(0, "ftFaceInitialize"))(initParams);
        }
        return Library.ftFaceInitialize(initParams);
    }

    /// <summary>
    /// Only the library's own release function runs. The library stays loaded and the cached
    /// addresses remain usable for a later ftFaceInitialize.
    /// </summary>
    public void ftFaceRelease()
    {
        if (IsNative)
        {
            ((delegate* unmanaged[Cdecl]<void>)Entry(1, "ftFaceRelease"))();
            return;
        }
        Library.ftFaceRelease();
    }

    public void ftFacePause(int pause)
    {
        if (IsNative)
        {
            ((delegate* unmanaged[Cdecl]<int, void>)Entry(2, "ftFacePause"))(pause);
            return;
        }
        Library.ftFacePause(pause);
    }

    public void ftFaceReset()
    {
        if (IsNative)
        {
            ((delegate* unmanaged[Cdecl]<void>)Entry(3, "ftFaceReset"))();
            return;
        }
        Library.ftFaceReset();
    }

    public int ftFaceDetectNonRigidFaces2D(nint imageIn, int orientation)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, int>)Entry(4, "ftFaceDetectNonRigidFaces2D"))(imageIn, orientation);
        }
        return Library.ftFaceDetectNonRigidFaces2D(imageIn, orientation);
    }

    public int ftFaceTrackNonRigidFaces(nint imageIn, int orientation)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, int>)Entry(5, "ftFaceTrackNonRigidFaces"))(imageIn, orientation);
        }
        return Library.ftFaceTrackNonRigidFaces(imageIn, orientation);
    }

    public int ftFaceGetFaceData(int idxObject, nint faceData)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<int, nint, int>)Entry(6, "ftFaceGetFaceData"))(idxObject, faceData);
        }
        return Library.ftFaceGetFaceData(idxObject, faceData);
    }

    /// <summary>
    /// The vertex count goes in by value, while nbTriangles is an address like outTriangles. The
    /// two fill switches are ints because a C int has four bytes and a C# bool one.
    /// </summary>
    public int ftFace2DTriangulation(nint vertices2D, int nbVertices, nint outTriangles, nint nbTriangles, int fillEyes, int fillMouth)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, nint, nint, int, int, int>)Entry(7, "ftFace2DTriangulation"))(vertices2D, nbVertices, outTriangles, nbTriangles, fillEyes, fillMouth);
        }
        return Library.ftFace2DTriangulation(vertices2D, nbVertices, outTriangles, nbTriangles, fillEyes, fillMouth);
    }

    /// <summary>
    /// The two sizes differ in kind: in_contour_size is a value, out_contour_size an address.
    /// </summary>
    public int ftFaceRefineContour(nint in_contour, int in_contour_size, nint out_contour, nint out_contour_size)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, nint, nint, int>)Entry(8, "ftFaceRefineContour"))(in_contour, in_contour_size, out_contour, out_contour_size);
        }
        return Library.ftFaceRefineContour(in_contour, in_contour_size, out_contour, out_contour_size);
    }

    public int ftFaceRefineContourTriangulate(nint in_contour, int in_contour_size, nint out_contour, nint out_contour_size, nint outTriangles, nint nbTriangles, int fillEyes, int fillMouth)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, nint, nint, nint, nint, int, int, int>)Entry(9, "ftFaceRefineContourTriangulate"))(in_contour, in_contour_size, out_contour, out_contour_size, outTriangles, nbTriangles, fillEyes, fillMouth);
        }
        return Library.ftFaceRefineContourTriangulate(in_contour, in_contour_size, out_contour, out_contour_size, outTriangles, nbTriangles, fillEyes, fillMouth);
    }

    public int ftFaceInitializeEmotion(nint cnnParams)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int>)Entry(10, "ftFaceInitializeEmotion"))(cnnParams);
        }
        return Library.ftFaceInitializeEmotion(cnnParams);
    }

    /// <summary>
    /// The filter must stay a float in the delegate type as well, since common calling conventions
    /// pass floating-point and integer arguments in different registers.
    /// </summary>
    public int ftFaceProcessEmotion(int idxFace, float filter)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<int, float, int>)Entry(11, "ftFaceProcessEmotion"))(idxFace, filter);
        }
        return Library.ftFaceProcessEmotion(idxFace, filter);
    }

    public int ftSegmentationInitialize(nint cnnParams)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int>)Entry(12, "ftSegmentationInitialize"))(cnnParams);
        }
        return Library.ftSegmentationInitialize(cnnParams);
    }

    public void ftSegmentationRelease()
    {
        if (IsNative)
        {
            ((delegate* unmanaged[Cdecl]<void>)Entry(13, "ftSegmentationRelease"))();
            return;
        }
        Library.ftSegmentationRelease();
    }

    public void ftSegmentationPause(int pause)
    {
        if (IsNative)
        {
            ((delegate* unmanaged[Cdecl]<int, void>)Entry(14, "ftSegmentationPause"))(pause);
            return;
        }
        Library.ftSegmentationPause(pause);
    }

    public int ftSegmentationProcess(nint imageIn, int rotation)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, int>)Entry(15, "ftSegmentationProcess"))(imageIn, rotation);
        }
        return Library.ftSegmentationProcess(imageIn, rotation);
    }

    public void ftSegmentationSetColor(int R, int G, int B, int A)
    {
        if (IsNative)
        {
            ((delegate* unmanaged[Cdecl]<int, int, int, int, void>)Entry(16, "ftSegmentationSetColor"))(R, G, B, A);
            return;
        }
        Library.ftSegmentationSetColor(R, G, B, A);
    }

    public int ftSegmentationGetSegmentationImage(nint imageIn, int rotation)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int, int>)Entry(17, "ftSegmentationGetSegmentationImage"))(imageIn, rotation);
        }
        return Library.ftSegmentationGetSegmentationImage(imageIn, rotation);
    }

    public int ftSegmentationGetDebugImage(nint imageIn)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int>)Entry(18, "ftSegmentationGetDebugImage"))(imageIn);
        }
        return Library.ftSegmentationGetDebugImage(imageIn);
    }

    public int ftFaceGetNumActionUnits()
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<int>)Entry(19, "ftFaceGetNumActionUnits"))();
        }
        return Library.ftFaceGetNumActionUnits();
    }

    public int ftFaceGetActionUnits(int idxFace, nint actionUnits)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<int, nint, int>)Entry(20, "ftFaceGetActionUnits"))(idxFace, actionUnits);
        }
        return Library.ftFaceGetActionUnits(idxFace, actionUnits);
    }

    public int ftCamera_getCaptureWidth()
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<int>)Entry(21, "ftCamera_getCaptureWidth"))();
        }
        return Library.ftCamera_getCaptureWidth();
    }

    public int ftCamera_getCaptureHeight()
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<int>)Entry(22, "ftCamera_getCaptureHeight"))();
        }
        return Library.ftCamera_getCaptureHeight();
    }

    public int ftCamera_getImage(nint rgba_frame)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, int>)Entry(23, "ftCamera_getImage"))(rgba_frame);
        }
        return Library.ftCamera_getImage(rgba_frame);
    }

    /// <summary>
    /// On the managed route this returns 0 without doing anything, and ftFaceAgingProcess then
    /// reports NotInitialized.
    /// </summary>
    public int ftFaceAgingInitialize()
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<int>)Entry(24, "ftFaceAgingInitialize"))();
        }
        return 0;
    }

    /// <summary>
    /// Without a native library imageOut is left untouched, so the caller has to check the status
    /// before using that image.
    /// </summary>
    public int ftFaceAgingProcess(nint imageIn, nint faceFeatures2D, int nbFaceFeatures, float coefficient, nint imageOut)
    {
        if (IsNative)
        {
            return ((delegate* unmanaged[Cdecl]<nint, nint, int, float, nint, int>)Entry(25, "ftFaceAgingProcess"))(imageIn, faceFeatures2D, nbFaceFeatures, coefficient, imageOut);
        }
        return global::FaceTracking.FaceTrackerStatus.NotInitialized;
    }

    public void ftFaceAgingRelease()
    {
        if (IsNative)
        {
            ((delegate* unmanaged[Cdecl]<void>)Entry(26, "ftFaceAgingRelease"))();
            return;
        }
    }

    /// <summary>
    /// The highest slot plus one: slots run from 0 to 26. A method using slot 27 without raising
    /// this would fail with an index error on its first native call.
    /// </summary>
    private const int EntryCount = 27;
}
