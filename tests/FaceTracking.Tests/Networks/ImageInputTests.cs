/*
 * Checks what FaceNetworks and ImageView accept as input and what they do at the limits. One set
 * of networks is loaded for the whole class and shared by its tests, so no test may dispose it.
 * Analyse runs the full chain of detection, landmarks and expressions, and lets two pixel layouts
 * of one picture be compared. The other tests call single steps with extreme boxes, sizes and
 * views.
 */
using System.Drawing;
using System.Numerics;
using FaceTracking.Networks;

namespace FaceTracking.Tests.Networks;

/// <summary>How the networks take their images and boxes: pixel layouts, boxes at or past the borders, bad arguments.</summary>
public sealed class ImageInputTests(LoadedNetworks loaded) : IClassFixture<LoadedNetworks>
{
    readonly FaceNetworks _networks = loaded.Networks;

    [Fact]
    public void Rgba_frames_with_padded_rows_give_the_same_faces_landmarks_and_expressions_as_rgb()
    {
        var rgb = FaceFixture.Get("a1").Image;
        int stride = rgb.Width * 4 + 12;
        var rgba = new byte[stride * rgb.Height];
        var random = new Random(5);
        // Alpha and row padding keep this noise, since the loop below copies just the three colour
        // bytes of each pixel. If the networks read any of it, the results would differ from the
        // RGB ones.
        random.NextBytes(rgba);
        for (int y = 0; y < rgb.Height; y++)
            for (int x = 0; x < rgb.Width; x++)
                rgb.Pixels.AsSpan((y * rgb.Width + x) * 3, 3).CopyTo(rgba.AsSpan(y * stride + x * 4));

        var (facesRgb, pointsRgb, expressionsRgb) = Analyse(new ImageView(rgb.Pixels, rgb.Width, rgb.Height, 3));
        var (facesRgba, pointsRgba, expressionsRgba) = Analyse(new ImageView(rgba, rgb.Width, rgb.Height, 4, stride));

        // Guards the comparisons below, which would also pass on two empty results.
        Assert.Equal(3, facesRgb.Length);
        Assert.Equal(facesRgb, facesRgba);
        Assert.Equal(pointsRgb, pointsRgba);
        Assert.Equal(expressionsRgb, expressionsRgba);
    }

    [Fact]
    public void A_short_output_receives_the_best_faces_only()
    {
        var image = ReferenceAccuracyTests.View(FaceFixture.Get("a3").Image);
        // MaxFaces gives room for the largest possible result at this input size, so this list
        // serves as the uncut one.
        var all = new DetectedFace[FaceNetworks.MaxFaces(416)];
        int count = _networks.DetectFaces(image, 416, 0.5f, all);
        var two = new DetectedFace[2];

        Assert.Equal(5, count);
        // With room for two, the count returned is what was written, not the five that were found.
        Assert.Equal(2, _networks.DetectFaces(image, 416, 0.5f, two));
        Assert.Equal(all[..2], two);
        Assert.Equal(0, _networks.DetectFaces(image, 416, 0.5f, []));
        Assert.True(all[0].Score >= all[1].Score && all[1].Score >= all[4].Score);
    }

    [Fact]
    public void Boxes_outside_the_image_give_no_landmarks_and_boxes_over_the_border_are_clipped()
    {
        var fixture = FaceFixture.Get("a4").Image;
        var image = ReferenceAccuracyTests.View(fixture);
        var points = new Vector2[FaceNetworks.LandmarkCount];
        // A marker value: if it is still there after a refused call, the output was left
        // untouched.
        points.AsSpan().Fill(new Vector2(-7, -7));

        // In turn: a box starting right of the picture, one ending at -80 + 79.5 = -0.5, one half
        // a pixel wide, and one without a usable position.
        foreach (var outside in new RectangleF[] { new(400, 10, 50, 50), new(-80, 10, 79.5f, 50), new(10, 10, 0.5f, 50), new(float.NaN, 0, 10, 10) })
        {
            Assert.False(_networks.Landmarks(image, outside, points));
            Assert.All(points, p => Assert.Equal(new Vector2(-7, -7), p));
        }
        // The points still hold the marker, a single spot outside the image, so there is no face
        // region to cut out.
        Assert.False(_networks.Expressions(image, points, new float[7]));

        // A box hanging past the left and top edges is clipped, and the points are placed relative to the clipped
        // crop: they match those of the same crop asked for directly.
        var clipped = new Vector2[FaceNetworks.LandmarkCount];
        // The right edge is -150.5 + 450.5 = 300 and the bottom -90.25 + 420.25 = 330. These
        // fractions are exact in binary, so the clipped box equals the one below and the points
        // can be compared without a tolerance.
        Assert.True(_networks.Landmarks(image, new RectangleF(-150.5f, -90.25f, 450.5f, 420.25f), points));
        Assert.True(_networks.Landmarks(image, new RectangleF(0, 0, 300, 330), clipped));
        Assert.Equal(clipped, points);
    }

    [Fact]
    public void A_sliver_of_an_image_gives_finite_boxes()
    {
        var pixels = new byte[1 * 1000 * 3];
        new Random(3).NextBytes(pixels);
        var faces = new DetectedFace[FaceNetworks.MaxFaces(416)];
        // A threshold of 0 lets weak candidates through. Noise in a one-pixel-wide image must
        // yield some boxes, or the check on all of them would pass on nothing.
        int count = _networks.DetectFaces(new ImageView(pixels, 1, 1000, 3), 416, 0f, faces);
        Assert.NotEqual(0, count);
        Assert.All(faces[..count], f => Assert.True(float.IsFinite(f.X) && float.IsFinite(f.Y) && float.IsFinite(f.Width) && float.IsFinite(f.Height), $"{f}"));
    }

    /// <summary>
    /// 0 and -32 are multiples of 32 but not positive, 100 and 31 are not multiples, and 2048 is a
    /// multiple but too large.
    /// </summary>
    public static TheoryData<int> BadInputSizes => [0, -32, 100, 31, 2048];

    [Theory]
    [MemberData(nameof(BadInputSizes))]
    public void Input_sizes_must_be_multiples_of_32(int inputSize)
    {
        var fixture = FaceFixture.Get("a4").Image;
        Assert.Throws<ArgumentOutOfRangeException>(() => _networks.DetectFaces(ReferenceAccuracyTests.View(fixture), inputSize, 0.5f, new DetectedFace[8]));
        Assert.Throws<ArgumentOutOfRangeException>(() => FaceNetworks.MaxFaces(inputSize));
    }

    /// <summary>
    /// The columns are bytes, width, height, channels and stride. Two rows of 2 RGB pixels at
    /// stride 7 end at byte 7 + 6 = 13, past the 12 given; at stride 9 with four channels they end
    /// at 17, past 16. The last row has a stride of 8, shorter than its 12 bytes of pixels.
    /// </summary>
    public static TheoryData<int, int, int, int, int> BadViews => new()
    {
        { 12, 2, 2, 3, 7 },
        { 11, 2, 2, 3, 0 },
        { 16, 2, 2, 4, 9 },
        { 64, 2, 2, 2, 0 },
        { 64, 0, 2, 3, 0 },
        { 64, 2, -1, 3, 0 },
        { 64, 4, 2, 3, 8 },
    };

    [Theory]
    [MemberData(nameof(BadViews))]
    public void Image_views_that_do_not_fit_their_bytes_are_refused(int bytes, int width, int height, int channels, int stride)
    {
        // Assert.Throws wants this exact type, so a derived exception such as
        // ArgumentOutOfRangeException would fail the test.
        Assert.Throws<ArgumentException>(() => new ImageView(new byte[bytes], width, height, channels, stride));
    }

    [Fact]
    public void A_disposed_instance_refuses_work()
    {
        // Loads its own networks because disposing the shared ones would break the other tests.
        // The second Dispose must do nothing.
        var networks = FaceNetworks.LoadDefault();
        networks.Dispose();
        networks.Dispose();
        var fixture = FaceFixture.Get("a4").Image;
        Assert.Throws<ObjectDisposedException>(() => networks.DetectFaces(ReferenceAccuracyTests.View(fixture), 224, 0.5f, new DetectedFace[4]));
        Assert.Throws<ObjectDisposedException>(() => networks.Landmarks(ReferenceAccuracyTests.View(fixture), new RectangleF(0, 0, 100, 100), new Vector2[68]));
    }

    (DetectedFace[] Faces, Vector2[] Points, float[] Expressions) Analyse(ImageView image)
    {
        var faces = new DetectedFace[16];
        int count = _networks.DetectFaces(image, 416, 0.5f, faces);
        var points = new Vector2[count * FaceNetworks.LandmarkCount];
        var expressions = new float[count * FaceNetworks.ExpressionCount];
        for (int i = 0; i < count; i++)
        {
            // Face i owns the block starting at i * LandmarkCount, so the results lie in the order
            // of the detected faces.
            var facePoints = points.AsSpan(i * FaceNetworks.LandmarkCount, FaceNetworks.LandmarkCount);
            Assert.True(_networks.Landmarks(image, faces[i].Box, facePoints));
            // Uses the points that Landmarks has just written, so the two calls can't be swapped.
            // The span runs on to the end of the array, past this face's values.
            Assert.True(_networks.Expressions(image, facePoints, expressions.AsSpan(i * FaceNetworks.ExpressionCount)));
        }
        return (faces[..count], points, expressions);
    }
}
