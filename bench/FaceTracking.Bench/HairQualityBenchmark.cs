using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using FaceTracking.Imaging;
using FaceTracking.Interop;
using FaceTracking.Networks;
using FaceTracking.Segmentation;

namespace FaceTracking.Bench;

/// <summary>
/// What a fan sees of the hair mask on the fixture pictures, as the AR screen makes it: the faces tracked, the frame
/// segmented, the hair mask written at the picture's size. Per picture, the share of each marked region the mask
/// dyes (above 0.5): hair that should be dyed (a1's long blond hair, the long hair beside a neighbour, a4's crown) and
/// what should not (every face's skin, the black top under a4's hair, the clothes). With a folder given, it also writes
/// each picture with its hair mask laid over it in magenta and the mask itself, to look at.
/// </summary>
internal static unsafe class HairQualityBenchmark
{
    /// <summary>A fixture, as it is or turned left to right as the AR screen's front camera hands it over.</summary>
    sealed record Picture(string Name, int MaxFaces, Region[] Regions, bool Mirror = false);

    /// <summary>A marked region: a polygon in picture pixels, and whether it should be dyed.</summary>
    sealed record Region(string Name, bool Hair, Vector2[] Polygon);

    /// <param name="others">More pictures to segment and write (no marked regions), each as PATH or PATH:mirror.</param>
    public static int Run(string fixtures, string? folder, IReadOnlyList<string> others)
    {
        byte[] model = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, SegmentationNetwork.FileName));
        byte[] faceModel = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, FaceNetworks.ModelsFileName));
        Picture[] pictures =
        [
            new("a1", 3,
            [
                new("blond hair below the chin", true, Box(820, 240, 895, 430)),
                new("black hair beside the neighbour, below the chin", true, Box(525, 300, 555, 340)),
                new("blond woman's shirt", false, Box(640, 300, 760, 420)),
                new("middle woman's jacket shoulder", false, Box(570, 310, 615, 380)),
            ]),
            new("a3", 6,
            [
                new("right woman's hair below the chin, wall side", true, Box(820, 300, 870, 400)),
                new("second woman's hair below the chin, neighbour side", true, Box(365, 300, 395, 345)),
                new("red top", false, Box(720, 400, 880, 520)),
                new("navy dress woman's bare shoulder", false, Box(645, 225, 690, 260)),
            ]),
            new("a4", 1,
            [
                new("black top below the hair", false, Box(300, 285, 395, 330)),
                new("hair beside the cheek", true, Box(112, 120, 128, 220)),
            ]),
            new("a4", 1,
            [
                new("black top below the hair", false, Box(20, 290, 110, 340)),
                new("hair beside the cheek", true, Box(272, 120, 288, 220)),
            ], Mirror: true),
        ];
        foreach (var picture in pictures)
        {
            var image = RgbaImage.Read(Path.Combine(fixtures, picture.Name + ".png"));
            if (picture.Mirror)
                image = image.Mirrored();
            var name = picture.Name + (picture.Mirror ? "-mirror" : "");
            var (hair, faces, milliseconds) = Segment(image, picture.MaxFaces, model, faceModel);
            var shares = picture.Regions.ToDictionary(r => r.Name, r => Math.Round(100 * Share(hair, image.Width, image.Height, r.Polygon), 1));
            Console.WriteLine(JsonSerializer.Serialize(new { picture = name, faces = faces.Count, hairMilliseconds = Math.Round(milliseconds, 2), dyedPercent = shares }));
            if (folder is not null)
                Write(folder, name, image, hair, faces);
        }
        foreach (var other in others)
        {
            bool mirror = other.EndsWith(":mirror", StringComparison.Ordinal);
            var path = mirror ? other[..^":mirror".Length] : other;
            var image = RgbaImage.Read(path);
            if (mirror)
                image = image.Mirrored();
            var (hair, faces, milliseconds) = Segment(image, 6, model, faceModel);
            var name = Path.GetFileNameWithoutExtension(path) + (mirror ? "-mirror" : "");
            Console.WriteLine(JsonSerializer.Serialize(new { picture = name, faces = faces.Count, hairMilliseconds = Math.Round(milliseconds, 2) }));
            if (folder is not null)
                Write(folder, name, image, hair, faces);
        }
        return 0;
    }

    static Vector2[] Box(float left, float top, float right, float bottom) => [new(left, top), new(right, top), new(right, bottom), new(left, bottom)];

    static (byte[] Hair, List<Vector2[]> Faces, double Milliseconds) Segment(RgbaImage image, int maxFaces, byte[] model, byte[] faceModel)
    {
        using var tracker = new FaceTracker();
        var hair = new byte[image.Width * image.Height];
        var faces = new List<Vector2[]>();
        fixed (byte* faceWeights = faceModel)
        fixed (byte* weights = model)
        fixed (byte* pixels = image.Pixels)
        fixed (byte* mask = hair)
        {
            var init = new InitRecord
            {
                Compute3DFeatures = 1, ProcessingWidth = image.Width, ProcessingHeight = image.Height, FacialFeatureCount = 68,
                MaxFaces = maxFaces, VerticalFovDegrees = 50, TrackEyes = 1, FaceModel = (nint)faceWeights, FaceModelSize = faceModel.Length,
            };
            if (tracker.ftFaceInitialize((nint)(&init)) != FaceTrackerStatus.Ok)
                throw new InvalidOperationException("the tracker did not initialise");
            var network = new NetworkInitRecord { InputWidth = 128, InputHeight = 176, InputChannels = 4, NetType = 7, Quantized = 1, Threads = 1, RcnnWeight = 0, Weights = (nint)weights, WeightsSize = model.Length };
            if (tracker.ftSegmentationInitialize((nint)(&network)) != FaceTrackerStatus.Ok)
                throw new InvalidOperationException("segmentation did not initialise");
            var frame = new ImageRecord { Width = image.Width, Height = image.Height, Data = (nint)pixels, ColorType = 4 };
            for (int i = 0; i < 3; i++)
                tracker.ftFaceTrackNonRigidFaces((nint)(&frame), 0);
            tracker.ftSegmentationProcess((nint)(&frame), 0);
            // The hair step alone, on the frame handed over again (its person mask stands).
            long start = Stopwatch.GetTimestamp();
            const int Repeats = 20;
            for (int i = 0; i < Repeats; i++)
                tracker.ftSegmentationProcess((nint)(&frame), 0);
            double milliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Repeats;
            var record = new ImageRecord { Width = image.Width, Height = image.Height, Data = (nint)mask, Type = PersonSegmentation.HairMaskType };
            tracker.ftSegmentationGetSegmentationImage((nint)(&record), 0);
            var landmarks = new float[200];
            var landmarks3D = new float[2400];
            var triangles = new int[500];
            var key = new float[300];
            for (int f = 0; f < maxFaces; f++)
                fixed (float* l2 = landmarks, l3 = landmarks3D, k = key)
                fixed (int* t = triangles)
                {
                    var data = new FaceDataRecord { Landmarks = (nint)l2, Landmarks3D = (nint)l3, Triangles = (nint)t, KeyLandmarks3D = (nint)k };
                    tracker.ftFaceGetFaceData(f, (nint)(&data));
                    if (data.FaceDetected > 0)
                        faces.Add(Enumerable.Range(0, data.LandmarkCount).Select(i => new Vector2(landmarks[2 * i], landmarks[2 * i + 1])).ToArray());
                }
            return (hair, faces, milliseconds);
        }
    }

    /// <summary>The share of a polygon's pixels the mask dyes (above half).</summary>
    static double Share(byte[] mask, int width, int height, Vector2[] polygon)
    {
        int inside = 0, dyed = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (Inside(polygon, new Vector2(x + 0.5f, y + 0.5f)))
                {
                    inside++;
                    if (mask[y * width + x] >= 128)
                        dyed++;
                }
        return inside == 0 ? 0 : (double)dyed / inside;
    }

    static bool Inside(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            if ((polygon[i].Y > p.Y) != (polygon[j].Y > p.Y)
                && p.X < polygon[j].X + (p.Y - polygon[j].Y) * (polygon[i].X - polygon[j].X) / (polygon[i].Y - polygon[j].Y))
                inside = !inside;
        return inside;
    }

    /// <summary>Writes NAME-overlay.ppm (the picture, the hair in magenta by the mask, the landmarks in green) and NAME-hair.pgm.</summary>
    static void Write(string folder, string name, RgbaImage image, byte[] hair, List<Vector2[]> faces)
    {
        Directory.CreateDirectory(folder);
        int w = image.Width, h = image.Height;
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < w * h; i++)
        {
            float a = hair[i] / 255f * 0.7f;
            rgb[3 * i] = (byte)(image.Pixels[4 * i] * (1 - a) + 255 * a);
            rgb[3 * i + 1] = (byte)(image.Pixels[4 * i + 1] * (1 - a));
            rgb[3 * i + 2] = (byte)(image.Pixels[4 * i + 2] * (1 - a) + 255 * a);
        }
        foreach (var face in faces)
            foreach (var p in face)
            {
                int x = (int)p.X, y = (int)p.Y;
                if (x >= 0 && y >= 0 && x < w && y < h)
                    (rgb[3 * (y * w + x)], rgb[3 * (y * w + x) + 1], rgb[3 * (y * w + x) + 2]) = ((byte)0, (byte)255, (byte)0);
            }
        using (var file = File.Create(Path.Combine(folder, name + "-overlay.ppm")))
        {
            file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{w} {h}\n255\n"));
            file.Write(rgb);
        }
        using (var file = File.Create(Path.Combine(folder, name + "-hair.pgm")))
        {
            file.Write(System.Text.Encoding.ASCII.GetBytes($"P5\n{w} {h}\n255\n"));
            file.Write(hair);
        }
    }
}
