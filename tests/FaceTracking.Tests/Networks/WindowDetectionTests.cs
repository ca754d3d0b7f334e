/*
 * Detects faces on the whole image, then searches again around each one's centre with DetectNear
 * and expects the same box to within half a pixel on position and size. Both calls go through the
 * networks shared by the class fixture.
 */
using FaceTracking.Networks;

namespace FaceTracking.Tests.Networks;

/// <summary>The detector run on a window of its grid finds the box a run on the whole image gives, from the same input pixels.</summary>
public sealed class WindowDetectionTests(LoadedNetworks loaded) : IClassFixture<LoadedNetworks>
{
    readonly FaceNetworks _networks = loaded.Networks;

    [Theory]
    [InlineData("a1", 416)]
    [InlineData("a2", 416)]
    [InlineData("a3", 416)]
    [InlineData("a4", 224)]
    public void WindowAroundEachFaceGivesTheWholeImageBox(string name, int size)
    {
        var image = ReferenceAccuracyTests.View(FaceFixture.Get(name).Image);
        var faces = new DetectedFace[FaceNetworks.MaxFaces(size)];
        int count = _networks.DetectFaces(image, size, 0.5f, faces);
        // Without this, an image where nothing is found would skip the loop and pass.
        Assert.True(count > 0);
        foreach (var face in faces[..count])
        {
            // The midpoint of the box: X = 100 and Width = 40 give 120. The window variable below
            // starts at (-1, -1) again for each face, so no position carries over from the
            // previous one.
            var centre = new System.Numerics.Vector2(face.X + face.Width / 2, face.Y + face.Height / 2);
            (int, int) window = (-1, -1);
            Assert.True(_networks.DetectNear(image, size, 7, centre, 0.3f, ref window, out var near), $"{name}: no box at {centre}");
            Assert.True(Math.Abs(near.X - face.X) < 0.5f && Math.Abs(near.Y - face.Y) < 0.5f
                && Math.Abs(near.Width - face.Width) < 0.5f && Math.Abs(near.Height - face.Height) < 0.5f,
                $"{name}: window box {near} for the whole image's {face}");
        }
    }
}
