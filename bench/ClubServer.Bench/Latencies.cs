/*
 * Gathers request times from many tasks under one lock, the list itself, and sorts a copy for each
 * summary so the percentile work runs outside that lock.
 */
namespace ClubServer.Bench;

/// <summary>Collected request times, summarised as percentiles in milliseconds.</summary>
public sealed class Latencies
{
    private readonly List<double> _milliseconds = new();

    public int Count
    {
        get { lock (_milliseconds) return _milliseconds.Count; }
    }

    public void Add(double milliseconds)
    {
        lock (_milliseconds) _milliseconds.Add(milliseconds);
    }

    public void AddRange(IEnumerable<double> milliseconds)
    {
        lock (_milliseconds) _milliseconds.AddRange(milliseconds);
    }

    public string Summary()
    {
        double[] sorted;
        lock (_milliseconds) sorted = _milliseconds.Order().ToArray();
        if (sorted.Length == 0) return "no samples";
        // Rounds the rank down and caps it at the last sample: of 200, p99 reads sorted[198] and
        // p99.9 sorted[199].
        double At(double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        return $"p50 {At(0.50):0.00} ms, p99 {At(0.99):0.00} ms, p99.9 {At(0.999):0.00} ms, max {sorted[^1]:0.00} ms";
    }
}
