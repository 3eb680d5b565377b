using System.Diagnostics;
using Karvesh.Engine;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Raylib;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Scenes;
using StbImageSharp;
using Xunit.Abstractions;

namespace Karvesh.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class RenderWindowTests(XvfbFixture display, ITestOutputHelper output)
{
    public static readonly string OutputDir = Path.Combine(AppContext.BaseDirectory, "window-test-output");

    /// <summary>Counts what the backend allocates while it draws.</summary>
    private sealed class CountingBackend(RaylibRenderBackend inner) : IRenderBackend
    {
        public long RenderBytes;
        public bool Measure;

        public void RenderFrame(World world)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            inner.RenderFrame(world);
            if (Measure) RenderBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [WindowFact]
    public void Showcase_RendersAGameLikeFrame_FastEnough_WithoutAllocating()
    {
        Assert.True(display.Available, display.Reason);
        var window = display.Window;
        var input = new RaylibInputSource();
        var clock = new ManualClock();
        using var world = new World(new WorldOptions { Window = window, Input = input, Clock = clock });
        input.Manager = world.Input;
        using var backend = new RaylibRenderBackend();
        var hud = new CountingBackend(backend);
        world.Rendering.Backend = hud;
        world.Rendering.FontMetrics = backend.FontMetrics;
        GameScenes.RegisterAll(world, new GameConfig { Headless = false });
        world.Scenes.LoadImmediately(GameScenes.EngineShowcase);
        var fire = world.Find("Fire")!.GetComponent<ParticleSystem>()!;
        if (Environment.GetEnvironmentVariable("KARVESH_TEST_SHADOWS") == "0") world.Rendering.Settings.ShadowsEnabled = false;
        var built = new List<MeshRenderer>();
        foreach (var root in world.Scenes.ActiveScene.RootObjects) root.GetComponentsInChildren(built, includeInactive: true);
        output.WriteLine($"mesh renderers={built.Count}, drawn after static batching={world.Rendering.Renderers.Length}");
        Assert.InRange(built.Count, 300, 600);
        // The outpost is merged into a few batches.
        Assert.InRange(world.Rendering.Renderers.Length, 2, 40);

        void Step()
        {
            clock.Advance(1.0 / 60);
            world.Step();
        }

        // Warm-up: first uses fill the GPU and glyph caches.
        for (var i = 0; i < 300; i++) Step();
        Assert.True(fire.ParticleCount > 20);
        Assert.True(backend.LastDrawnRenderers >= 2, $"only {backend.LastDrawnRenderers} drawn");

        Directory.CreateDirectory(OutputDir);
        var shot = Path.Combine(OutputDir, "showcase.png");
        backend.CaptureNextFrame(shot);
        Step();
        Assert.True(File.Exists(shot), "no screenshot written");
        WindowAssert.LooksLikeAScene(shot, output);

        // Steady state: the render path allocates nothing.
        hud.Measure = true;
        var perFrame = new List<long>();
        for (var i = 0; i < 120; i++) { var b0 = hud.RenderBytes; Step(); perFrame.Add(hud.RenderBytes - b0); }
        hud.Measure = false;
        Assert.True(hud.RenderBytes == 0, "bytes allocated per frame: " + string.Join(",", perFrame));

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

    [WindowFact]
    public void Screenshot_WritesToTheFullPath()
    {
        Assert.True(display.Available, display.Reason);
        var window = display.Window;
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
}
