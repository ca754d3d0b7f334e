/*
 * Checks the geometry the tracker reports, from the resting mesh and the refined contour to the
 * pose, action units and expression scores of tracked pictures. The contour tests need only a bare
 * FaceTracker and go through the Refine and Triangulate helpers, which pin managed arrays and pass
 * their addresses. The tests on pictures place a fixture in a frame, track it through a
 * TrackerHarness and read the result back as a face record. Many checks compare two routes to the
 * same result, such as a projected mesh against the landmarks or a mirrored picture against the
 * plain one. Harness state carries over from frame to frame, so the order of Track calls matters.
 */
using System.Numerics;
using FaceTracking.ActionUnits;
using FaceTracking.Geometry;

namespace FaceTracking.Tests.Tracking;

/// <summary>The face mesh, the contour refinement, the pose in the face record and the action units.</summary>
public unsafe class FaceGeometryTests
{
    [Fact]
    public void MeshHasItsLayout()
    {
        var mesh = FaceMesh.Default;
        Assert.Equal(730, mesh.Vertices.Count);
        Assert.Equal(730, mesh.TextureCoordinates.Count);
        // The first 68 vertices must be the model's landmarks in the same order, because other
        // tests use a landmark number directly as a vertex number.
        Assert.Equal(FaceContour.RefinedCount, mesh.ContourVertexCount);
        for (int i = 0; i < 68; i++)
            Assert.Equal(FaceTemplate.Model68[i], mesh.Vertices[i]);
        Assert.All(mesh.TextureCoordinates, uv => Assert.True(uv.X is > 0 and < 1 && uv.Y is > 0 and < 1));
        // The forehead is above the chin in texture space (v up), and the image-left eye is left of the other.
        Assert.True(mesh.TextureCoordinates[27].Y > mesh.TextureCoordinates[8].Y);
        Assert.True(mesh.TextureCoordinates[36].X < mesh.TextureCoordinates[45].X);

        var triangles = mesh.Triangles;
        Assert.Equal(0, triangles.Count % 3);
        // 730 distinct indices, with the vertex lookups below failing on any out of range, mean
        // that no vertex is left without a triangle.
        var used = new HashSet<int>(triangles);
        Assert.Equal(730, used.Count);
        // The hole lists hold vertex numbers. Layout turns them into flat 2D outlines that can be
        // compared with triangle centres.
        var mouth = FaceContour.MouthHole.Select(i => mesh.Layout[i]).ToArray();
        var leftEye = FaceContour.LeftEyeHole.Select(i => mesh.Layout[i]).ToArray();
        for (int t = 0; t < triangles.Count; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[triangles[t]], mesh.Vertices[triangles[t + 1]], mesh.Vertices[triangles[t + 2]]);
            // Depth is dropped, so this is the winding seen from the front. The fold test relies
            // on this sign being positive at rest.
            Assert.True(Delaunay.Cross(new(a.X, a.Y), new(b.X, b.Y), new(c.X, c.Y)) > 0, $"triangle {t / 3} is wound the other way");
            // A triangle beside a hole may share corners with its rim, so the corners cannot tell
            // which side it lies on. The centre can.
            var centre = (mesh.Layout[triangles[t]] + mesh.Layout[triangles[t + 1]] + mesh.Layout[triangles[t + 2]]) / 3;
            Assert.False(Polygon.Contains(mouth, centre) || Polygon.Contains(leftEye, centre), $"triangle {t / 3} covers a hole");
        }
    }

    [Fact]
    public void RefinedContourIsTheSameMapForAnyPlacement()
    {
        using var tracker = new FaceTracker();
        // Scales the unitless layout to about the size of a face in pixels and moves it off the
        // origin, so an error that depends on position can show.
        var input = FaceTemplate.Layout68.Select(p => p * 100 + new Vector2(300, 200)).ToArray();
        // The same face turned, scaled and moved: refinement commutes with that.
        var turned = input.Select(p => Vector2.Transform(p, Matrix3x2.CreateRotation(0.4f) * Matrix3x2.CreateScale(1.7f) * Matrix3x2.CreateTranslation(-40, 25))).ToArray();
        var (points, count) = Refine(tracker, input);
        var (turnedPoints, turnedCount) = Refine(tracker, turned);
        Assert.Equal(count, turnedCount);
        // At least one point must be added to the 68, and the total must fit the 500 that the
        // helper's buffer holds.
        Assert.InRange(count, 69, 500);
        // The input points come back first and bit for bit, with no tolerance.
        for (int i = 0; i < 68; i++)
            Assert.Equal(input[i], points[i]);
        for (int i = 0; i < count; i++)
        {
            // This must be the same chain as the one that made the turned input. System.Numerics
            // uses row vectors, so it rotates, then scales, then moves; another order would give
            // another place.
            var expected = Vector2.Transform(points[i], Matrix3x2.CreateRotation(0.4f) * Matrix3x2.CreateScale(1.7f) * Matrix3x2.CreateTranslation(-40, 25));
            Assert.True(Vector2.Distance(expected, turnedPoints[i]) < 0.01f);
        }

        // Both calls use the same outline, so the additional triangles can only come from filling
        // the mouth.
        var open = Triangulate(tracker, input, fillMouth: 0);
        var filled = Triangulate(tracker, input, fillMouth: 1);
        Assert.True(filled.Length > open.Length);
        Assert.True(filled.Length <= 1500);
        // The indices are checked against the points from the separate Refine call, which works
        // because both calls are given the same input.
        Assert.All(filled, i => Assert.InRange(i, 0, count - 1));
        // Triangles are counter-clockwise in the numbers given, as texture coordinates with v up expect.
        for (int t = 0; t < filled.Length; t += 3)
            Assert.True(Delaunay.Cross(points[filled[t]], points[filled[t + 1]], points[filled[t + 2]]) > 0);
    }

    /// <summary>
    /// The mesh deformed to tracked faces, straight and rolled, keeps every triangle the way round it is at rest (seen
    /// from the front in the model's frame): no part of it folds over another, which would tear a motif painted there.
    /// The lips and their rim, which paints leave clear, fold when the landmarks of their edges cross, whatever the mesh does.
    /// </summary>
    [Theory]
    [InlineData("a2", 1920, 1080, 0)]
    [InlineData("a2", 1920, 1080, 15)]
    [InlineData("a2", 1920, 1080, -15)]
    [InlineData("a3", 1920, 1080, 15)]
    [InlineData("a4", 640, 360, 15)]
    public void DeformedMeshHasNoFold(string name, int width, int height, float roll)
    {
        var picture = Frames.Fixture(name);
        // The scale makes the picture nine tenths of the frame's height. A picture 400 high in a
        // 360 high frame would get 0.9 * 360 / 400 = 0.81.
        var frame = Frames.Place(picture, width, height, new Vector2(width / 2f, height / 2f), 0.9f * height / picture.Height, roll);
        using var tracker = new TrackerHarness(width, height, maxFaces: 5);
        Assert.True(tracker.Track(frame) > 0);
        var mesh = FaceMesh.Default;
        var triangles = mesh.Triangles;
        // Averages the twelve outer lip points, 48 to 59, to find the middle of the mouth.
        var mouth = Enumerable.Range(48, 12).Aggregate(Vector2.Zero, (sum, k) => sum + mesh.Layout[k]) / 12;
        // Pushes the lip outline outwards from that middle, so a point 10 units away lands 13
        // away. This takes in the rim around the lips.
        var lips = Enumerable.Range(48, 12).Select(k => mouth + (mesh.Layout[k] - mouth) * 1.3f).ToArray();
        // Holds triangle numbers, not vertex numbers: triangle t has its corners at 3t, 3t + 1 and
        // 3t + 2. The choice is made on the resting layout, so it is the same for all faces.
        var painted = Enumerable.Range(0, triangles.Count / 3)
            .Where(t => !Polygon.Contains(lips, (mesh.Layout[triangles[3 * t]] + mesh.Layout[triangles[3 * t + 1]] + mesh.Layout[triangles[3 * t + 2]]) / 3)).ToArray();
        foreach (var face in tracker.Faces().Where(f => f.Detected == 1))
        {
            var v = face.Landmarks3D;
            var folded = painted.Where(t =>
            {
                // The vertices are a flat run of x, y, z. Taking only x and y gives the front view
                // in the model's frame, before the head's rotation is applied.
                Vector2 At(int k) => new(v[3 * triangles[3 * t + k]], v[3 * triangles[3 * t + k] + 1]);
                // Zero counts as a fold as well, since a triangle squeezed to a line has lost its
                // area.
                return Delaunay.Cross(At(0), At(1), At(2)) <= 0;
            }).ToArray();
            Assert.True(folded.Length == 0, $"face at {face.Centre}: triangles {string.Join(", ", folded.Select(t => $"{t}({triangles[3 * t]},{triangles[3 * t + 1]},{triangles[3 * t + 2]})"))} fold over");
        }
    }

    [Fact]
    public void PosedMeshProjectsOntoTheLandmarksAndTheEulerAnglesMatchTheRotation()
    {
        using var tracker = new TrackerHarness(640, 360, fov: 50);
        // The face is placed away from the frame's centre at (320, 180) and rolled, so position
        // and rotation both have to be right for the projection to fit.
        var frame = Frames.Place(Frames.Fixture("a4"), 640, 360, new Vector2(300, 170), 0.8f, 20);
        tracker.Track(frame);
        var face = tracker.Face(0);
        Assert.Equal((68, 730), (face.Landmarks.Length, face.Landmark3DCount));
        // Half the frame's height over the tangent of half the field of view: 180 / tan 25° is
        // about 386 pixels.
        float focal = 180 / MathF.Tan(25 * MathF.PI / 180);
        var errors = new List<float>();
        for (int k = 0; k < 68; k++)
        {
            var v = new Vector3(face.Landmarks3D[3 * k], face.Landmarks3D[3 * k + 1], face.Landmarks3D[3 * k + 2]);
            // Rotation comes before translation, taking the vertex from the model's frame to the
            // camera's. With the focal length above, a point at x = 0.1 and z = 1 then lands about
            // 38.6 pixels right of the centre.
            var c = Vector3.Transform(v, face.Rotation) + face.Position;
            var projected = new Vector2(focal * c.X / c.Z + 320, focal * c.Y / c.Z + 180);
            errors.Add(Vector2.Distance(projected, face.Landmarks[k]));
        }
        // This is the 61st smallest of 68 errors, so up to seven landmarks may miss by more than
        // half a pixel.
        Assert.True(errors.Order().ElementAt(60) < 0.5f, $"projection errors up to {errors.Max():F2} px");

        // The renderer's angles (y up, applied about z, then x, then y) describe S·R·S for the camera-frame rotation R.
        var e = face.Euler * (MathF.PI / 180);
        // In a quaternion product the rightmost factor acts first, so the z turn is written last.
        var renderer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z);
        var flip = new Vector3(1, -1, 1);
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            // Flipping y before and after the rotation carries it from the camera's y-down frame
            // to the renderer's y-up one. Comparing the three turned axes fixes the whole rotation
            // and avoids the fact that q and -q describe the same one.
            var expected = Vector3.Transform(axis * flip, face.Rotation) * flip;
            Assert.True(Vector3.Distance(expected, Vector3.Transform(axis, renderer)) < 1e-3f);
        }
        // The picture is turned 20 degrees clockwise on screen: a roll the pose must show.
        Assert.InRange(face.Euler.Z, -30, -10);
    }

    [Fact]
    public void MirroredPictureGivesTheMirroredPose()
    {
        var a4 = Frames.Fixture("a4");
        var pixels = new byte[a4.Pixels.Length];
        // Moves whole pixels of four bytes, so the channel order survives. In a row 400 wide,
        // column 0 goes to column 399.
        for (int y = 0; y < a4.Height; y++)
            for (int x = 0; x < a4.Width; x++)
                a4.Pixels.AsSpan((y * a4.Width + x) * 4, 4).CopyTo(pixels.AsSpan((y * a4.Width + a4.Width - 1 - x) * 4));
        var mirrored = new FaceTracking.Imaging.RgbaImage(pixels, a4.Width, a4.Height);
        // Two trackers keep the plain picture's result from influencing how the mirrored one is
        // tracked.
        using var plain = new TrackerHarness(400, 400);
        using var flipped = new TrackerHarness(400, 400);
        plain.Track(a4);
        flipped.Track(mirrored);
        var p = plain.Face(0);
        var m = flipped.Face(0);
        // Turning (y) and rolling (z) change sign in a mirror; nodding (x) and the depth do not.
        Assert.True(MathF.Abs(p.Euler.Y) > 5, $"the selfie's head is turned; yaw {p.Euler.Y:F1}");
        // The float third argument is a tolerance, here 4 degrees. The yaw of more than 5 demanded
        // above gives this meaning: an unchanged sign would be more than 10 degrees off.
        Assert.Equal(-p.Euler.Y, m.Euler.Y, 4f);
        Assert.Equal(-p.Euler.Z, m.Euler.Z, 4f);
        Assert.Equal(p.Euler.X, m.Euler.X, 4f);
        Assert.Equal(-p.Position.X, m.Position.X, 0.5f);
        // Depth is allowed to differ by 5 percent of its own size, so the limit does not depend on
        // how far away the face is.
        Assert.Equal(p.Position.Z, m.Position.Z, 0.05f * p.Position.Z);
    }

    [Fact]
    public void ActionUnitsAreZeroAtRestAndFullAtTheirExtremes()
    {
        var rest = FaceTemplate.Model68.ToArray();
        // One buffer serves all the measurements. Each check must therefore come before the next
        // Measure call.
        var values = new float[ActionUnitMeter.Count];
        ActionUnitMeter.Measure(rest, values);
        Assert.All(values, v => Assert.InRange(v, 0, 0.05f));

        // Each pose starts from a fresh copy, so the changes do not add up.
        var open = rest.ToArray();
        // The lower lip's inner and outer points move down together, since y grows downwards in
        // the model.
        foreach (int k in new[] { 65, 66, 67, 56, 57, 58 })
            open[k] += new Vector3(0, 3.5f, 0);
        ActionUnitMeter.Measure(open, values);
        // There is no tolerance here: the value has to be exactly 1 at this opening.
        Assert.Equal(1, values[(int)FaceActionUnit.MouthOpen]);

        var shut = rest.ToArray();
        // Puts the two upper lid points exactly on the lower ones, which closes the gap to zero.
        // The other eye is left open to show that the sides are measured apart.
        foreach (var (upper, lower) in new[] { (37, 41), (38, 40) })
            shut[upper] = shut[lower];
        ActionUnitMeter.Measure(shut, values);
        Assert.Equal(1, values[(int)FaceActionUnit.EyeClosedLeft]);
        Assert.InRange(values[(int)FaceActionUnit.EyeClosedRight], 0, 0.05f);

        var raised = rest.ToArray();
        // Subtracting from y lifts the five points of one brow; the other brow must stay near
        // zero.
        for (int k = 22; k <= 26; k++)
            raised[k] -= new Vector3(0, 1.5f, 0);
        ActionUnitMeter.Measure(raised, values);
        Assert.Equal(1, values[(int)FaceActionUnit.BrowRaiseRight]);
        Assert.InRange(values[(int)FaceActionUnit.BrowRaiseLeft], 0, 0.05f);
    }

    [Fact]
    public void ExpressionsAreSmoothedOverFramesAndReportedNeutralFirst()
    {
        using var tracker = new TrackerHarness(400, 400);
        var a4 = Frames.Fixture("a4");
        tracker.Track(a4);
        // A tracker that already follows a face still answers NotInitialized until the expression
        // model has been loaded.
        Assert.Equal(FaceTrackerStatus.NotInitialized, tracker.Tracker.ftFaceProcessEmotion(0, 0.5f));
        Assert.Equal(FaceTrackerStatus.Ok, tracker.LoadExpressions());
        Assert.Equal(FaceTrackerStatus.BadIndex, tracker.Tracker.ftFaceProcessEmotion(1, 0.5f));
        // Loading the model and the refused index must not produce scores.
        Assert.All(tracker.Face(0).Emotions, e => Assert.Equal(0, e));

        tracker.Track(a4);
        Assert.Equal(FaceTrackerStatus.Ok, tracker.Tracker.ftFaceProcessEmotion(0, 0.5f));
        var first = tracker.Face(0).Emotions;
        // The int third argument means decimal places, not a tolerance. A sum of 1 also shows that
        // the first scores are not blended with the zeros from before, which at a weight of 0.5
        // would give a sum of 0.5.
        Assert.Equal(1, first.Take(7).Sum(), 3);
        Assert.Equal(0, first[7]);

        // A still face keeps its scores under the filter; a fully kept filter never moves from the first score.
        tracker.Track(a4);
        // With the same picture, old and new scores are equal, so any blend returns them: half of
        // 0.81 plus half of 0.81 is 0.81.
        tracker.Tracker.ftFaceProcessEmotion(0, 0.5f);
        var second = tracker.Face(0).Emotions;
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(first[i], second[i], 4));

        // The reference gives this smile happy 0.81 and neutral 0.19: happy is e1, right after neutral.
        Assert.Equal(1, Array.IndexOf(first, first.Max()));
        // The limits are wide around the reference scores, so small changes in tracking do not
        // break the test while a swapped order would.
        Assert.InRange(first[1], 0.6f, 1);
        Assert.InRange(first[0], 0, 0.4f);
    }

    [Fact]
    public void PauseKeepsTheLastResultsAndResetForgetsThem()
    {
        using var tracker = new TrackerHarness(400, 400);
        var a4 = Frames.Fixture("a4");
        Assert.Equal(1, tracker.Track(a4));
        var before = tracker.Face(0);
        tracker.Tracker.ftFacePause(1);
        // A blank frame is used because processing it would lose the face, as the same frame does
        // after the pause ends. Unchanged landmarks therefore prove that the frame was skipped.
        Assert.Equal(FaceTrackerStatus.None, tracker.Track(Frames.Blank(400, 400)));
        Assert.Equal(before.Landmarks, tracker.Face(0).Landmarks);
        tracker.Tracker.ftFacePause(0);
        Assert.Equal(0, tracker.Track(Frames.Blank(400, 400)));
        // The blank frame has just cleared the face, so it must be found again before the reset
        // has anything to forget.
        Assert.Equal(1, tracker.Track(a4));
        tracker.Tracker.ftFaceReset();
        Assert.Equal(0, tracker.Face(0).Detected);
    }

    /// <summary>
    /// Returns the whole 500-entry buffer; only the first Count entries are results and the rest
    /// stay zero. The call itself must return 1.
    /// </summary>
    private static (Vector2[] Points, int Count) Refine(FaceTracker tracker, Vector2[] input)
    {
        var output = new Vector2[500];
        int count = 0;
        fixed (Vector2* i = input, o = output)
            Assert.Equal(1, tracker.ftFaceRefineContour((nint)i, 68, (nint)o, (nint)(&count)));
        return (output, count);
    }

    /// <summary>
    /// The native call reports a number of triangles while the buffer holds three indices for each,
    /// hence the slice to three times the count. The 1500 entries leave room for 500 triangles. The
    /// refined points are required by the call but dropped here.
    /// </summary>
    private static int[] Triangulate(FaceTracker tracker, Vector2[] input, int fillMouth)
    {
        var output = new Vector2[500];
        var triangles = new int[1500];
        int count = 0, triangleCount = 0;
        fixed (Vector2* i = input, o = output)
        fixed (int* t = triangles)
            Assert.Equal(1, tracker.ftFaceRefineContourTriangulate((nint)i, 68, (nint)o, (nint)(&count), (nint)t, (nint)(&triangleCount), 0, fillMouth));
        return triangles[..(3 * triangleCount)];
    }
}
