/*
 * Runs the face networks over recorded images at two input sizes and checks each stage against
 * stored reference values within set tolerances. Runs supplies the pairs of image and size. Both
 * theories start from Detect, and the order matters from there: the raw grid is read back after
 * detection, landmarks are computed from the boxes just found, and expressions from the points
 * just computed. An error in an early stage can therefore also show up in the checks of the later
 * ones.
 */
using System.Numerics;
using FaceTracking.Networks;

namespace FaceTracking.Tests.Networks;

/// <summary>
/// Our networks against the face-api 1.7.15 reference outputs recorded on the fixture images: the same faces
/// (a4 is a near miss at 416 and found at 224; a5, rotated, is found at neither), the same raw detector grid,
/// the same crops, landmarks and expression probabilities.
/// </summary>
public sealed class ReferenceAccuracyTests(LoadedNetworks loaded) : IClassFixture<LoadedNetworks>
{
    /// <summary>
    /// xUnit makes a new test object for each case but keeps one fixture for the class, and runs
    /// the cases of a class one after another, so no other case here can replace the detector
    /// output between Detect and LastDetectorOutput.
    /// </summary>
    readonly FaceNetworks _networks = loaded.Networks;

    public static TheoryData<string, int> AllRuns => Runs(withFacesOnly: false);

    public static TheoryData<string, int> RunsWithFaces => Runs(withFacesOnly: true);

    [Theory]
    [MemberData(nameof(AllRuns))]
    public void Detector_finds_the_reference_faces_from_the_reference_grid(string name, int inputSize)
    {
        var fixture = FaceFixture.Get(name);
        var expected = fixture.Faces(inputSize);
        var found = Detect(fixture, inputSize);

        // The counts must agree before faces are paired by index. The pairing makes the order of
        // the found faces part of the check.
        Assert.Equal(expected.Length, found.Length);
        for (int i = 0; i < found.Length; i++)
        {
            var box = FaceFixture.Box(expected[i].GetProperty("box"));
            Assert.True(Iou(box, found[i].Box) >= 0.99, $"{name}@{inputSize} face {i}: IoU {Iou(box, found[i].Box)}");
            Assert.InRange(found[i].X - box.X, -0.01f, 0.01f);
            Assert.InRange(found[i].Y - box.Y, -0.01f, 0.01f);
            Assert.InRange(found[i].Width - box.Width, -0.01f, 0.01f);
            Assert.InRange(found[i].Height - box.Height, -0.01f, 0.01f);
            Assert.InRange(found[i].Score - expected[i].GetProperty("score").GetSingle(), -1e-4f, 1e-4f);
        }

        var raw = fixture.Run(inputSize).GetProperty("detectorRaw");
        float[] expectedGrid = FaceFixture.Floats(raw.GetProperty("data"));
        // This is the output of the latest detection, so it has to follow the Detect call above.
        // The grid has one cell per 32 input pixels: 13 a side at 416, 7 at 224.
        var grid = _networks.LastDetectorOutput(out int side);
        Assert.Equal(inputSize / 32, side);
        Assert.Equal(side, raw.GetProperty("shape")[1].GetInt32());
        // Keeping only the largest difference lets a failure report the worst cell of the whole
        // grid. A NaN passes through Math.Max and then fails the comparison.
        float worst = 0;
        for (int row = 0; row < side; row++)
            for (int column = 0; column < side; column++)
                for (int channel = 0; channel < 25; channel++)
                {
                    // Our grid holds one plane per channel, the reference holds the channels of a
                    // cell together. With side 13, channel 1, row 2, column 3 is at (1 * 13 + 2) *
                    // 13 + 3 = 198 here and at (2 * 13 + 3) * 25 + 1 = 726 there.
                    float ours = grid[(channel * side + row) * side + column];
                    float theirs = expectedGrid[(row * side + column) * 25 + channel];
                    worst = Math.Max(worst, Math.Abs(ours - theirs));
                }
        Assert.True(worst <= 5e-4f, $"{name}@{inputSize}: raw grid differs by up to {worst}");
    }

    [Theory]
    [MemberData(nameof(RunsWithFaces))]
    public void Landmarks_and_expressions_match_the_reference_for_every_face(string name, int inputSize)
    {
        var fixture = FaceFixture.Get(name);
        var image = View(fixture.Image);
        var found = Detect(fixture, inputSize);
        var expected = fixture.Faces(inputSize);
        Span<float> raw = stackalloc float[136];
        var points = new Vector2[FaceNetworks.LandmarkCount];
        Span<float> logits = stackalloc float[FaceNetworks.ExpressionCount];
        Span<float> probabilities = stackalloc float[FaceNetworks.ExpressionCount];

        for (int i = 0; i < expected.Length; i++)
        {
            var face = expected[i];
            Assert.True(_networks.LandmarksRaw(image, found[i].Box, raw, out var crop));
            AssertCrop(face.GetProperty("landmarkCrop"), crop);
            AssertClose(FaceFixture.Floats(face.GetProperty("landmarks68Raw")), raw, 1e-4f, $"{name}@{inputSize} face {i} landmark outputs");

            Assert.True(_networks.Landmarks(image, found[i].Box, points));
            var expectedPoints = FaceFixture.Points(face.GetProperty("landmarks68"));
            for (int p = 0; p < points.Length; p++)
                Assert.True(Vector2.Distance(expectedPoints[p], points[p]) <= 0.01f,
                    $"{name}@{inputSize} face {i} point {p}: {points[p]} vs {expectedPoints[p]}");

            // The points are our own landmarks, not the reference ones, so the crop matches
            // exactly only if they are close enough.
            Assert.True(_networks.ExpressionLogits(image, points, logits, out var expressionCrop));
            AssertCrop(face.GetProperty("expressionCrop"), expressionCrop);
            Assert.True(_networks.Expressions(image, points, probabilities));
            var expressions = face.GetProperty("expressions");
            for (int e = 0; e < FaceNetworks.ExpressionCount; e++)
            {
                // The probability index is read as the enum value and the member's lower-case name
                // is the JSON key, so renaming or reordering FaceExpression breaks this lookup.
                string label = ((FaceExpression)e).ToString().ToLowerInvariant();
                Assert.InRange(probabilities[e] - expressions.GetProperty(label).GetSingle(), -1e-4f, 1e-4f);
            }
        }
    }

    DetectedFace[] Detect(FaceFixture fixture, int inputSize)
    {
        var output = new DetectedFace[FaceNetworks.MaxFaces(inputSize)];
        int count = _networks.DetectFaces(View(fixture.Image), inputSize, FaceNetworks.DefaultScoreThreshold, output);
        return output[..count];
    }

    internal static ImageView View(PngImage image) => new(image.Pixels, image.Width, image.Height, image.Channels);

    static void AssertCrop(System.Text.Json.JsonElement expected, PixelRegion crop) =>
        Assert.Equal(
            (expected.GetProperty("x").GetInt32(), expected.GetProperty("y").GetInt32(),
                expected.GetProperty("width").GetInt32(), expected.GetProperty("height").GetInt32()),
            (crop.X, crop.Y, crop.Width, crop.Height));

    static void AssertClose(float[] expected, ReadOnlySpan<float> actual, float tolerance, string what)
    {
        float worst = 0;
        for (int i = 0; i < expected.Length; i++)
            worst = Math.Max(worst, Math.Abs(expected[i] - actual[i]));
        Assert.True(worst <= tolerance, $"{what} differ by up to {worst}");
    }

    /// <summary>
    /// Disjoint boxes intersect in an empty rectangle and give 0. A 10 x 10 box moved by 0.01 along
    /// x gives 99.9 / 100.1, about 0.998.
    /// </summary>
    static float Iou(System.Drawing.RectangleF a, System.Drawing.RectangleF b)
    {
        var overlap = System.Drawing.RectangleF.Intersect(a, b);
        float intersection = overlap.Width * overlap.Height;
        return intersection / (a.Width * a.Height + b.Width * b.Height - intersection);
    }

    /// <summary>
    /// With the filter, runs without a reference face are left out, because the landmark test loops
    /// over the expected faces and would pass there without checking anything.
    /// </summary>
    static TheoryData<string, int> Runs(bool withFacesOnly)
    {
        var data = new TheoryData<string, int>();
        foreach (string name in new[] { "a1", "a2", "a3", "a4", "a5" })
            foreach (int size in new[] { 416, 224 })
                if (!withFacesOnly || FaceFixture.Get(name).Faces(size).Length > 0)
                    data.Add(name, size);
        return data;
    }
}
