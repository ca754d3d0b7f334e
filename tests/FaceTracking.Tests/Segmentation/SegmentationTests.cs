using System.Numerics;
using FaceTracking.Imaging;
using FaceTracking.Interop;
using FaceTracking.Networks;
using FaceTracking.Segmentation;
using FaceTracking.Tests.Tracking;

namespace FaceTracking.Tests.Segmentation;

/// <summary>
/// The segmentation network against the tfjs reference masks recorded on the fixtures, and the segmentation entry
/// points driven as a caller does: records by address, masks at the record's size laid like the frame.
/// </summary>
public sealed unsafe class SegmentationTests
{
    /// <summary>
    /// Read once and shared by the tests in this class, so a test that wants to damage the model
    /// has to work on a clone.
    /// </summary>
    static readonly byte[] ModelBytes = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, SegmentationNetwork.FileName));
    /// <summary>
    /// Side length of the reference masks and of the network's output; At relies on it to turn
    /// picture coordinates into grid coordinates.
    /// </summary>
    const int Grid = 256;

    /// <summary>The reference probabilities (tfjs wasm) of a fixture picture on the 256 x 256 network grid.</summary>
    static float[] Reference(string name)
    {
        // The file is a bare run of 16-bit values without a header, hence two bytes per value: a
        // full 256 x 256 grid takes 131072 bytes. Dividing by 65535 maps the largest stored value
        // to exactly 1.
        byte[] raw = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "segmentation", name + ".mask.bin"));
        var values = new float[raw.Length / 2];
        for (int i = 0; i < values.Length; i++)
            values[i] = BitConverter.ToUInt16(raw, 2 * i) / 65535f;
        return values;
    }

    /// <summary>The picture as a frame whose head's top points the way the orientation code says.</summary>
    static RgbaImage Turned(RgbaImage upright, int orientation)
    {
        if (orientation == 0)
            return upright;
        bool odd = (orientation & 1) == 1;
        int width = odd ? upright.Height : upright.Width, height = odd ? upright.Width : upright.Height;
        var pixels = new byte[upright.Pixels.Length];
        for (int uy = 0; uy < upright.Height; uy++)
            for (int ux = 0; ux < upright.Width; ux++)
            {
                var (fx, fy) = orientation switch
                {
                    1 => (width - 1 - uy, ux),
                    2 => (width - 1 - ux, height - 1 - uy),
                    _ => (uy, height - 1 - ux),
                };
                upright.Pixels.AsSpan((uy * upright.Width + ux) * 4, 4).CopyTo(pixels.AsSpan((fy * width + fx) * 4));
            }
        return new RgbaImage(pixels, width, height);
    }

    /// <summary>The reference probabilities refined as the library refines its network's (the frame's first mask).</summary>
    static float[] Refined(string name, RgbaImage frame, int orientation)
    {
        using var network = SegmentationNetwork.Load(ModelBytes, threads: 1);
        Segment(network, frame, orientation);
        var mask = new float[Grid * Grid];
        new MaskRefiner(Grid, Grid).Refine(Reference(name), network.Input, follows: false, stillWeight: 0, mask);
        return mask;
    }

    /// <summary>The grid's value at a point in normalised upright coordinates of a picture of the given size.</summary>
    static float At(float[] grid, Vector2 upright, int width, int height) =>
        MaskSampler.Sample(grid, Grid, Grid, (upright.X * width - 0.5f) * Grid / width, (upright.Y * height - 0.5f) * Grid / height);

    /// <summary>
    /// Pins the pixels for the length of the run and passes tightly packed rows of four bytes per
    /// pixel. ToArray gives the caller values that stay put when the network runs again or is
    /// disposed.
    /// </summary>
    static float[] Segment(SegmentationNetwork network, RgbaImage frame, int orientation)
    {
        fixed (byte* pixels = frame.Pixels)
            network.Run(pixels, frame.Width, frame.Height, frame.Width * 4, 4, orientation);
        return network.Probabilities.ToArray();
    }

    /// <summary>
    /// The reference is compared without being turned, so a match at orientations 1 to 3 shows that
    /// the network's output is upright whichever way the frame was handed in.
    /// </summary>
    [Theory]
    [InlineData("a1", 0)]
    [InlineData("a4", 0)]
    [InlineData("a5", 0)]
    [InlineData("a4", 1)]
    [InlineData("a4", 2)]
    [InlineData("a1", 3)]
    public void Network_matches_the_tfjs_reference_in_every_orientation(string name, int orientation)
    {
        using var network = SegmentationNetwork.Load(ModelBytes, threads: 1);
        Assert.Equal((Grid, Grid), (network.Width, network.Height));
        var probabilities = Segment(network, Turned(Frames.Fixture(name), orientation), orientation);
        var expected = Reference(name);
        // MathF.Max passes NaN on, and NaN is not below the limit, so a NaN probability fails the
        // test instead of slipping through the maximum.
        float worst = 0;
        for (int i = 0; i < expected.Length; i++)
            worst = MathF.Max(worst, MathF.Abs(probabilities[i] - expected[i]));
        Assert.True(worst < 1e-3f, $"{name} at orientation {orientation}: largest difference {worst}");
    }

    /// <summary>
    /// NetworkRuns is the evidence here: the second identical call must leave it at 1, and the
    /// patched frame must take it to 2.
    /// </summary>
    [Fact]
    public void A_frame_handed_over_again_is_not_segmented_again_but_any_changed_frame_is()
    {
        using var segmentation = new PersonSegmentation(SegmentationNetwork.Load(ModelBytes, threads: 1), 0.65f);
        var frame = Frames.Fixture("a4");
        // A private copy, because the patch below is written into it and the fixture picture must
        // stay as loaded.
        var pixels = (byte[])frame.Pixels.Clone();
        // Passes the same array, size and orientation each time, so nothing but the pixel bytes
        // can tell the third call from the first two.
        void Process()
        {
            fixed (byte* p = pixels)
                segmentation.Process(p, frame.Width, frame.Height, frame.Width * 4, 4, 0, [], frame.Width, frame.Height);
        }
        Process();
        Process();
        Assert.Equal(1, segmentation.NetworkRuns);
        // A 20 x 20 patch anywhere is enough to count as a new frame.
        for (int y = 300; y < 320; y++)
            pixels.AsSpan((y * frame.Width + 40) * 4, 80).Fill(255);
        Process();
        Assert.Equal(2, segmentation.NetworkRuns);
    }

    /// <summary>
    /// The network starts on a frame while its faces are tracked. The segmentation call then gives exactly the mask a
    /// segmentation on its own gives, also when the caller changed frames between the two calls; and once the frames
    /// are no longer segmented (the effect is off), tracking stops running the network.
    /// </summary>
    [Fact]
    public void Segmentation_begun_while_tracking_gives_the_mask_of_the_frame_asked_for()
    {
        // The harness both tracks and segments; the second tracker never tracks and supplies the
        // mask that segmentation alone would give.
        using var harness = new TrackerHarness(400, 400);
        using var alone = new FaceTracker();
        // Weight 0 takes earlier frames out of the blend, so a mask depends on its own frame and
        // the two trackers can be compared byte for byte.
        Assert.Equal(FaceTrackerStatus.Ok, Initialize(harness.Tracker, ModelBytes, recurrentWeight: 0, threads: 1));
        Assert.Equal(FaceTrackerStatus.Ok, Initialize(alone, ModelBytes, recurrentWeight: 0, threads: 1));
        var a4 = Frames.Fixture("a4");
        var a5 = Frames.Fixture("a5");
        // The middle pair is the hard case: tracking has just seen a5 while the caller asks for
        // a4, so work begun on the tracked frame must not be returned as the answer.
        foreach (var (tracked, segmented) in new[] { (a4, a4), (a5, a4), (a5, a5) })
        {
            harness.Track(tracked);
            Assert.Equal(FaceTrackerStatus.Ok, Process(harness.Tracker, segmented, 0));
            Assert.Equal(FaceTrackerStatus.Ok, Process(alone, segmented, 0));
            Assert.Equal(GetMask(alone, 128, 176).Mask, GetMask(harness.Tracker, 128, 176).Mask);
        }

        // Baseline for the count below. The pictures alternate so that each tracked frame differs
        // from the one before, which rules out repeated frames as the reason for few runs. One run
        // is tolerated across the four frames, since the last loop pass ended with a segmentation
        // call.
        long runs = harness.Tracker.SegmentationRuns;
        foreach (var frame in new[] { a4, a5, a4, a5 })
            harness.Track(frame);
        Assert.InRange(harness.Tracker.SegmentationRuns - runs, 0, 1);
    }

    [Fact]
    public void Damaged_model_files_are_refused()
    {
        var corrupt = (byte[])ModelBytes.Clone();
        corrupt[corrupt.Length / 2] ^= 0x40;
        Assert.Contains("checksum", Assert.Throws<FaceModelException>(() => SegmentationNetwork.Load(corrupt, 1)).Message);
        byte[] faceModels = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, FaceNetworks.ModelsFileName));
        Assert.Contains("holds no graph model", Assert.Throws<FaceModelException>(() => SegmentationNetwork.Load(faceModels, 1)).Message);
    }

    // ---- entry points -------------------------------------------------------------------------------------------

    static int Initialize(FaceTracker tracker, byte[] model, float recurrentWeight = 0.65f, int threads = 4)
    {
        fixed (byte* weights = model)
        {
            var record = new NetworkInitRecord
            {
                InputWidth = 128, InputHeight = 176, InputChannels = 4, NetType = 7, Quantized = 1, Threads = threads,
                RcnnWeight = recurrentWeight, Weights = (nint)weights, WeightsSize = model.Length,
            };
            return tracker.ftSegmentationInitialize((nint)(&record));
        }
    }

    /// <summary>
    /// Returns the raw status so that callers can assert on refusals too. RowStep is left at zero,
    /// and the rows are packed at four bytes per pixel.
    /// </summary>
    static int Process(FaceTracker tracker, RgbaImage frame, int orientation)
    {
        fixed (byte* pixels = frame.Pixels)
        {
            var image = new ImageRecord { Width = frame.Width, Height = frame.Height, Data = (nint)pixels, ColorType = 4 };
            return tracker.ftSegmentationProcess((nint)(&image), orientation);
        }
    }

    /// <summary>
    /// The array comes back whatever the status is, so a caller has to check Status before trusting
    /// Mask. Type 0 asks for the person and type 1 for the hair; the mask has one byte per pixel.
    /// </summary>
    static (int Status, byte[] Mask) GetMask(FaceTracker tracker, int width, int height, int type = 0, int colorType = 0)
    {
        var mask = new byte[width * height];
        // Pinning an empty array yields a null pointer. The zero-width request therefore carries a
        // null Data as well, and the test that expects BadSize for it also fixes that the size is
        // judged before the pointer.
        fixed (byte* data = mask)
        {
            var image = new ImageRecord { Width = width, Height = height, Data = (nint)data, ColorType = colorType, Type = type };
            return (tracker.ftSegmentationGetSegmentationImage((nint)(&image), 1), mask);
        }
    }

    /// <summary>
    /// Walks one tracker through its states in order: not initialised, refused model, initialised
    /// without a frame, frame processed, released. The order matters, because the same call gets a
    /// different status in each state.
    /// </summary>
    [Fact]
    public void Entry_points_refuse_bad_records_and_report_what_is_not_there_yet()
    {
        using var tracker = new FaceTracker();
        var frame = Frames.Fixture("a4");
        Assert.Equal(FaceTrackerStatus.NotInitialized, Process(tracker, frame, 0));
        Assert.Equal(FaceTrackerStatus.NotInitialized, GetMask(tracker, 176, 128).Status);
        Assert.Equal(FaceTrackerStatus.NullPointer, tracker.ftSegmentationInitialize(0));

        // A refused model must not spoil the tracker: the valid model on the next line is loaded
        // into the same instance and has to succeed.
        var junk = new byte[4096];
        Assert.Equal(FaceTrackerStatus.BadModel, Initialize(tracker, junk));
        Assert.Equal(FaceTrackerStatus.Ok, Initialize(tracker, ModelBytes));

        // None, not an error: the tracker is ready but has no processed frame to make a mask from.
        Assert.Equal(FaceTrackerStatus.None, GetMask(tracker, 176, 128).Status);
        // Orientations run from 0 to 3, so 4 is the first value past the range.
        Assert.Equal(FaceTrackerStatus.BadIndex, Process(tracker, frame, 4));
        Assert.Equal(FaceTrackerStatus.Ok, Process(tracker, frame, 0));
        Assert.Equal(FaceTrackerStatus.BadFormat, GetMask(tracker, 176, 128, colorType: 4).Status);
        Assert.Equal(FaceTrackerStatus.BadFormat, GetMask(tracker, 176, 128, type: 7).Status);
        Assert.Equal(FaceTrackerStatus.BadSize, GetMask(tracker, 0, 128).Status);
        Assert.Equal(FaceTrackerStatus.Ok, GetMask(tracker, 176, 128).Status);

        tracker.ftSegmentationRelease();
        Assert.Equal(FaceTrackerStatus.NotInitialized, Process(tracker, frame, 0));
    }

    [Fact]
    public void Mask_is_laid_like_the_frame_at_the_record_size_and_pausing_keeps_it()
    {
        using var tracker = new FaceTracker();
        Assert.Equal(FaceTrackerStatus.Ok, Initialize(tracker, ModelBytes, recurrentWeight: 0));
        var upright = Frames.Fixture("a4");
        // A portrait session on a landscape sensor: the head's top points right in the frame and the mask is 176 x 128.
        var frame = Turned(upright, 1);
        var reference = Refined("a4", frame, 1);

        Assert.Equal(FaceTrackerStatus.Ok, Process(tracker, frame, 1));
        var (status, mask) = GetMask(tracker, 176, 128);
        Assert.Equal(FaceTrackerStatus.Ok, status);
        for (int my = 4; my < 128; my += 9)
            for (int mx = 4; mx < 176; mx += 9)
            {
                // Mask pixel (mx, my) of the frame shows upright point (fy, 1 - fx) in normalised coordinates.
                float fx = (mx + 0.5f) / 176, fy = (my + 0.5f) / 128;
                float expected = At(reference, new Vector2(fy, 1 - fx), 400, 400);
                Assert.InRange(mask[my * 176 + mx] / 255f - expected, -0.01f, 0.01f);
            }

        tracker.ftSegmentationPause(1);
        Assert.Equal(FaceTrackerStatus.None, Process(tracker, Turned(Frames.Fixture("a5"), 1), 1));
        Assert.Equal(mask, GetMask(tracker, 176, 128).Mask);
        tracker.ftSegmentationPause(0);
        Assert.Equal(FaceTrackerStatus.Ok, Process(tracker, Turned(Frames.Fixture("a5"), 1), 1));
        Assert.NotEqual(mask, GetMask(tracker, 176, 128).Mask);
    }

    [Fact]
    public void Debug_picture_tints_the_person_in_the_clamped_colour_over_what_the_network_saw()
    {
        using var tracker = new FaceTracker();
        Assert.Equal(FaceTrackerStatus.Ok, Initialize(tracker, ModelBytes, recurrentWeight: 0));
        var frame = Frames.Fixture("a4");
        Process(tracker, frame, 0);
        // Out-of-range channels are clamped, 300 to 255 and -5 to 0, which gives the pure red
        // expected below. The colour is set after the frame was processed, so it has to take
        // effect when the picture is drawn.
        tracker.ftSegmentationSetColor(300, -5, 0, 255);
        var picture = new byte[100 * 100 * 4];
        fixed (byte* data = picture)
        {
            // Format 0, which the mask calls accept, is refused here; the same record then passes
            // once its format is the four-channel one.
            var image = new ImageRecord { Width = 100, Height = 100, Data = (nint)data, ColorType = 0 };
            Assert.Equal(FaceTrackerStatus.BadFormat, tracker.ftSegmentationGetDebugImage((nint)(&image)));
            image.ColorType = 4;
            Assert.Equal(FaceTrackerStatus.Ok, tracker.ftSegmentationGetDebugImage((nint)(&image)));
        }
        // The middle of the face is person: pure red. The top-left corner is the wall behind her: the picture itself.
        Assert.Equal([255, 0, 0, 255], picture.AsSpan((50 * 100 + 45) * 4, 4).ToArray());
        // The debug picture is a quarter of the frame's size, so its pixel (2, 2) corresponds to
        // (8, 8) in the 400-pixel original. The wide tolerance absorbs the resampling, and alpha
        // is left out.
        var corner = picture.AsSpan((2 * 100 + 2) * 4, 3).ToArray();
        var original = frame.Pixels.AsSpan((8 * 400 + 8) * 4, 3).ToArray();
        for (int c = 0; c < 3; c++)
            Assert.InRange(corner[c] - original[c], -25, 25);
    }

    [Fact]
    public void A_still_picture_keeps_the_previous_mask_by_the_recurrent_weight_and_a_new_one_is_taken_as_it_comes()
    {
        using var tracker = new FaceTracker();
        Assert.Equal(FaceTrackerStatus.Ok, Initialize(tracker, ModelBytes, recurrentWeight: 0.65f));
        var a4 = Frames.Fixture("a4");
        var a5 = Frames.Fixture("a5");
        var first = Refined("a4", a4, 0);
        // Another frame of the same still scene: a few pixels changed, the rest as before.
        var again = new RgbaImage((byte[])a4.Pixels.Clone(), a4.Width, a4.Height);
        again.Pixels[4 * (10 * 400 + 10)] ^= 0x10;
        Process(tracker, a4, 0);
        Process(tracker, again, 0);
        var still = GetMask(tracker, 128, 176).Mask;
        Process(tracker, a5, 0);
        var moved = GetMask(tracker, 128, 176).Mask;
        var second = Refined("a5", a5, 0);
        for (int my = 3; my < 176; my += 7)
            for (int mx = 3; mx < 128; mx += 7)
            {
                var point = new Vector2((mx + 0.5f) / 128, (my + 0.5f) / 176);
                // The same picture twice: 0.65 of the first mask and 0.35 of the same again is the first mask.
                Assert.InRange(still[my * 128 + mx] / 255f - At(first, point, 400, 400), -0.01f, 0.01f);
            }
        // A picture that changed everywhere (turned a quarter) follows the new mask wherever its picture moved.
        int followed = 0, compared = 0;
        for (int my = 3; my < 176; my += 7)
            for (int mx = 3; mx < 128; mx += 7)
            {
                var point = new Vector2((mx + 0.5f) / 128, (my + 0.5f) / 176);
                compared++;
                if (MathF.Abs(moved[my * 128 + mx] / 255f - At(second, point, 400, 400)) < 0.02f)
                    followed++;
            }
        Assert.True(followed > compared * 0.8, $"{followed} of {compared} mask points follow the new picture");
    }

    /// <summary>
    /// One face (a4), also turned left to right as a front camera hands it over: the hair above the brows is dyed; the
    /// face, the chest and the black top just below the dark hair beside the neck are not.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hair_mask_covers_the_hair_around_the_tracked_face_and_leaves_the_face_and_body_out(bool mirrored)
    {
        using var harness = new TrackerHarness(400, 400);
        var frame = mirrored ? Frames.Fixture("a4").Mirrored() : Frames.Fixture("a4");
        Assert.Equal(FaceTrackerStatus.Ok, Initialize(harness.Tracker, ModelBytes));
        Assert.Equal(FaceTrackerStatus.Ok, GetMaskAfterTracking(harness, frame, type: 1).Status);
        var face = harness.Face(0);
        Assert.Equal(1, face.Detected);
        var hair = GetMask(harness.Tracker, 400, 400, type: 1).Mask;
        var person = GetMask(harness.Tracker, 400, 400, type: 0).Mask;

        // The top of the head above the brows is hair; the nose, cheeks and the chest below the chin are not,
        // although all of them are person.
        var brows = (face.Landmarks[19] + face.Landmarks[24]) / 2;
        var chin = face.Landmarks[8];
        float faceHeight = Vector2.Distance(face.Landmarks[27], chin);
        var crown = brows - new Vector2(0, 0.6f * faceHeight);
        Assert.True(At(person, crown) > 200 && At(hair, crown) > 150, $"crown: person {At(person, crown)}, hair {At(hair, crown)}");
        Vector2[] inside = [face.Landmarks[30], face.Landmarks[51], Vector2.Lerp(face.Landmarks[2], face.Landmarks[30], 0.4f),
            Vector2.Lerp(face.Landmarks[14], face.Landmarks[30], 0.4f)];
        foreach (var p in inside)
            Assert.True(At(person, p) > 200 && At(hair, p) < 30, $"face at {p}: person {At(person, p)}, hair {At(hair, p)}");
        var chest = chin + new Vector2(0, 0.8f * faceHeight);
        Assert.True(At(person, chest) > 200 && At(hair, chest) < 30, $"chest: person {At(person, chest)}, hair {At(hair, chest)}");
        // Far from the person there is neither.
        var away = new Vector2(mirrored ? 379 : 20, 200);
        Assert.True(At(person, away) < 30 && At(hair, away) < 30);
        // The black top on the shoulder below the hair that falls in shade behind the ear.
        int left = mirrored ? 20 : 290, dyed = 0;
        for (int y = 290; y < 340; y++)
            for (int x = left; x < left + 90; x++)
                dyed += hair[y * 400 + x] >= 100 ? 1 : 0;
        Assert.True(dyed < 0.02f * 90 * 50, $"{dyed} of {90 * 50} pixels of the black top are dyed");

        static byte At(byte[] mask, Vector2 p) => mask[(int)p.Y * 400 + (int)p.X];
    }

    /// <summary>
    /// A group with long hair (a1): every tracked face's hair is dyed, long hair below the chin included, and no face,
    /// forehead, eye or cheek, neither the face's own nor a neighbour's.
    /// </summary>
    [Fact]
    public void Hair_mask_of_a_group_takes_every_tracked_heads_long_hair_and_no_face()
    {
        using var harness = new TrackerHarness(960, 640, maxFaces: 3);
        var frame = Frames.Fixture("a1");
        Assert.Equal(FaceTrackerStatus.Ok, Initialize(harness.Tracker, ModelBytes));
        Assert.Equal(FaceTrackerStatus.Ok, GetMaskAfterTracking(harness, frame, type: 1).Status);
        var hair = GetMask(harness.Tracker, 960, 640, type: 1).Mask;
        var faces = harness.Faces().Where(f => f.Detected > 0).ToArray();
        Assert.Equal(3, faces.Length);
        var notes = new List<string>();
        foreach (var face in faces)
        {
            var l = face.Landmarks;
            var up = l[27] - l[8];
            var eyes = new[] { Mean(l, 36, 42), Mean(l, 42, 48) };
            var cheeks = new[] { Vector2.Lerp(l[2], l[30], 0.4f), Vector2.Lerp(l[14], l[30], 0.4f) };
            var forehead = (l[19] + l[24]) / 2 + 0.2f * up;
            foreach (var p in eyes.Concat(cheeks).Append(forehead))
                Assert.True(At(hair, p) < 40, $"face at {l[30]}: the face at {p} is dyed {At(hair, p)}");
            notes.Add($"face {l[30]}: crown {At(hair, (l[19] + l[24]) / 2 + 0.75f * up)}");
        }
        // The woman in the middle: her black hair falls beside her neck, well below the chin.
        var middle = faces.OrderBy(f => MathF.Abs(f.Landmarks[30].X - 470)).First().Landmarks;
        float width = Vector2.Distance(middle[0], middle[16]);
        var belowChin = middle[8] + new Vector2(0, 0.5f * Vector2.Distance(middle[27], middle[8]));
        var beside = new[] { belowChin - new Vector2(0.6f * width, 0), belowChin + new Vector2(0.6f * width, 0) };
        Assert.True(beside.Any(p => At(hair, p) > 100), $"long hair: {string.Join(", ", beside.Select(p => At(hair, p)))}; {string.Join("; ", notes)}");
        // Below the chin: the right-hand woman's strawberry-blond hair hanging beside her dark shirt (hair as fair as
        // her skin), and the middle woman's black hair on the side her neighbour's shoulder touches.
        float blond = DyedShare(hair, 820, 240, 895, 430), pressed = DyedShare(hair, 525, 300, 555, 340);
        Assert.True(blond > 0.1f && pressed > 0.5f, $"dyed below the chin: blond {blond:P0}, beside the neighbour {pressed:P0}");
        Assert.True(DyedShare(hair, 640, 300, 760, 420) < 0.02f, "the blond woman's dark shirt is dyed");

        static float DyedShare(byte[] mask, int left, int top, int right, int bottom)
        {
            int dyed = 0;
            for (int y = top; y < bottom; y++)
                for (int x = left; x < right; x++)
                    dyed += mask[y * 960 + x] >= 100 ? 1 : 0;
            return dyed / (float)((right - left) * (bottom - top));
        }

        static byte At(byte[] mask, Vector2 p) => mask[Math.Clamp((int)p.Y, 0, 639) * 960 + Math.Clamp((int)p.X, 0, 959)];
        static Vector2 Mean(Vector2[] points, int from, int to) => points[from..to].Aggregate(Vector2.Zero, (a, b) => a + b) / (to - from);
    }

    /// <summary>
    /// Groups (a1, a3): what the dye must leave although it is person and lies in a head's zone: skin, a neighbour's
    /// bare shoulder or arm above or beside a head included (the pixels coloured like the cheeks of a tracked face within
    /// an arm's length; strawberry-blond hair far from a tanned neighbour may share her colour; a lit shoulder lighter
    /// than any cheek), and the clothes on the chest below each head.
    /// </summary>
    [Theory]
    [InlineData("a1", 960, 640, null)]
    [InlineData("a3", 960, 699, new[] { 645, 225, 690, 260 })]
    public void Hair_mask_of_a_group_leaves_every_skin_and_the_clothes_below_the_shoulders(string name, int width, int height, int[]? litShoulder)
    {
        using var harness = new TrackerHarness(width, height, maxFaces: 6);
        var frame = Frames.Fixture(name);
        Assert.Equal(FaceTrackerStatus.Ok, Initialize(harness.Tracker, ModelBytes));
        Assert.Equal(FaceTrackerStatus.Ok, GetMaskAfterTracking(harness, frame, type: 1).Status);
        var hair = GetMask(harness.Tracker, width, height, type: 1).Mask;
        var faces = harness.Faces().Where(f => f.Detected > 0).Select(f => f.Landmarks).ToArray();
        Assert.NotEmpty(faces);
        // Each face's cheek colours, and how far its person's skin reaches: three face widths, an arm's length.
        var cheeks = faces.SelectMany(l => new[] { Vector2.Lerp(l[2], l[30], 0.4f), Vector2.Lerp(l[14], l[30], 0.4f) }
            .Select(p => (Colour: Colour(frame, p), Nose: l[30], Reach: 3 * Vector2.Distance(l[0], l[16])))).ToArray();
        int dyed = 0, dyedSkin = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (hair[y * width + x] < 128)
                    continue;
                dyed++;
                var c = Colour(frame, new Vector2(x, y));
                if (cheeks.Any(k => Vector3.Distance(k.Colour, c) < 0.05f && Vector2.Distance(k.Nose, new Vector2(x, y)) < k.Reach))
                    dyedSkin++;
            }
        Assert.True(dyed > 0, "nothing is dyed");
        Assert.True(dyedSkin < 0.03f * dyed, $"{dyedSkin} of {dyed} dyed pixels are coloured like a face's skin");
        // A bare shoulder in bright light, lighter than any cheek, beside a neighbour's head (a3: the woman in the navy dress).
        if (litShoulder is [var x0, var y0, var x1, var y1])
        {
            int shoulder = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    shoulder += hair[y * width + x] >= 128 ? 1 : 0;
            Assert.True(shoulder < 0.05f * (x1 - x0) * (y1 - y0), $"{shoulder} pixels of the lit shoulder are dyed");
        }
        foreach (var l in faces)
        {
            float faceWidth = Vector2.Distance(l[0], l[16]);
            var down = Vector2.Normalize(l[8] - l[27]);
            var right = new Vector2(-down.Y, down.X);
            var chest = l[8] + 1.6f * Vector2.Distance(l[27], l[8]) * down;
            foreach (var p in new[] { chest - 0.9f * faceWidth * right, chest, chest + 0.9f * faceWidth * right })
                Assert.True(At(p) < 60, $"face at {l[30]}: the chest at {p} is dyed {At(p)}");
        }

        byte At(Vector2 p) => hair[Math.Clamp((int)p.Y, 0, height - 1) * width + Math.Clamp((int)p.X, 0, width - 1)];
        static Vector3 Colour(RgbaImage frame, Vector2 p)
        {
            int i = (Math.Clamp((int)p.Y, 0, frame.Height - 1) * frame.Width + Math.Clamp((int)p.X, 0, frame.Width - 1)) * 4;
            return new Vector3(frame.Pixels[i], frame.Pixels[i + 1], frame.Pixels[i + 2]) / 255f;
        }
    }

    /// <summary>
    /// Tracks the frame three times before segmenting, so that a face is known when the hair mask
    /// is made. The status of Process is dropped; the caller sees the one from GetMask.
    /// </summary>
    static (int Status, byte[] Mask) GetMaskAfterTracking(TrackerHarness harness, RgbaImage frame, int type)
    {
        for (int i = 0; i < 3; i++)
            harness.Track(frame);
        Process(harness.Tracker, frame, 0);
        return GetMask(harness.Tracker, frame.Width, frame.Height, type);
    }
}
