using System.Globalization;

namespace Karvesh.Hosting;

/// <summary>
/// Frame times of a whole window run, kept as a histogram of tenths of a millisecond: a run of any length costs
/// the same fixed array, nothing is allocated per frame, and the median and 95th percentile come out to 0.1 ms.
/// </summary>
internal sealed class FrameTimes
{
    public const double BucketMs = 0.1;
    public const int Buckets = 20000;

    private readonly int[] counts = new int[Buckets + 1];

    public long Count { get; private set; }

    public double MaxMs { get; private set; }

    public void Add(double ms)
    {
        if (!(ms >= 0)) return;
        // 16.7 / 0.1 is 166.99999…: a hair over, so a time lands in the bucket its digits name.
        var i = (int)Math.Min(Buckets, Math.Floor(ms / BucketMs + 1e-6));
        counts[i]++;
        Count++;
        if (ms > MaxMs) MaxMs = ms;
    }

    /// <summary>The frame time below which a share <paramref name="p"/> (0 to 1) of the frames fall; the bucket's middle.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        var rank = (long)Math.Ceiling(Math.Clamp(p, 0, 1) * Count);
        if (rank < 1) rank = 1;
        long seen = 0;
        for (var i = 0; i <= Buckets; i++)
        {
            seen += counts[i];
            if (seen >= rank) return i == Buckets ? MaxMs : (i + 0.5) * BucketMs;
        }
        return MaxMs;
    }

    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "{0} frames, frame time median {1:0.0} ms, p95 {2:0.0} ms, max {3:0.0} ms", Count, Percentile(0.5), Percentile(0.95), MaxMs);
}
