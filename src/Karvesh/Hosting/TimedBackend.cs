using System.Diagnostics;
using Karvesh.Engine;
using Karvesh.Engine.Rendering;

namespace Karvesh.Hosting;

/// <summary>Times the backend's share of each frame, so the bench can tell update cost from drawing cost.</summary>
internal sealed class TimedBackend(IRenderBackend inner) : IRenderBackend
{
    private readonly List<double> renderMs = new(4096);
    private readonly Stopwatch sw = new();

    public void RenderFrame(World world)
    {
        sw.Restart();
        inner.RenderFrame(world);
        if (renderMs.Count < renderMs.Capacity) renderMs.Add(sw.Elapsed.TotalMilliseconds);
    }

    public void Reset() => renderMs.Clear();

    public double RenderMedian
    {
        get
        {
            if (renderMs.Count == 0) return 0;
            var a = renderMs.ToArray();
            Array.Sort(a);
            return a[a.Length / 2];
        }
    }

    /// <summary>Median of frame time minus render time, frame by frame.</summary>
    public double UpdateMedian(Bench.Result frames)
    {
        var n = Math.Min(frames.Times.Length, renderMs.Count);
        if (n == 0) return frames.Median;
        var u = new double[n];
        for (var i = 0; i < n; i++) u[i] = frames.Times[i] - renderMs[i];
        Array.Sort(u);
        return u[n / 2];
    }
}
