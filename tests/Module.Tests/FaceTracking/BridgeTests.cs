/*
 * Exercises the static bridge calls from small record-filling helpers up to a whole tracking run.
 * The camera test opens a picture as the video source and reads a frame back. The two library
 * tests take different routes: one runs the managed tracker with its real models, in the order
 * initialise, track, read, release, and the other compiles a tiny C library and binds to it.
 * Camera and tracker live behind static calls, so those tests close them in finally blocks.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using ClubModule.FaceTracking;
using ClubModule.FaceTracking.Bridge;
using com.facetracker.videocapture;
using FaceTracking.Imaging;
using FaceTracking.Networks;
using static ClubModule.FaceTracking.Bridge.ftFaceBridge;

namespace Module.Tests.FaceTracking;

/// <summary>The bridge's helpers, its camera calls and both routes to a library: a native one and ours.</summary>
public unsafe class BridgeTests
{
    /// <summary>
    /// Fixtures are found beside the test binaries, so the working directory of the test run does
    /// not matter.
    /// </summary>
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", name);

    /// <summary>
    /// Index 0 is neutral and 1 to 7 are e1 to e7; one step outside on either side, 8 or -1, gives
    /// -1 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(1, 1f)]
    [InlineData(7, 7f)]
    [InlineData(8, -1f)]
    [InlineData(-1, -1f)]
    public void EmotionByIndex(int index, float expected)
    {
        var emotions = new ftEmotions { neutral = 0.5f, e1 = 1, e2 = 2, e3 = 3, e4 = 4, e5 = 5, e6 = 6, e7 = 7 };
        Assert.Equal(expected, emotions.getEmotion(index));
    }

    /// <summary>
    /// The records start with conspicuous values, so the comparisons show which fields a helper
    /// overwrites and which it leaves alone.
    /// </summary>
    [Fact]
    public void HelpersSetTheirFieldsAndLeaveTheRest()
    {
        // The 9 must turn into -1: the helper sets the exposure mode itself and does not keep what
        // the caller had there.
        var options = new ftVideoCaptureOptions { m_exposureMode = 9 };
        PrepareNativeVideoCaptureDefault(ref options, 2, 1);
        Assert.Equal((2, 1, 2, -1, -1), (options.m_resolutionMode, options.m_frontal, options.m_focusMode, options.m_exposureMode, options.m_whileBalanceMode));

        // The helper resets emotion detection and the classifier fields, so a model pointer set
        // before this call is lost. Callers assign the model afterwards, as the tracking test
        // below does.
        var init = new ftInitParams { m_detectEmotions = 5, m_faceClassifier = 77, m_faceClassifierSize = 5 };
        PrepareFaceTrackerInitParams(ref init, true, 640, 360, 68, 2, 50, 1);
        Assert.Equal((1, 640, 360, 68, 2, 50f, 1, 0, IntPtr.Zero, 0),
            (init.m_3DFacialFeatures, init.m_processingWidth, init.m_processingHeight, init.m_nbFacialFeatures, init.m_nbMaxFaceObjects,
             init.m_fovVerticalDegree, init.m_trackEyesPositions, init.m_detectEmotions, init.m_faceClassifier, init.m_faceClassifierSize));

        // With ModeNone the helper must return without writing, so the record still equals its
        // copy. The hair mode then replaces each of the three preset values: 3 becomes 0, 0.1
        // becomes 0.65 and 12 becomes 40.
        var untouched = new ftInitCNNParams { m_norm = 3, m_rcnnWeight = 0.1f, m_cnnWeightsSize = 12 };
        var segmentation = untouched;
        PrepareInitSegmentationParams(ftSegmentationMode.ModeNone, ref segmentation, 99, 40);
        Assert.Equal(untouched, segmentation);
        PrepareInitSegmentationParams(ftSegmentationMode.ModeHairSegmentation, ref segmentation, 99, 40);
        Assert.Equal((128, 176, 4, 0, 7, 1, 4, 0, 0.65f, 40, (IntPtr)99),
            (segmentation.m_inWidth, segmentation.m_inHeight, segmentation.m_in_channels, segmentation.m_compressionMode, segmentation.m_netType,
             segmentation.m_quantized, segmentation.m_num_threads, segmentation.m_norm, segmentation.m_rcnnWeight, segmentation.m_cnnWeightsSize,
             segmentation.m_cnnWeights));

        // Starting again from the untouched values keeps anything the segmentation helper wrote
        // from satisfying these checks.
        var emotions = untouched;
        PrepareInitFaceEmotionsParams(ref emotions, 55, 30);
        Assert.Equal((48, 48, 1, 0, 0, 0, 1, 3, (IntPtr)55, 30),
            (emotions.m_inWidth, emotions.m_inHeight, emotions.m_in_channels, emotions.m_compressionMode, emotions.m_netType, emotions.m_quantized,
             emotions.m_num_threads, emotions.m_norm, emotions.m_cnnWeights, emotions.m_cnnWeightsSize));

        var defaults = untouched;
        DefaultInit(ref defaults);
        Assert.Equal((128, 128, 3, 0, 7, 1, 1, 3, IntPtr.Zero),
            (defaults.m_inWidth, defaults.m_inHeight, defaults.m_in_channels, defaults.m_compressionMode, defaults.m_netType, defaults.m_quantized,
             defaults.m_num_threads, defaults.m_norm, defaults.m_cnnWeights));

        // A record that served another image may be reused: the row step, type and flip flag are
        // cleared along with setting the new size and pointer.
        var image = new ftImage { m_iWStep = 8, m_type = 3, m_flippedHorizontaly = true };
        PrepareGrayImage(ref image, 128, 176, 42);
        Assert.Equal((128, 176, (IntPtr)42, 0, 0, 0, false),
            (image.m_width, image.m_height, image.m_imageData, image.m_iWStep, image.m_colorType, image.m_type, image.m_flippedHorizontaly));
    }

    /// <summary>
    /// Stands in for a platform class. It is found by its full name and its method is called by
    /// name, so both names are taken from the code with nameof and typeof rather than typed as
    /// text.
    /// </summary>
    public static class FailingPlatformClass
    {
        public static void Fail(string why) => throw new InvalidOperationException(why);
    }

    [Fact]
    public void AFailingPlatformCallKeepsTheStackOfWhereItFailed()
    {
        var platform = PlatformClass.Find(typeof(FailingPlatformClass).FullName!)!;
        // Assert.Throws accepts only the exact type, so an InvalidOperationException wrapped in a
        // TargetInvocationException would fail here.
        var error = Assert.Throws<InvalidOperationException>(() => platform.CallStatic(nameof(FailingPlatformClass.Fail), "no camera"));
        Assert.Equal("no camera", error.Message);
        // Rethrowing a caught exception with a plain throw of the object restarts its stack trace.
        // The failing method's name must survive, or the log would point at the bridge instead of
        // the cause.
        Assert.Contains($"{nameof(FailingPlatformClass)}.{nameof(FailingPlatformClass.Fail)}", error.StackTrace);
    }

    [Fact]
    public void CameraIsLookedUpOnceAndOpenedWithFourInts()
    {
        VideoCaptureAPI.Source = Fixture("a4.png");
        var options = new ftVideoCaptureOptions();
        PrepareNativeVideoCaptureDefault(ref options, 2, 1);
        try
        {
            ftCamera_create(options);
            Assert.Same(VideoCaptureAPI.instance(), m_videoActivity);
            // The count is taken after the first create and compared after the second, so lookups
            // made by other tests do not matter.
            int lookups = PlatformClass.Lookups;
            ftCamera_create(options);
            Assert.Equal(lookups, PlatformClass.Lookups);
            // Exposure mode -1 is never passed: the camera received exactly resolution, frontal, focus and white balance.
            Assert.Equal((2, 1, 2, -1), VideoCaptureAPI.instance().Settings);

            // Only the difference counts, since the camera instance is shared and may have focused
            // before.
            int focus = VideoCaptureAPI.instance().FocusPasses;
            ftCamera_focus();
            Assert.Equal(focus + 1, VideoCaptureAPI.instance().FocusPasses);

            // Resolution mode 2 stands for 1280 x 720, and the frame buffer below needs four bytes
            // for each of those pixels.
            Assert.Equal((1280, 720), (ftCamera_getCaptureWidth(), ftCamera_getCaptureHeight()));
            var frame = new byte[1280 * 720 * 4];
            fixed (byte* pixels = frame)
                Assert.Equal(1, ftCamera_getImage((IntPtr)pixels));
            // The square picture is fitted between black bars: the middle shows it, the far left is black.
            var expected = RgbaImage.Read(Fixture("a4.png")).FitInto(1280, 720);
            Assert.Equal(expected.Pixels, frame);
            // This is the first byte of the pixel at row 360, column 10. A square picture fitted
            // to a height of 720 leaves bars of (1280 - 720) / 2 = 280 columns, so column 10 lies
            // in the left one.
            Assert.Equal(0, frame[(360 * 1280 + 10) * 4]);
        }
        finally
        {
            ftCamera_delete();
        }
        Assert.False(VideoCaptureAPI.instance().IsOpen);
        // Sixteen bytes are far too few for a frame: with the camera closed the call must return 0
        // and not copy anything.
        var none = new byte[16];
        fixed (byte* pixels = none)
            Assert.Equal(0, ftCamera_getImage((IntPtr)pixels));
    }

    [Fact]
    public void OurLibraryTracksThroughTheBridge()
    {
        var picture = RgbaImage.Read(Fixture("a4.png")).FitInto(1280, 720);
        var model = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, FaceNetworks.ModelsFileName));
        var expressions = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, FaceNetworks.ExpressionFileName));
        // The rest of this test is only meaningful on the managed route, so the current binding is
        // checked before any call.
        Assert.False(FaceTrackerBinding.Current.IsNative);
        using var face = new ftFaceObject();
        try
        {
            var init = new ftInitParams();
            // The parameters are prepared before the model is assigned, because preparing them
            // clears the classifier fields. The model bytes are pinned only for the initialise
            // call, so the pointer in the record must not be used after it.
            PrepareFaceTrackerInitParams(ref init, true, 640, 360, 68, 1, 50, 1);
            fixed (byte* modelBytes = model)
            {
                (init.m_faceClassifier, init.m_faceClassifierSize) = ((IntPtr)modelBytes, model.Length);
                Assert.True(ftFaceInitialize(ref init) > 0);
            }
            var cnn = new ftInitCNNParams();
            fixed (byte* weights = expressions)
            {
                PrepareInitFaceEmotionsParams(ref cnn, (IntPtr)weights, expressions.Length);
                Assert.True(ftFaceInitializeEmotion(ref cnn) > 0);
            }
            var segmentation = new ftInitCNNParams();
            var segmentationModel = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, "rdm_176x128_rec_q_body.bytes"));
            fixed (byte* weights = segmentationModel)
            {
                PrepareInitSegmentationParams(ftSegmentationMode.ModeBodySegmentation, ref segmentation, (IntPtr)weights, segmentationModel.Length);
                Assert.True(ftSegmentationInitialize(ref segmentation) > 0);
            }

            var image = new ftImage();
            int faces = 0;
            fixed (byte* pixels = picture.Pixels)
            {
                // The pixels stay pinned across the whole loop, because the record holds a bare
                // address that each pass uses again.
                PrepareImage(ref image, 1280, 720, 4, (IntPtr)pixels);
                for (int frame = 0; frame < 3; frame++)
                {
                    faces = ftFaceTrackNonRigidFaces(ref image, (int)ftOrientationMode.LandscapeLeft);
                    // The face record is filled before the emotion call, which is not handed that
                    // record, so the emotions checked further down come from earlier passes. A
                    // single pass would not be enough.
                    Assert.Equal(1, ftFaceGetFaceData(0, ref face.m_faceData));
                    Assert.Equal(1, ftFaceProcessEmotion(0, 0.5f));
                }
            }
            Assert.Equal(1, faces);
            // The managed route must leave the caller's image record as it was; a native library
            // is allowed to change it, as the next test shows.
            Assert.Equal(1280, image.m_width);

            // The person mask, laid like the landscape frame: the person in the middle, the black bars beside.
            var mask = new byte[176 * 128];
            var maskImage = new ftImage();
            fixed (byte* pixels = picture.Pixels)
            fixed (byte* maskBytes = mask)
            {
                // The image is prepared again because the earlier pin has ended and the array may
                // have moved since.
                PrepareImage(ref image, 1280, 720, 4, (IntPtr)pixels);
                Assert.Equal(1, ftSegmentationProcess(ref image, (int)ftOrientationMode.LandscapeLeft));
                PrepareGrayImage(ref maskImage, 176, 128, (IntPtr)maskBytes);
                Assert.Equal(1, ftSegmentationGetSegmentationImage(ref maskImage, (int)ftOrientationMode.LandscapeLeft));
            }
            // The mask has one byte per pixel and 176 per row, so this index is row 64, column 88,
            // the centre. Column 8, checked next, lies well inside the left bar, which covers 280
            // * 176 / 1280 = 38.5 columns.
            Assert.True(mask[64 * 176 + 88] > 200, $"centre {mask[64 * 176 + 88]}");
            Assert.True(mask[64 * 176 + 8] < 30, $"left bar {mask[64 * 176 + 8]}");
            ftSegmentationRelease();
            var data = face.m_faceData;
            Assert.Equal((1, 68, 730), (data.m_faceDetected, data.m_nbLandmarks, data.m_nbLandmarks3D));
            // Landmarks are in processing pixels: the face sits in the middle of a 640 x 360 picture.
            Assert.InRange(face.m_dataLandmarks2D[2 * 30], 260, 380);
            Assert.InRange(face.m_dataLandmarks2D[2 * 30 + 1], 120, 240);
            Assert.True(data.m_position.Z > 10);
            Assert.True(data.m_eyesPosition3D.zLeft > 10 && data.m_eyesPosition3D.xLeft < data.m_eyesPosition3D.xRight);
            // The seven values at index 0 to 6 are shares that add up to one; e7 is not filled on
            // this route and stays 0.
            float total = 0;
            for (int i = 0; i < 7; i++)
                total += data.m_emotions.getEmotion(i);
            Assert.Equal(1, total, 0.01f);
            Assert.Equal(0, data.m_emotions.e7);

            // The count is asked for first because the caller has to supply a buffer of that
            // length.
            int count = ftFaceGetNumActionUnits();
            Assert.Equal(8, count);
            var units = new float[count];
            fixed (float* buffer = units)
                Assert.Equal(1, ftFaceGetActionUnits(0, (IntPtr)buffer));
            Assert.All(units, u => Assert.InRange(u, 0, 1));

            // Room for 500 points of two floats and 500 triangles of three indices, which are the
            // upper bounds checked below.
            var contour = new float[1000];
            var triangles = new int[1500];
            var counts = new int[2];
            fixed (float* input = face.m_dataLandmarks2D, output = contour)
            fixed (int* tri = triangles, count2 = counts)
                Assert.Equal(1, ftFaceRefineContourTriangulate((IntPtr)input, 68, (IntPtr)output, (IntPtr)count2, (IntPtr)tri, (IntPtr)(count2 + 1), 0, 1));
            int contourCount = counts[0], triangleCount = counts[1];
            // At least 69 points means the call added some of its own to the 68 landmarks it was
            // given.
            Assert.InRange(contourCount, 69, 500);
            Assert.InRange(triangleCount, 1, 500);
            // Only the first 3 * triangleCount entries are in use, and each must name an existing
            // contour point or a mesh built from them would index past its vertices.
            Assert.All(triangles.Take(3 * triangleCount), t => Assert.InRange(t, 0, contourCount - 1));
        }
        finally
        {
            ftFaceRelease();
        }
        // After release the call must report the missing tracker and also clear the detected flag,
        // which still held 1 from the last frame; otherwise a caller reading just the record would
        // go on seeing a face.
        Assert.Equal(global::FaceTracking.FaceTrackerStatus.NotInitialized, ftFaceGetFaceData(0, ref face.m_faceData));
        Assert.Equal(0, face.m_faceData.m_faceDetected);
    }

    [Fact]
    public void NativeLibraryIsBoundOncePerEntryPointAndMayChangeTheImageRecord()
    {
        string folder = Directory.CreateTempSubdirectory("native-face-").FullName;
        try
        {
            string source = Path.Combine(folder, "face.c"), library = Path.Combine(folder, "libfacetracker.so");
            // The C struct repeats the image record field by field, with the flip flag as an int.
            // Only two entry points are exported, which leaves the others missing for the last
            // check.
            File.WriteAllText(source, """
                typedef struct { int w, h; void* data; int step, color, type, flipped; } image;
                int ftFaceGetNumActionUnits(void) { return 17; }
                int ftFaceTrackNonRigidFaces(image* i, int orientation) { i->w += 1; i->flipped = 1; return 40 + orientation; }
                """);
            using (var gcc = Process.Start(new ProcessStartInfo("gcc", ["-shared", "-fPIC", "-o", library, source]) { RedirectStandardError = true })!)
            {
                // The error stream is drained before waiting, since gcc would block on a full pipe
                // while this side waited for it to exit.
                string errors = gcc.StandardError.ReadToEnd();
                gcc.WaitForExit();
                Assert.True(gcc.ExitCode == 0, errors);
            }
            nint handle = NativeLibrary.Load(library);
            try
            {
                var binding = FaceTrackerBinding.ForNativeLibrary(handle);
                Assert.True(binding.IsNative);
                Assert.Equal(17, binding.ftFaceGetNumActionUnits());
                Assert.Equal(17, binding.ftFaceGetNumActionUnits());
                // Two calls and one lookup: the address of an entry point is kept after its first
                // use.
                Assert.Equal(1, binding.Lookups);

                var image = new ftImage();
                PrepareImage(ref image, 640, 480, 4, 1000);
                // The lambda sees the image only as a pointer, and WithImage brings the library's
                // changes back into the caller's record. The library returns 40 + 3 = 43, widens
                // 640 to 641 and sets the flag, while height and data pointer survive.
                int result = WithImage(binding, ref image, 3, static (l, p, o) => l.ftFaceTrackNonRigidFaces(p, o));
                Assert.Equal(43, result);
                Assert.Equal((641, 480, (IntPtr)1000, true), (image.m_width, image.m_height, image.m_imageData, image.m_flippedHorizontaly));

                // Binding succeeded although this entry point does not exist, so a missing
                // function surfaces at its first call and not at load time.
                Assert.Throws<EntryPointNotFoundException>(() => binding.ftFaceReset());
            }
            finally
            {
                // The library is unloaded before the outer block deletes the folder that holds its
                // file.
                NativeLibrary.Free(handle);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
