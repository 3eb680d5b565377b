using System.Globalization;
using System.Text;

namespace Karvesh.Game.Scenes.Soak;

/// <summary>
/// The managed heap (after a full collection, so garbage waiting to be swept does not count) and the resident set,
/// sampled at fixed steps of game time; and the verdict on growth after the warm-up: the lowest of the last third
/// of the samples against the highest of the first third, so a level that wanders is not called a leak, and a
/// climb that does not come back down is.
/// </summary>
public sealed class SoakMemory(double seconds)
{
    public const double HeapSlackBytes = 24 << 20;
    public const double RssSlackBytes = 96 << 20;
    public const double SlackShare = 0.25;

    private readonly int capacity = (int)Math.Ceiling(seconds / StepFor(seconds)) + 4;
    private double[]? times;
    private long[]? heaps;
    private long[]? rsses;

    public int Count { get; private set; }

    /// <summary>Game seconds between samples: about sixty over the run, at least every ten seconds.</summary>
    public double Step => StepFor(seconds);

    /// <summary>Samples before this much game time are the warm-up (the first scene builds, caches fill).</summary>
    public double WarmUp => Math.Max(30, seconds / 4);

    private static double StepFor(double seconds) => Math.Max(10, seconds / 60);

    public void Sample(double at) => Record(at, GC.GetTotalMemory(forceFullCollection: true), Environment.WorkingSet);

    /// <summary>One sample taken at <paramref name="at"/> game seconds (tests give their own figures).</summary>
    public void Record(double at, long heap, long rss)
    {
        times ??= new double[capacity];
        heaps ??= new long[capacity];
        rsses ??= new long[capacity];
        if (Count >= capacity) return;
        times[Count] = at;
        heaps[Count] = heap;
        rsses[Count] = rss;
        Count++;
    }

    /// <summary>Growth after the warm-up, in bytes, and whether each stays inside its limit; null when too few samples to say.</summary>
    public (long Heap, long Rss, bool HeapOk, bool RssOk)? Growth()
    {
        if (times is null || heaps is null || rsses is null) return null;
        var first = 0;
        while (first < Count && times[first] < WarmUp) first++;
        var n = Count - first;
        if (n < 3) return null;
        var third = Math.Max(1, n / 3);
        long heapBase = 0, rssBase = 0, heapEnd = long.MaxValue, rssEnd = long.MaxValue;
        for (var i = first; i < first + third; i++)
        {
            heapBase = Math.Max(heapBase, heaps[i]);
            rssBase = Math.Max(rssBase, rsses[i]);
        }
        for (var i = Count - third; i < Count; i++)
        {
            heapEnd = Math.Min(heapEnd, heaps[i]);
            rssEnd = Math.Min(rssEnd, rsses[i]);
        }
        var heap = heapEnd - heapBase;
        var rss = rssEnd - rssBase;
        return (heap, rss, heap <= HeapSlackBytes + SlackShare * heapBase, rss <= RssSlackBytes + SlackShare * rssBase);
    }

    /// <summary>The samples as "time: heap/rss" in megabytes, for the report.</summary>
    public string Describe()
    {
        if (times is null || heaps is null || rsses is null) return "none";
        var text = new StringBuilder();
        for (var i = 0; i < Count; i++)
        {
            if (i > 0) text.Append(", ");
            text.Append(CultureInfo.InvariantCulture, $"{times[i]:0}s {Mb(heaps[i]):0.0}/{Mb(rsses[i]):0}");
        }
        return text.ToString();
    }

    public static double Mb(long bytes) => bytes / (1024.0 * 1024.0);
}
