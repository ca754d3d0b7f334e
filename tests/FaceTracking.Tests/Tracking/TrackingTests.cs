/*
 * Runs trackers over fixture pictures and generated frames and checks which slots report a face
 * and where its landmarks lie. Frames builds the input with known placement, so a result can be
 * mapped back to picture coordinates and compared with stored face boxes, or compared with a
 * detection made by separate networks on the same frame. Tracker results are in processing pixels,
 * so tests whose capture is twice that size convert by a factor of 2. A tracker carries state from
 * frame to frame, which makes the order of the Track calls part of each test.
 */
using System.Numerics;

namespace FaceTracking.Tests.Tracking;

/// <summary>Tracking on synthetic sequences made from the fixtures: orientation, stillness, motion, faces lost and found.</summary>
public class TrackingTests
{
    /// <summary>Where a point of a square picture lands after it is turned a quarter clockwise <paramref name="quarters"/> times.</summary>
    private static Vector2 Turn(Vector2 p, int size, int quarters)
    {
        // One turn sends (x, y) to (size - y, x), the continuous form of the pixel permutation in
        // Frames.Rotate. With size 400, (100, 50) goes to (350, 100) and after a second turn to
        // (300, 350).
        for (int q = 0; q < quarters; q++)
            p = new Vector2(size - p.Y, p.X);
        return p;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SelfieIsTrackedWithTheMatchingOrientationCode(int code)
    {
        var a4 = Frames.Fixture("a4");
        // Code 1 is the phone held sideways with the head's top to the right, which is how a5 was made from a4.
        var picture = code == 1 ? Frames.Fixture("a5") : Frames.Rotate(a4, code);
        // Two trackers are needed because each keeps its own history; one would mix the upright
        // and the turned sequence.
        using var upright = new TrackerHarness(400, 400);
        using var turned = new TrackerHarness(400, 400);
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.Equal(1, upright.Track(a4, 0));
            Assert.Equal(1, turned.Track(picture, code));
            var expected = upright.Face(0);
            var actual = turned.Face(0);
            Assert.Equal(1, actual.Detected);
            for (int i = 0; i < 68; i++)
            {
                // The upright result is turned into the other picture's coordinates, so landmarks
                // are expected in the image as passed in, not in an upright view. The 400 must
                // match the side of the square picture.
                var want = Turn(expected.Landmarks[i], 400, code);
                Assert.True(Vector2.Distance(want, actual.Landmarks[i]) < 0.1f, $"frame {frame} point {i}: {actual.Landmarks[i]} instead of {want}");
            }
        }
    }

    [Fact]
    public void SelfieTooLargeForTheUsualDetectorSizeIsFound()
    {
        var a4 = Frames.Fixture("a4");
        var rgb = new byte[a4.Width * a4.Height * 3];
        // Drops the alpha byte: pixel i moves from offset 4i to offset 3i, matching the three
        // channels given to ImageView.
        for (int i = 0; i < a4.Width * a4.Height; i++)
            a4.Pixels.AsSpan(4 * i, 3).CopyTo(rgb.AsSpan(3 * i));
        using (var networks = FaceTracking.Networks.FaceNetworks.LoadDefault())
        {
            var found = new FaceTracking.Networks.DetectedFace[8];
            var view = new FaceTracking.Networks.ImageView(rgb, a4.Width, a4.Height, 3);
            // These two checks establish the premise: the detector misses this face at 416 and
            // finds it at 224. Without them, the tracker's success below would not show that it
            // copes with such a face.
            Assert.Equal(0, networks.DetectFaces(view, 416, 0.5f, found));
            Assert.Equal(1, networks.DetectFaces(view, 224, 0.5f, found));
        }
        using var tracker = new TrackerHarness(a4.Width, a4.Height);
        Assert.Equal(1, tracker.Track(a4));
        Assert.Equal(1, tracker.Face(0).Detected);
    }

    [Fact]
    public void UprightCodeDoesNotFindTheSidewaysSelfie()
    {
        using var tracker = new TrackerHarness(400, 400);
        // The same picture is tracked successfully with code 1 above, so the zero here comes from
        // the orientation code alone.
        Assert.Equal(0, tracker.Track(Frames.Fixture("a5"), 0));
        Assert.Equal(0, tracker.Face(0).Detected);
    }

    [Theory]
    [InlineData("a4", 1280, 720, 640, 360)]
    [InlineData("a5", 320, 240, 320, 240)]
    [InlineData("a1", 1280, 720, 640, 360)]
    [InlineData("a2", 1920, 1080, 480, 270)]
    public void StillPictureIsSettledFromTheFirstFrame(string name, int captureWidth, int captureHeight, int width, int height)
    {
        var frame = Frames.Fixture(name).FitInto(captureWidth, captureHeight);
        using var tracker = new TrackerHarness(width, height, maxFaces: 4);
        Assert.True(tracker.Track(frame) > 0);
        var first = tracker.Faces();
        // Frames 1 to 11 are compared with the first frame, not with the one before, so small
        // shifts that add up to half a pixel also fail.
        for (int i = 1; i < 12; i++)
        {
            tracker.Track(frame);
            var faces = tracker.Faces();
            for (int f = 0; f < faces.Length; f++)
            {
                Assert.Equal(first[f].Detected, faces[f].Detected);
                for (int k = 0; k < faces[f].Landmarks.Length; k++)
                    Assert.True(Vector2.Distance(first[f].Landmarks[k], faces[f].Landmarks[k]) < 0.5f,
                        $"frame {i}, face {f}, point {k}: {faces[f].Landmarks[k]} after {first[f].Landmarks[k]}");
            }
        }
    }

    /// <summary>
    /// Group pictures at every processing size of the camera modes: each reported face is one the detector finds at
    /// full size (none on the wall between two people), one slot each, in every frame alike.
    /// </summary>
    [Theory]
    [InlineData("a1", 640, 360)]
    [InlineData("a2", 640, 360)]
    [InlineData("a2", 480, 270)]
    [InlineData("a3", 480, 270)]
    [InlineData("a3", 320, 240)]
    public void OnlyRealFacesAreReportedAndNoneFlickers(string name, int width, int height)
    {
        var picture = Frames.Fixture(name);
        var boxes = FaceTracking.Tests.Networks.FaceFixture.Get(name).Faces(416)
            .Select(f => FaceTracking.Tests.Networks.FaceFixture.Box(f.GetProperty("box"))).ToArray();
        var frame = picture.FitInto(width * 2, height * 2);
        // Scale goes from picture to processing pixels, and the frame is twice the processing
        // size, hence the final halving. A 1000 × 500 picture in a 1280 × 720 frame gives
        // min(1.28, 1.44) / 2 = 0.64.
        float scale = Math.Min(frame.Width / (float)picture.Width, frame.Height / (float)picture.Height) / 2;
        // The centred margin on one side, in processing pixels: half of the spare room, halved
        // again for the scale. In the same example the height leaves 720 - 640 = 80 spare, so the
        // offset is (0, 20).
        var offset = new Vector2((frame.Width - picture.Width * scale * 2) / 4, (frame.Height - picture.Height * scale * 2) / 4);
        using var tracker = new TrackerHarness(width, height, maxFaces: 8);
        int[]? pattern = null;
        for (int i = 0; i < 25; i++)
        {
            tracker.Track(frame);
            var faces = tracker.Faces();
            var detected = faces.Select(f => f.Detected).ToArray();
            // On the first frame the pattern is null and the array is compared with itself; from
            // then on each slot must repeat its state, so faces that swap an occupied slot for an
            // empty one fail too.
            Assert.Equal(pattern ?? detected, detected);
            pattern = detected;
            var onBoxes = faces.Where(f => f.Detected == 1).Select(f =>
            {
                var centre = (f.Centre - offset) / scale;
                // FindIndex gives the first box that holds the centre, or -1 for none.
                int box = Array.FindIndex(boxes, b => b.Contains(centre.X, centre.Y));
                Assert.True(box >= 0, $"frame {i}: a face at {f.Centre} is on none of the picture's faces");
                return box;
            }).ToArray();
            // Two slots on the same face would give a repeated box index and make the distinct
            // count smaller.
            Assert.Equal(onBoxes.Length, onBoxes.Distinct().Count());
        }
        // A tracker that reports nothing would pass the whole loop, so at least one face is
        // required here.
        Assert.Contains(1, pattern!);
    }

    /// <summary>
    /// The group picture scaled and placed in a 1280 × 720 capture where the right-hand woman (head rolled about 45°)
    /// scores just above the detector's threshold at 416 on the camera frame (0.514-0.518) and below it on a half-size
    /// copy (0.40-0.49): she is tracked from the first frame, with every other face the frame's detection finds
    /// (the face-api reference gives the same faces and scores on these frames).
    /// </summary>
    [Theory]
    [InlineData(1.0f, 600, 360, 2)]
    [InlineData(1.2f, 640, 380, 3)]
    [InlineData(1.333f, 680, 340, 3)]
    public void FaceNearTheThresholdIsFoundAsTheCameraFrameShowsIt(float scale, float x, float y, int faces)
    {
        var picture = Frames.Fixture("a1");
        var boxes = FaceTracking.Tests.Networks.FaceFixture.Get("a1").Faces(416)
            .Select(f => FaceTracking.Tests.Networks.FaceFixture.Box(f.GetProperty("box"))).ToArray();
        var centre = new Vector2(x, y);
        using var tracker = new TrackerHarness(640, 360, maxFaces: 6);
        // Tracked only once, so the faces must come from the first frame and not from a later
        // search.
        tracker.Track(Frames.Place(picture, 1280, 720, centre, scale, 0));
        var onBoxes = tracker.Faces().Where(f => f.Detected == 1).Select(f =>
        {
            // Inverts Frames.Place for an angle of 0, after doubling the centre from processing to
            // capture pixels. With scale 1.2 and placement (640, 380), a face at (350, 190)
            // becomes (700, 380), which is (60, 0) / 1.2 = 50 pixels right of the picture's
            // centre.
            var p = new Vector2(picture.Width, picture.Height) / 2 + (f.Centre * 2 - centre) / scale;
            return Array.FindIndex(boxes, b => b.Contains(p.X, p.Y));
        }).ToArray();
        Assert.DoesNotContain(-1, onBoxes);
        // Together with the next check this means one slot per face: the distinct count alone
        // would allow duplicates, and the length alone could count one face twice.
        Assert.Equal(faces, onBoxes.Distinct().Count());
        Assert.Equal(faces, onBoxes.Length);
        // Box 1 is hers.
        Assert.Contains(1, onBoxes);
    }

    [Fact]
    public void MovingFaceIsTrackedWhereTheNetworksFindItInEachFrame()
    {
        // The face pans, grows and rolls; every frame's landmarks are held to a fresh detection of that frame alone.
        var a4 = Frames.Fixture("a4");
        using var tracker = new TrackerHarness(640, 360);
        using var networks = FaceTracking.Networks.FaceNetworks.LoadDefault();
        var detections = new FaceTracking.Networks.DetectedFace[16];
        var fresh = new Vector2[68];
        var errors = new List<float>();
        const int Steps = 40;
        for (int i = 0; i <= Steps; i++)
        {
            float t = i / (float)Steps;
            // At step 20, t is 0.5, so the picture is centred at (325, 185) with scale 0.825 and
            // turned 17.5 degrees.
            var frame = Frames.Place(a4, 640, 360, Vector2.Lerp(new Vector2(220, 170), new Vector2(430, 200), t), 0.7f + 0.25f * t, 35 * t);
            Assert.Equal(1, tracker.Track(frame));
            var face = tracker.Face(0);
            Assert.Equal(1, face.Detected);
            var view = new FaceTracking.Networks.ImageView(frame.Pixels, frame.Width, frame.Height, 4);
            // Such a frame has no reference landmarks and is left out of the error figures, but
            // the tracker has already been required to find the face in it.
            if (networks.DetectFaces(view, 416, 0.5f, detections) == 0)
                continue;
            // The frame has the processing size, so these landmarks and the tracker's are in the
            // same pixels and need no scaling.
            networks.Landmarks(view, detections[0].Box, fresh);
            errors.Add(Enumerable.Range(0, 68).Average(k => Vector2.Distance(fresh[k], face.Landmarks[k])));
            Console.WriteLine($"step {i}: {errors[^1]:F2}");
        }
        // Guards the averages below: of 41 frames, more than 20 must have given a reference.
        Assert.True(errors.Count > Steps / 2, $"the detector found the face in only {errors.Count} frames");
        Assert.True(errors.Average() < 1, $"mean {errors.Average():F2} px from the fresh detections");
        // The mean can hide a single bad frame, so the worst one has its own, looser limit.
        Assert.True(errors.Max() < 4, $"worst frame {errors.Max():F2} px from its fresh detection");
    }

    /// <summary>
    /// A face that jumps between two frames (a cut in the video, a fast turn), by as much as its crop still overlaps or
    /// more, is found again where it now is in the first frame after the jump, never measured across the jump.
    /// </summary>
    [Theory]
    [InlineData(80, 0, 1)]
    [InlineData(120, 0, 1)]
    [InlineData(70, 70, 1)]
    [InlineData(80, 0, 1.25f)]
    [InlineData(-90, 30, 0.8f)]
    public void FaceThatJumpsIsFoundAgainWhereItIs(float dx, float dy, float growth)
    {
        var a4 = Frames.Fixture("a4");
        using var tracker = new TrackerHarness(640, 360);
        var before = new Vector2(560, 360);
        // Five nearly still frames settle the tracker on the face before the jump. The x position
        // alternates between 560 and 560.3, so the frames are not identical.
        for (int i = 0; i < 5; i++)
            Assert.Equal(1, tracker.Track(Frames.Place(a4, 1280, 720, before + new Vector2(0.3f * (i % 2), 0), 1.2f, 0)));
        var frame = Frames.Place(a4, 1280, 720, before + new Vector2(dx, dy), 1.2f * growth, 0);
        // Only one frame is tracked after the jump, so the tracker gets no further frames in which
        // to catch up.
        Assert.Equal(1, tracker.Track(frame));

        using var networks = FaceTracking.Networks.FaceNetworks.LoadDefault();
        var detections = new FaceTracking.Networks.DetectedFace[16];
        var view = new FaceTracking.Networks.ImageView(frame.Pixels, frame.Width, frame.Height, 4);
        Assert.True(networks.DetectFaces(view, 416, 0.5f, detections) > 0);
        var fresh = new Vector2[68];
        networks.Landmarks(view, detections[0].Box, fresh);
        var face = tracker.Face(0);
        // The networks saw the 1280 × 720 frame while the tracker reports in 640 × 360, so the
        // fresh points are halved first. A jump of 80 is therefore 40 here, far beyond the limit
        // of 2.
        float error = Enumerable.Range(0, 68).Average(k => Vector2.Distance(fresh[k] / 2, face.Landmarks[k]));
        Assert.True(error < 2, $"{error:F1} px from a fresh detection of the frame after the jump");
    }

    [Fact]
    public void LostFaceReportsNoFaceInThatFrameAndComesBackUnderItsIndex()
    {
        var a1 = Frames.Fixture("a1");
        using var tracker = new TrackerHarness(a1.Width, a1.Height, maxFaces: 4);
        Assert.Equal(3, tracker.Track(a1));
        var first = tracker.Faces();
        Assert.Equal([1, 1, 1, 0], first.Select(f => f.Detected));

        // Cover the face in slot 1 for a few frames.
        var hidden = first[1];
        var covered = Cover(a1, hidden.Landmarks);
        for (int frame = 0; frame < 4; frame++)
        {
            Assert.Equal(2, tracker.Track(covered));
            var faces = tracker.Faces();
            // The third face must stay in slot 2; closing the gap left by slot 1 would change
            // which person an index refers to.
            Assert.Equal([1, 0, 1, 0], faces.Select(f => f.Detected));
            Assert.True(Vector2.Distance(first[0].Centre, faces[0].Centre) < 2);
            Assert.True(Vector2.Distance(first[2].Centre, faces[2].Centre) < 2);
        }

        // Uncovered again: the next search puts it back into the slot it had.
        FaceResult[] back = [];
        // Allows up to 12 frames, because the return is not required in the first uncovered frame,
        // and stops as soon as three faces are reported.
        for (int frame = 0; frame < 12 && back.Count(f => f.Detected == 1) < 3; frame++)
        {
            tracker.Track(a1);
            back = tracker.Faces();
        }
        Assert.Equal([1, 1, 1, 0], back.Select(f => f.Detected));
        // Matching counts would also fit faces that had traded slots, so each slot's position is
        // compared with its original one.
        for (int i = 0; i < 3; i++)
            Assert.True(Vector2.Distance(first[i].Centre, back[i].Centre) < 3, $"face {i} moved to {back[i].Centre}");
    }

    [Fact]
    public void FaceLeavingTheFrameIsDroppedAndFoundAgain()
    {
        var a4 = Frames.Fixture("a4");
        using var tracker = new TrackerHarness(640, 360);
        Assert.Equal(1, tracker.Track(Frames.Place(a4, 640, 360, new Vector2(320, 180), 0.8f, 0)));
        // The zero is expected in the blank frame itself, so the last known face may not be
        // carried over.
        Assert.Equal(0, tracker.Track(Frames.Blank(640, 360)));
        Assert.Equal(0, tracker.Face(0).Detected);
        // The face returns 20 pixels left and 10 down from where it was, and has to be found in
        // this first frame.
        Assert.Equal(1, tracker.Track(Frames.Place(a4, 640, 360, new Vector2(300, 190), 0.8f, 0)));
        Assert.Equal(1, tracker.Face(0).Detected);
    }

    [Fact]
    public void FaceWalkingOutOfTheFrameAndBackKeepsItsSlotWhileTheOtherStays()
    {
        var a4 = Frames.Fixture("a4");
        // This frame serves as background for the later ones, and Place overwrites only the pixels
        // inside the moving picture. A 400-pixel picture at 0.55 spans 220, so copies centred at
        // 180 and 500 cover 70 to 290 and 390 to 610 without overlap.
        var still = Frames.Place(a4, 640, 360, new Vector2(500, 180), 0.55f, 0);
        using var tracker = new TrackerHarness(640, 360, maxFaces: 2);
        var start = Frames.Place(a4, 640, 360, new Vector2(180, 180), 0.55f, 0, still);
        Assert.Equal(2, tracker.Track(start));
        var first = tracker.Faces();
        // The slot order of two faces found together is not assumed; the one further left is the
        // walker.
        int walker = first[0].Centre.X < first[1].Centre.X ? 0 : 1, stayer = 1 - walker;

        bool leftFrame = false;
        const int Steps = 30;
        for (int i = 1; i <= 2 * Steps; i++)
        {
            // Out to the left until the face is well past the edge, then back to where it started.
            float t = i <= Steps ? i / (float)Steps : 2 - i / (float)Steps;
            // The time t rises to 1 at step 30 and falls back to 0 at step 60, so the centre moves
            // from 180 to -240 and returns.
            var frame = Frames.Place(a4, 640, 360, new Vector2(180 - 420 * t, 180), 0.55f, 0, still);
            tracker.Track(frame);
            var faces = tracker.Faces();
            Assert.Equal(1, faces[stayer].Detected);
            Assert.True(Vector2.Distance(first[stayer].Centre, faces[stayer].Centre) < 2, $"step {i}: the still face moved");
            // At t = 0.8 the centre is at -156 and the picture's right edge near -46, wholly
            // outside. While the face is only partly cut off, the walker's slot may report either
            // state.
            if (t > 0.8f)
            {
                Assert.Equal(0, faces[walker].Detected);
                leftFrame = true;
            }
            // The walking copy is centred at 180 or further left and the still one at 500, so 400
            // separates them.
            if (faces[walker].Detected == 1)
                Assert.True(faces[walker].Centre.X < 400, $"step {i}: the walking face's slot is on the wrong face");
        }
        Assert.True(leftFrame);
        var end = tracker.Faces();
        Assert.Equal(1, end[walker].Detected);
        Assert.True(Vector2.Distance(first[walker].Centre, end[walker].Centre) < 3);
    }

    private static FaceTracking.Imaging.RgbaImage Cover(FaceTracking.Imaging.RgbaImage picture, Vector2[] landmarks)
    {
        // Fixture pictures are cached and shared between tests, so the covering is painted on a
        // copy.
        var pixels = (byte[])picture.Pixels.Clone();
        float minX = landmarks.Min(p => p.X), maxX = landmarks.Max(p => p.X), minY = landmarks.Min(p => p.Y), maxY = landmarks.Max(p => p.Y);
        // Widens the landmarks' bounding box by 30 percent of its size on each side. Landmarks
        // from x = 100 to 200 give a pad of 30 and cover columns 70 to 229; the loops clamp this
        // to the picture, and the fill leaves alpha unchanged.
        float padX = 0.3f * (maxX - minX), padY = 0.3f * (maxY - minY);
        for (int y = Math.Max(0, (int)(minY - padY)); y < Math.Min(picture.Height, (int)(maxY + padY)); y++)
            for (int x = Math.Max(0, (int)(minX - padX)); x < Math.Min(picture.Width, (int)(maxX + padX)); x++)
                pixels.AsSpan((y * picture.Width + x) * 4, 3).Fill(90);
        return new FaceTracking.Imaging.RgbaImage(pixels, picture.Width, picture.Height);
    }
}
