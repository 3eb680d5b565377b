using System.Diagnostics;
using Karvesh.Engine;
using Karvesh.Engine.Rendering;

namespace Karvesh.Hosting;

/// <summary>
/// Times the backend's share of each frame, so the bench can tell update cost from drawing cost, and averages what
/// each frame drew (a moving view draws more in one frame than the next: the last frame alone says little).
/// </summary>
internal sealed class TimedBackend(IRenderBackend inner, Func<(int Renderers, int Vertices)>? drawn = null) : IRenderBackend
{
    private readonly List<double> renderMs = new(4096);
    private readonly Stopwatch sw = new();
    private long renderers;
    private long vertices;
    private long counted;

    public void RenderFrame(World world)
    {
        sw.Restart();
        inner.RenderFrame(world);
        if (renderMs.Count < renderMs.Capacity) renderMs.Add(sw.Elapsed.TotalMilliseconds);
        if (drawn is null) return;
        var (r, v) = drawn();
        renderers += r;
        vertices += v;
        counted++;
    }

    public void Reset()
    {
        renderMs.Clear();
        renderers = vertices = counted = 0;
    }

    /// <summary>Renderers drawn a frame since the last reset, on average.</summary>
    public double RenderersMean => counted == 0 ? 0 : renderers / (double)counted;

    /// <summary>Vertices drawn a frame since the last reset, on average.</summary>
    public double VerticesMean => counted == 0 ? 0 : vertices / (double)counted;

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
