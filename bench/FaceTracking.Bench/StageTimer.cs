/*
 * Runs a stage many times on the calling thread and reduces the runs to a median, a minimum and
 * the bytes allocated per call. Stages that return a value are wrapped so that one measuring
 * routine serves them too. Two further helpers load the detector's weights and find the repository
 * folder for the benchmarks.
 */
using System.Diagnostics;
using FaceTracking.Networks;

namespace FaceTracking.Bench;

/// <summary>Median wall time and steady-state allocation of one stage, measured on the calling thread.</summary>
internal static class StageTimer
{
    public readonly record struct Result(double Median, double Min, long AllocatedPerCall);

    public static Result Measure(int runs, Action stage)
    {
        // Ten unrecorded calls keep first-call costs such as JIT compilation out of the figures. A
        // stage with its own state sees 30 calls before the first timed one.
        for (int i = 0; i < 10; i++)
            stage();
        const int allocationCalls = 20;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < allocationCalls; i++)
            stage();
        // Integer division, so a total under 20 bytes reports 0. Allocations made by other threads
        // are not counted.
        long allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / allocationCalls;

        // The array is created after the allocation count, so it does not show up there. runs must
        // be at least 1, as Median throws on an empty set.
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            stage();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return new Result(Median(times), times.Min(), allocated);
    }

    /// <summary>
    /// The braces discard the result and make the lambda fit Action alone. Written as () =&gt;
    /// stage(), it would bind to this same overload and recurse without end.
    /// </summary>
    public static Result Measure(int runs, Func<object> stage) => Measure(runs, () => { stage(); });

    public static Result Measure(int runs, Func<int> stage) => Measure(runs, () => { stage(); });

    public static Result Measure(int runs, Func<bool> stage) => Measure(runs, () => { stage(); });

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        // An even count averages the two middle values: 1, 2, 4, 9 gives 3.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    public static NetworkWeights DetectorWeights()
    {
        var entries = ModelPackage.Read(File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, FaceNetworks.ModelsFileName)), "models");
        var detector = entries.Single(e => e.Name == FaceNetworks.DetectorName);
        return NetworkWeights.Parse(detector.Manifest, detector.Weights, detector.Name);
    }

    public static string RepositoryRoot()
    {
        // Climbs from the build output folder. Both package.json and src must be present, so a
        // nested package without a src folder is passed over.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "package.json")) && Directory.Exists(Path.Combine(folder.FullName, "src")))
                return folder.FullName;
        throw new DirectoryNotFoundException("No repository root (package.json) above " + AppContext.BaseDirectory);
    }
}
