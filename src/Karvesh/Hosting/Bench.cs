/*
 * Times a frame callback and prints the figures as key=value lines. Measure runs unmeasured
 * warm-up frames, settles the garbage collector, then times the requested frames one by one and
 * returns a Result, which Print writes to the console. RunHeadless joins the two for a world
 * driven by a manual clock. Its game time advances in fixed steps, while the measured times are
 * real.
 */
using System.Diagnostics;
using System.Globalization;
using Karvesh.Engine;

namespace Karvesh.Hosting;

/// <summary>Frame-loop figures: median and 95th percentile frame and update times, allocations, GC counts.</summary>
internal static class Bench
{
    public const int WarmupFrames = 240;

    public static int RunHeadless(World world, ManualClock clock, int frames, string scene)
    {
        var result = Measure(frames, () =>
        {
            // The clock moves before the step so the world sees a new time. With 600 measured
            // frames the world runs 840 steps, or 14 s of game time.
            clock.Advance(1.0 / 60.0);
            world.Step();
        });
        Print("headless", scene, result, world.Time.FrameCount);
        return 0;
    }

    public static Result Measure(int frames, Action frame, Action? afterWarmup = null)
    {
        for (var i = 0; i < WarmupFrames; i++) frame();
        // Runs between the two phases, so a caller can drop what it gathered during warm-up.
        afterWarmup?.Invoke();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees objects whose finalizers have just run, so warm-up garbage
        // is not charged to the measured frames.
        GC.Collect();
        // Allocated before the counters are read, so it is left out of the allocation figure. The
        // count must be at least 1, as later figures divide by it.
        var times = new double[frames];
        var gen0 = GC.CollectionCount(0);
        var gen2 = GC.CollectionCount(2);
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Counts the calling thread only; allocations on other threads do not appear.
        alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
        return new Result(times, alloc / (double)frames, GC.CollectionCount(0) - gen0, GC.CollectionCount(2) - gen2, cpuMs);
    }

    public static void Print(string mode, string scene, Result r, long frameCount, double? updateMedian = null, double? rawMedian = null)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"bench_mode={mode}");
        Console.WriteLine($"bench_scene={scene}");
        Console.WriteLine(string.Create(inv, $"frames={r.Times.Length}"));
        Console.WriteLine(string.Create(inv, $"frame_ms_median={r.Median:0.000}"));
        Console.WriteLine(string.Create(inv, $"frame_ms_p95={r.P95:0.000}"));
        Console.WriteLine(string.Create(inv, $"update_ms_median={updateMedian ?? r.Median:0.000}"));
        // Processor time of every thread (the software rasteriser's included): less swayed by a loaded machine.
        Console.WriteLine(string.Create(inv, $"cpu_ms_per_frame={r.CpuMsPerFrame:0.000}"));
        Console.WriteLine(string.Create(inv, $"alloc_bytes_per_frame={r.AllocPerFrame:0.0}"));
        Console.WriteLine(string.Create(inv, $"gc_gen0={r.Gen0}"));
        Console.WriteLine(string.Create(inv, $"gc_gen2={r.Gen2}"));
        if (rawMedian is { } raw && raw > 0)
            Console.WriteLine(string.Create(inv, $"engine_over_raw={r.Median / raw:0.000}"));
        _ = frameCount;
    }

    public sealed record Result(double[] Times, double AllocPerFrame, int Gen0, int Gen2, double CpuMsPerFrame)
    {
        public double Median => Percentile(0.5);

        public double P95 => Percentile(0.95);

        private double Percentile(double p)
        {
            // Sorts a copy, so Times stays in frame order.
            var sorted = (double[])Times.Clone();
            Array.Sort(sorted);
            if (sorted.Length == 0) return 0;
            // Nearest rank, without interpolation: for 10 frames the median is index 4 and the
            // 95th percentile index 9.
            var i = Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
            return sorted[i];
        }
    }
}
