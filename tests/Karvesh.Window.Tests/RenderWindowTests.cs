using System.Diagnostics;
using Karvesh.Engine;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Raylib;
using Karvesh.Engine.Rendering;
using StbImageSharp;
using Xunit.Abstractions;

namespace Karvesh.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class RenderWindowTests(XvfbFixture display, ITestOutputHelper output)
{
    public static readonly string OutputDir = Path.Combine(AppContext.BaseDirectory, "window-test-output");

    /// <summary>Fills the interface list itself (the real interface is not part of these tests), then draws.</summary>
    private sealed class HudBackend(RaylibRenderBackend inner, Font font, Font bold) : IRenderBackend
    {
        public long RenderBytes;
        public bool Measure;

        public void RenderFrame(World world)
        {
            Showcase.Hud(world.Ui.DrawList, world.Window.Width, world.Window.Height, font, bold);
            var before = GC.GetAllocatedBytesForCurrentThread();
            inner.RenderFrame(world);
            if (Measure) RenderBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [Fact]
    public void Showcase_RendersAGameLikeFrame_FastEnough_WithoutAllocating()
    {
        Assert.True(display.Available, display.Reason);
        using var window = new RaylibWindow(1280, 720, msaa: Environment.GetEnvironmentVariable("KARVESH_TEST_MSAA") == "1");
        var input = new RaylibInputSource();
        var clock = new ManualClock();
        using var world = new World(new WorldOptions { Window = window, Input = input, Clock = clock });
        input.Manager = world.Input;
        using var backend = new RaylibRenderBackend();
        var hud = new HudBackend(backend, Font.FindSystem(), Font.FindSystem(bold: true));
        world.Rendering.Backend = hud;
        world.Rendering.FontMetrics = backend.FontMetrics;
        var (tracers, fire) = Showcase.Build(world);
        if (Environment.GetEnvironmentVariable("KARVESH_TEST_SHADOWS") == "0") world.Rendering.Settings.ShadowsEnabled = false;
        output.WriteLine($"renderers={world.Rendering.Renderers.Length}");
        Assert.InRange(world.Rendering.Renderers.Length, 300, 500);

        var frame = 0;
        void Step()
        {
            Showcase.FireTracers(tracers, frame++);
            clock.Advance(1.0 / 60);
            world.Step();
        }

        for (var i = 0; i < 90; i++) Step();
        Assert.True(fire.ParticleCount > 20);
        Assert.True(backend.LastDrawnRenderers > 50, $"only {backend.LastDrawnRenderers} drawn");
        Assert.True(backend.LastDrawnRenderers < world.Rendering.Renderers.Length, "culling dropped nothing");

        Directory.CreateDirectory(OutputDir);
        var shot = Path.Combine(OutputDir, "showcase.png");
        backend.CaptureNextFrame(shot);
        Step();
        Assert.True(File.Exists(shot), "no screenshot written");
        AssertLooksLikeAScene(shot);

        // Steady state: the render path allocates nothing.
        hud.Measure = true;
        for (var i = 0; i < 60; i++) Step();
        hud.Measure = false;
        Assert.Equal(0, hud.RenderBytes);

        var withShadows = Time(Step, 240);
        world.Rendering.Settings.ShadowsEnabled = false;
        var noShadows = Time(Step, 240);
        world.Rendering.Settings.ShadowsEnabled = true;
        var raw = new RawRaylibBench(world, backend).RunFrames(30, 240);
        output.WriteLine(withShadows.ToLines("engine_shadows"));
        output.WriteLine(noShadows.ToLines("engine_noshadows"));
        output.WriteLine(raw.ToLines("raw"));
        File.WriteAllText(Path.Combine(OutputDir, "bench.txt"),
            $"{withShadows.ToLines("engine_shadows")}\n{noShadows.ToLines("engine_noshadows")}\n{raw.ToLines("raw")}\ndrawn={backend.LastDrawnRenderers}\ncasters={backend.LastShadowCasters}\n");
        // Software GL on a shared machine is noisy: this only catches gross regressions; the figures are in bench.txt.
        Assert.True(noShadows.MedianMs < 80, $"median frame {noShadows.MedianMs:F1} ms");
    }

    [Fact]
    public void Screenshot_WritesToTheFullPath()
    {
        Assert.True(display.Available, display.Reason);
        using var window = new RaylibWindow(640, 360);
        using var world = new World(new WorldOptions { Window = window });
        using var backend = new RaylibRenderBackend();
        world.Rendering.Backend = backend;
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = new Color(0.2f, 0.4f, 0.6f);
        var path = Path.Combine(OutputDir, "nested", Guid.NewGuid().ToString("N"), "frame.png");
        backend.CaptureNextFrame(path);
        world.Step();
        Assert.True(File.Exists(path));
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(window.Width, img.Width);
        Assert.InRange(img.Data[(img.Height / 2 * img.Width + img.Width / 2) * 4 + 2], 140, 165);
    }

    private static BenchTimings Time(Action step, int frames)
    {
        var times = new double[frames];
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        return BenchTimings.From(times);
    }

    private void AssertLooksLikeAScene(string path)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        var colors = new HashSet<int>();
        double sum = 0, sumSq = 0;
        var n = img.Width * img.Height;
        for (var i = 0; i < n; i++)
        {
            int r = img.Data[i * 3], g = img.Data[i * 3 + 1], b = img.Data[i * 3 + 2];
            colors.Add(r << 16 | g << 8 | b);
            var l = 0.3 * r + 0.59 * g + 0.11 * b;
            sum += l;
            sumSq += l * l;
        }
        var mean = sum / n;
        var stdev = Math.Sqrt(sumSq / n - mean * mean);
        output.WriteLine($"distinct colours={colors.Count} mean luminance={mean:F1} stdev={stdev:F1}");
        Assert.True(colors.Count > 2000, $"only {colors.Count} distinct colours");
        Assert.InRange(mean, 40, 220);
        Assert.True(stdev > 15, $"flat image (stdev {stdev:F1})");
    }
}
