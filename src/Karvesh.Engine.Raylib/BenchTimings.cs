/*
 * Boils a run's frame times down to a few figures, sorting a copy so the caller's array keeps its
 * order, and prints them culture-independently.
 */
namespace Karvesh.Engine.Raylib;

/// <summary>Frame times of a benchmark run, in milliseconds.</summary>
public readonly record struct BenchTimings(int Frames, double MedianMs, double P95Ms, double MeanMs, double MaxMs)
{
    public static BenchTimings From(double[] frameMs)
    {
        if (frameMs.Length == 0) return default;
        var sorted = (double[])frameMs.Clone();
        Array.Sort(sorted);
        var sum = 0.0;
        foreach (var v in sorted) sum += v;
        // An even count takes the upper middle value as the median. P95 is nearest-rank: 100
        // frames give index 94, while 10 give index 9, the maximum.
        return new BenchTimings(sorted.Length, sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)], sum / sorted.Length, sorted[^1]);
    }

    /// <summary>The figures as <c>name=value</c> lines, each name prefixed.</summary>
    public string ToLines(string prefix) =>
        FormattableString.Invariant($"{prefix}_frames={Frames}\n{prefix}_frame_ms_median={MedianMs:F3}\n{prefix}_frame_ms_p95={P95Ms:F3}\n{prefix}_frame_ms_mean={MeanMs:F3}\n{prefix}_frame_ms_max={MaxMs:F3}");
}
