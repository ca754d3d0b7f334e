/*
 * Calls the tracker's ft entry points with bad input and checks both the returned status and the
 * memory the caller handed over. Buffers come from Guarded, which fills a native block with a
 * canary byte, so a test can tell an untouched byte from a written one, and Free checks the
 * block's tail before releasing it. The theories start from a good record, break it by a named
 * fault and expect the paired status. Later calls within a test often depend on earlier ones, such
 * as tracking a face before reading its data.
 */
using System.Runtime.InteropServices;
using FaceTracking.Interop;

namespace FaceTracking.Tests.Tracking;

/// <summary>Bad records, pointers, sizes and call orders get an error code and leave the caller's memory as it was.</summary>
public unsafe class EntryPointErrorTests
{
    /// <summary>
    /// Four of these bytes read as a non-zero int, so a zero read back from a filled block proves
    /// that the tracker wrote it.
    /// </summary>
    private const byte Canary = 0xA5;

    [Fact]
    public void CallsBeforeInitialisationAndAfterReleaseFail()
    {
        using var tracker = new FaceTracker();
        // Data is non-null but points at no pixels, so the call has to be refused before the image
        // is read.
        var image = new ImageRecord { Width = 4, Height = 4, Data = 64, ColorType = 4 };
        var face = Guarded(FaceDataRecord.Size);
        var units = new float[8];
        fixed (float* u = units)
        {
            Assert.Equal(FaceTrackerStatus.NotInitialized, tracker.ftFaceTrackNonRigidFaces((nint)(&image), 0));
            Assert.Equal(FaceTrackerStatus.NotInitialized, tracker.ftFaceGetNumActionUnits());
            Assert.Equal(FaceTrackerStatus.NotInitialized, tracker.ftFaceGetActionUnits(0, (nint)u));
            Assert.Equal(FaceTrackerStatus.NotInitialized, tracker.ftFaceProcessEmotion(0, 0.5f));
        }
        Assert.Equal(FaceTrackerStatus.NotInitialized, tracker.ftFaceGetFaceData(0, face.Address));
        // Even a refused call writes the record's first int: the canary there has become 0, which
        // a caller reads as no face.
        Assert.Equal(0, face.Int(0));
        // These three return nothing to compare. The check is that they do not throw on a tracker
        // that was never initialised, and that disposal still works after a release.
        tracker.ftFacePause(1);
        tracker.ftFaceReset();
        tracker.ftFaceRelease();

        // The second half starts from a working tracker, so NotInitialized here can only come from
        // the release.
        using var ready = new TrackerHarness(64, 64);
        ready.Tracker.ftFaceRelease();
        Assert.False(ready.Tracker.IsInitialized);
        Assert.Equal(FaceTrackerStatus.NotInitialized, ready.Tracker.ftFaceTrackNonRigidFaces((nint)(&image), 0));
        face.Free();
    }

    /// <summary>
    /// The strings must match the case labels in the test's switch. A name without a case would
    /// leave the record good, and the expected error would not come.
    /// </summary>
    public static TheoryData<string, int> BadInitialisations => new()
    {
        { "features", FaceTrackerStatus.BadSize }, { "width", FaceTrackerStatus.BadSize }, { "height", FaceTrackerStatus.BadSize },
        { "faces", FaceTrackerStatus.BadSize }, { "fov", FaceTrackerStatus.BadSize }, { "model", FaceTrackerStatus.NullPointer },
        { "garbage model", FaceTrackerStatus.BadModel },
    };

    [Theory]
    [MemberData(nameof(BadInitialisations))]
    public void BadInitialisationRecordIsRefused(string fault, int expected)
    {
        var garbage = new byte[64];
        Array.Fill(garbage, (byte)7);
        // The record stores raw addresses, so both arrays must stay pinned until the initialise
        // call has returned.
        fixed (byte* model = TrackerHarness.ModelBytes, junk = garbage)
        {
            // Everything here is acceptable, so the status can be put down to the fault applied
            // below.
            var init = new InitRecord
            {
                Compute3DFeatures = 1, ProcessingWidth = 640, ProcessingHeight = 360, FacialFeatureCount = 68, MaxFaces = 1,
                VerticalFovDegrees = 50, FaceModel = (nint)model, FaceModelSize = TrackerHarness.ModelBytes.Length,
            };
            switch (fault)
            {
                case "features": init.FacialFeatureCount = 49; break;
                case "width": init.ProcessingWidth = 0; break;
                case "height": init.ProcessingHeight = 100_000; break;
                case "faces": init.MaxFaces = -1; break;
                // NaN makes every ordered comparison false, so a check written as "below the
                // minimum or above the maximum" would let it through.
                case "fov": init.VerticalFovDegrees = float.NaN; break;
                case "model": init.FaceModel = 0; break;
                // Pointer and size change together, so that the stated size still matches the 64
                // bytes behind the pointer.
                case "garbage model": (init.FaceModel, init.FaceModelSize) = ((nint)junk, garbage.Length); break;
            }
            using var tracker = new FaceTracker();
            Assert.Equal(expected, tracker.ftFaceInitialize((nint)(&init)));
            Assert.False(tracker.IsInitialized);
        }
    }

    [Fact]
    public void NullAndMisalignedRecordsAreRefused()
    {
        using var tracker = new FaceTracker();
        Assert.Equal(FaceTrackerStatus.NullPointer, tracker.ftFaceInitialize(0));
        var block = Guarded(64);
        // The block starts on a 16-byte boundary, so adding 4 gives an address that is aligned for
        // an int but not for the 8-byte pointer inside the record. The emotion record is tried at
        // an offset of 2.
        Assert.Equal(FaceTrackerStatus.Misaligned, tracker.ftFaceInitialize(block.Address + 4));
        Assert.Equal(FaceTrackerStatus.Misaligned, tracker.ftFaceInitializeEmotion(block.Address + 2));
        Assert.True(block.Untouched(0, 64));
        block.Free();
    }

    public static TheoryData<string, int> BadImages => new()
    {
        { "null record", FaceTrackerStatus.NullPointer }, { "misaligned record", FaceTrackerStatus.Misaligned },
        { "null pixels", FaceTrackerStatus.NullPointer }, { "zero width", FaceTrackerStatus.BadSize }, { "huge height", FaceTrackerStatus.BadSize },
        { "mask", FaceTrackerStatus.BadFormat }, { "short rows", FaceTrackerStatus.BadSize }, { "orientation 4", FaceTrackerStatus.BadIndex },
        { "orientation -1", FaceTrackerStatus.BadIndex },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void BadFramesAreRefusedAndTheTrackerRunsOn(string fault, int expected)
    {
        // The harness supplies an initialised tracker, otherwise NotInitialized could hide the
        // error under test.
        using var tracker = new TrackerHarness(64, 64);
        var pixels = new byte[64 * 64 * 4];
        var block = Guarded(64);
        fixed (byte* p = pixels)
        {
            var image = new ImageRecord { Width = 64, Height = 64, Data = (nint)p, ColorType = 4 };
            int orientation = 0;
            nint address = block.Address;
            switch (fault)
            {
                case "null record": address = 0; break;
                case "misaligned record": address += 4; break;
                case "null pixels": image.Data = 0; break;
                case "zero width": image.Width = 0; break;
                // The height becomes 1,048,576 while the buffer holds 64 rows, so the size must be
                // refused before any pixel is read.
                case "huge height": image.Height = 1 << 20; break;
                case "mask": image.ColorType = 0; break;
                // A row of 64 pixels at 4 bytes needs 256 bytes, so a step of 100 would make rows
                // overlap.
                case "short rows": image.RowStep = 100; break;
                case "orientation 4": orientation = 4; break;
                case "orientation -1": orientation = -1; break;
            }
            // The record is copied only after the switch has edited it, and to the shifted address
            // in the misaligned case. Passing false stops the marshaller from treating the canary
            // bytes as an old structure to clean up.
            if (address != 0)
                Marshal.StructureToPtr(image, address, false);
            Assert.Equal(expected, tracker.Tracker.ftFaceTrackNonRigidFaces(address, orientation));
            // A good but empty frame must then report 0 faces rather than an error, which shows
            // that the refusal did not spoil the tracker.
            Assert.Equal(0, tracker.Track(new FaceTracking.Imaging.RgbaImage(pixels, 64, 64)));
        }
        block.Free();
    }

    [Fact]
    public void FaceDataChecksItsBuffersBeforeWriting()
    {
        using var tracker = new TrackerHarness(400, 400);
        // A face must be held in slot 0 first, so that the calls below get as far as the buffer
        // checks.
        Assert.Equal(1, tracker.Track(Frames.Fixture("a4")));
        // The buffers are larger than needed: 68 points of 8 bytes take 544 of the 800, and 730
        // vertices of 12 bytes take 8760 of the 9600. The rest shows any overrun.
        var landmarks = Guarded(800);
        var mesh = Guarded(2400 * 4);
        var record = Guarded(FaceDataRecord.Size + 8);
        // Refills the record before each call, since an earlier call may have changed it, and then
        // sets all four pointers. One left out would hold canary bytes and look like a real
        // address. Zero for the triangles and the key landmarks is accepted, as the good call
        // below shows.
        void Write(nint landmarkPointer, nint meshPointer, nint trianglesPointer)
        {
            new Span<byte>((void*)record.Address, FaceDataRecord.Size).Fill(Canary);
            var r = (FaceDataRecord*)record.Address;
            r->Landmarks = landmarkPointer;
            r->Landmarks3D = meshPointer;
            r->Triangles = trianglesPointer;
            r->KeyLandmarks3D = 0;
        }

        Write(0, mesh.Address, 0);
        Assert.Equal(FaceTrackerStatus.NullPointer, tracker.Tracker.ftFaceGetFaceData(0, record.Address));
        Write(landmarks.Address + 2, mesh.Address, 0);
        Assert.Equal(FaceTrackerStatus.Misaligned, tracker.Tracker.ftFaceGetFaceData(0, record.Address));
        // Only the triangle pointer is bad here. The untouched check that follows therefore proves
        // that the good landmark and mesh buffers are not filled before the remaining pointers
        // have been checked.
        Write(landmarks.Address, mesh.Address, mesh.Address + 1);
        Assert.Equal(FaceTrackerStatus.Misaligned, tracker.Tracker.ftFaceGetFaceData(0, record.Address));
        Assert.True(landmarks.Untouched(0, 800) && mesh.Untouched(0, 2400 * 4));

        // A face index past the slots: an error, and the record says no face.
        Write(landmarks.Address, mesh.Address, 0);
        Assert.Equal(FaceTrackerStatus.BadIndex, tracker.Tracker.ftFaceGetFaceData(1, record.Address));
        Assert.Equal(0, record.Int(0));
        Assert.True(landmarks.Untouched(0, 800));

        // A good call writes 68 points and 730 vertices, and not one byte past them.
        Write(landmarks.Address, mesh.Address, 0);
        Assert.Equal(FaceTrackerStatus.Ok, tracker.Tracker.ftFaceGetFaceData(0, record.Address));
        Assert.True(landmarks.Untouched(68 * 8, 800 - 68 * 8));
        Assert.True(mesh.Untouched(730 * 12, 2400 * 4 - 730 * 12));
        // Write refills only the record itself, so these 8 bytes have kept their canary through
        // all the calls.
        Assert.True(record.Untouched(FaceDataRecord.Size, 8));
        landmarks.Free();
        mesh.Free();
        record.Free();
    }

    [Fact]
    public void ContourCallsCheckSizesAndPointers()
    {
        // No initialisation is needed: the contour calls answer with argument errors, not
        // NotInitialized.
        using var tracker = new FaceTracker();
        // 68 points of two floats.
        var input = new float[136];
        var output = Guarded(4000);
        var triangles = Guarded(6000);
        // The counts start at a value no successful call would store, so finding -7 afterwards
        // shows that failed calls leave them alone.
        int count = -7, triangleCount = -7;
        fixed (float* i = input)
        {
            Assert.Equal(FaceTrackerStatus.BadSize, tracker.ftFaceRefineContour((nint)i, 67, output.Address, (nint)(&count)));
            Assert.Equal(FaceTrackerStatus.NullPointer, tracker.ftFaceRefineContour((nint)i, 68, 0, (nint)(&count)));
            Assert.Equal(FaceTrackerStatus.Misaligned, tracker.ftFaceRefineContour((nint)i + 1, 68, output.Address, (nint)(&count)));
            // The sixth argument, the address for the triangle count, is the only bad one. The
            // point count must stay at -7 too, so nothing is stored before all pointers have been
            // checked.
            Assert.Equal(FaceTrackerStatus.NullPointer,
                tracker.ftFaceRefineContourTriangulate((nint)i, 68, output.Address, (nint)(&count), triangles.Address, 0, 0, 0));
            // Index 5 is the y of point 2. This comes after the calls that need finite input,
            // because the array is shared.
            input[5] = float.NaN;
            Assert.Equal(FaceTrackerStatus.BadSize, tracker.ftFaceRefineContour((nint)i, 68, output.Address, (nint)(&count)));
            Assert.Equal(FaceTrackerStatus.BadSize, tracker.ftFace2DTriangulation((nint)i, 501, triangles.Address, (nint)(&triangleCount), 0, 0));
        }
        Assert.Equal(-7, count);
        Assert.Equal(-7, triangleCount);
        Assert.True(output.Untouched(0, 4000) && triangles.Untouched(0, 6000));
        output.Free();
        triangles.Free();
    }

    /// <summary>Unmanaged memory filled with a canary byte, 8-byte aligned.</summary>
    private static GuardedBlock Guarded(int bytes) => new(bytes);

    /// <summary>
    /// Owns one native allocation. The caller must call Free once, when no further reads of the
    /// block will follow.
    /// </summary>
    private sealed class GuardedBlock
    {
        private readonly int _bytes;

        public GuardedBlock(int bytes)
        {
            _bytes = bytes;
            // The 16 extra bytes behind the requested size are the guard zone. They are filled
            // with the canary like the rest, and callers are not told about them.
            Address = (nint)NativeMemory.AlignedAlloc((nuint)bytes + 16, 16);
            new Span<byte>((void*)Address, bytes + 16).Fill(Canary);
        }

        public nint Address { get; }

        public int Int(int offset) => *(int*)(Address + offset);

        /// <summary>
        /// The range is read without a bounds check, so offset plus length must stay within the
        /// requested size plus the 16 guard bytes.
        /// </summary>
        public bool Untouched(int offset, int length)
        {
            foreach (byte b in new ReadOnlySpan<byte>((void*)(Address + offset), length))
            {
                if (b != Canary)
                    return false;
            }
            return true;
        }

        /// <summary>
        /// The guard zone is checked before the release, as the memory may not be read afterwards.
        /// AlignedFree is the required partner of AlignedAlloc.
        /// </summary>
        public void Free()
        {
            Assert.True(Untouched(_bytes, 16), "something wrote past the end of the block");
            NativeMemory.AlignedFree((void*)Address);
        }
    }
}
