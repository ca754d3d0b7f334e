/*
 * Loads a reference picture and its recorded results by name, and turns the JSON into the types
 * the tests compare with. Get reads a PNG and a JSON file of the same name and keeps the pair in a
 * static cache, so callers share one instance and must not change its pixels.
 */
using System.Drawing;
using System.Numerics;
using System.Text.Json;

namespace FaceTracking.Tests.Networks;

/// <summary>One reference image from tests/FaceTracking.Tests/fixtures with the face-api outputs recorded for it.</summary>
public sealed class FaceFixture
{
    public required string Name { get; init; }
    public required PngImage Image { get; init; }
    public required JsonElement Runs { get; init; }

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "fixtures");

    static readonly Dictionary<string, FaceFixture> Cache = [];

    public static FaceFixture Get(string name)
    {
        // The lock is held while loading, so tests running in parallel neither corrupt the
        // dictionary nor load a fixture twice.
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out var fixture))
            {
                using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Folder, name + ".json")));
                // Runs is cloned because its elements would become unusable once the JsonDocument
                // is disposed at the end of this block.
                fixture = new FaceFixture
                {
                    Name = name,
                    Image = PngImage.Read(Path.Combine(Folder, name + ".png")),
                    Runs = json.RootElement.GetProperty("runs").Clone(),
                };
                Cache.Add(name, fixture);
            }
            return fixture;
        }
    }

    /// <summary>
    /// Runs are keyed by the input size as text, so 416 looks up "416"; a size that was not
    /// recorded throws.
    /// </summary>
    public JsonElement Run(int inputSize) => Runs.GetProperty(inputSize.ToString());

    public JsonElement[] Faces(int inputSize) => [.. Run(inputSize).GetProperty("faces").EnumerateArray()];

    public static RectangleF Box(JsonElement box) => new(
        box.GetProperty("x").GetSingle(), box.GetProperty("y").GetSingle(),
        box.GetProperty("width").GetSingle(), box.GetProperty("height").GetSingle());

    public static Vector2[] Points(JsonElement points) =>
        [.. points.EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle()))];

    public static float[] Floats(JsonElement values) => [.. values.EnumerateArray().Select(v => v.GetSingle())];
}
