/*
 * Gathers timings of named stages as rows and turns them into console tables. Add flattens a
 * timing result into a row, and the whole object can pass through JSON between runs, which is why
 * its properties have init setters. Print shows the rows alone, while Compare finds the matching
 * timing for a row in a reference JSON document and then sums up per key.
 */
using System.Text.Json;

namespace FaceTracking.Bench;

/// <summary>The measured stages, printable alone or beside the reference's timings of the same stages.</summary>
internal sealed class StageReport
{
    /// <summary>
    /// Face is null for a stage that covers the whole image, otherwise the index of the face in
    /// detection order. Key has to equal the property name in the reference JSON, such as
    /// detector416, while Stage is just the printed wording.
    /// </summary>
    public sealed record Row(string Image, int? Face, string Key, string Stage, double Median, double Min, long AllocatedPerCall);

    public int Runs { get; init; }
    public double LoadMilliseconds { get; init; }
    public List<Row> Rows { get; init; } = [];

    public void Add(string image, int? face, string key, string stage, StageTimer.Result result) =>
        Rows.Add(new Row(image, face, key, stage, result.Median, result.Min, result.AllocatedPerCall));

    public void Print()
    {
        Console.WriteLine($"loading the packed networks (graphs built, detector @416 ready): {LoadMilliseconds:F0} ms");
        Console.WriteLine($"median and minimum of {Runs} runs after warm-up, 1 thread, ms");
        Console.WriteLine($"{"stage",-46} {"median",7} {"min",7} {"alloc B",8}");
        foreach (var row in Rows)
            Console.WriteLine($"{Label(row),-46} {row.Median,7:F2} {row.Min,7:F2} {row.AllocatedPerCall,8}");
    }

    /// <summary>Prints our rows beside the reference's (face-api on tfjs wasm, SIMD, 1 thread) and the speed-up.</summary>
    public static void Compare(StageReport ours, JsonElement reference)
    {
        Console.WriteLine($"ours (FaceTracking, ONNX Runtime, 1 thread) beside face-api on tfjs {reference.GetProperty("backend").GetString()} " +
            $"(SIMD {reference.GetProperty("simd")}, 1 thread); median / minimum of {ours.Runs} runs, ms");
        Console.WriteLine($"{"stage",-46} {"ours",13} {"reference",15} {"speed-up",9} {"alloc B",8}");
        var pairs = new List<(string Key, double Ours, double OursMin, double Theirs, double TheirsMin)>();
        foreach (var row in ours.Rows)
        {
            var image = reference.GetProperty("images").GetProperty(row.Image);
            // A row without a face reads images.a1.detector416, and one for face 0 reads
            // images.a1.faces[0].landmarks. Faces pair up by index, so both sides must list them
            // in the same order. A missing image, face or key throws and ends the comparison.
            var theirs = (row.Face is { } face ? image.GetProperty("faces")[face] : image).GetProperty(row.Key);
            double median = theirs.GetProperty("median").GetDouble(), min = theirs.GetProperty("min").GetDouble();
            pairs.Add((row.Key, row.Median, row.Min, median, min));
            // The speed-up is the reference median over ours: 6 ms against 3 ms prints 2.0x, and a
            // value below 1 means ours is slower.
            Console.WriteLine($"{Label(row),-46} {row.Median,6:F2} /{row.Min,6:F2} {median,7:F2} /{min,6:F2} {median / row.Median,8:F1}x {row.AllocatedPerCall,8}");
        }
        Console.WriteLine();
        Console.WriteLine($"{"per stage, median over images and faces",-46} {"ours",13} {"reference",15} {"speed-up",9}");
        // Groups come out in the order their keys first appeared. Each row weighs the same, so an
        // image with three faces adds three landmark rows; the minimum shown is the smallest of
        // the group.
        foreach (var group in pairs.GroupBy(p => p.Key))
        {
            double o = StageTimer.Median(group.Select(p => p.Ours)), oMin = group.Min(p => p.OursMin);
            double t = StageTimer.Median(group.Select(p => p.Theirs)), tMin = group.Min(p => p.TheirsMin);
            Console.WriteLine($"{group.Key,-46} {o,6:F2} /{oMin,6:F2} {t,7:F2} /{tMin,6:F2} {t / o,8:F1}x");
        }
    }

    static string Label(Row row) => row.Face is { } face ? $"{row.Image} face {face} {row.Stage}" : $"{row.Image} {row.Stage}";
}
