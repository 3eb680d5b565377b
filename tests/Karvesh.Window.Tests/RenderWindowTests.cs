/*
 * Draws small worlds and the showcase scene through the Raylib backend into the fixture's window,
 * then checks pixels, allocations and frame times. Each test builds its own World on that window,
 * plugs in a backend and steps the world by hand. A picture has to be requested with
 * CaptureNextFrame before the step that draws it; the file is then read back from under OutputDir.
 * The showcase test depends on its order: warm-up first, then the screenshot, then the allocation
 * count, then the timings, so that one-time costs stay out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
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
    /// <summary>
    /// Other window tests put their pictures here too. Naming the path does not create the folder,
    /// so the showcase test creates it before writing.
    /// </summary>
    public static readonly string OutputDir = Path.Combine(AppContext.BaseDirectory, "window-test-output");

    /// <summary>Counts what the backend allocates while it draws.</summary>
    private sealed class CountingBackend(RaylibRenderBackend inner) : IRenderBackend
    {
        public long RenderBytes;
        /// <summary>
        /// While this is false frames are drawn but not counted, which keeps the warm-up, the
        /// screenshot and the timed runs out of RenderBytes.
        /// </summary>
        public bool Measure;

        public void RenderFrame(World world)
        {
            // The counter covers the current thread only, and the bracket holds just the drawing:
            // allocations in the world's update or on other threads do not show up.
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
        // Game time moves only when Step advances it, by 1/60 s, however long a software-rendered
        // frame really takes.
        var clock = new ManualClock();
        using var world = new World(new WorldOptions { Window = window, Input = input, Clock = clock });
        // The world takes the input source in its options, before its own input manager can be
        // reached, so the link back is made afterwards.
        input.Manager = world.Input;
        using var backend = new RaylibRenderBackend();
        var hud = new CountingBackend(backend);
        // The world draws through the counting wrapper, while the test keeps the inner backend for
        // captures and draw counts.
        world.Rendering.Backend = hud;
        world.Rendering.FontMetrics = backend.FontMetrics;
        GameScenes.RegisterAll(world, new GameConfig { Headless = false });
        world.Scenes.LoadImmediately(GameScenes.EngineShowcase);
        var fire = world.Find("Fire")!.GetComponent<ParticleSystem>()!;
        // Setting the variable to 0 runs the warm-up, the screenshot and the allocation count
        // without shadows.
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
        // The 300 warm-up steps are five seconds of game time, in which the fire has to have built
        // up its particles.
        Assert.True(fire.ParticleCount > 20);
        Assert.True(backend.LastDrawnRenderers >= 2, $"only {backend.LastDrawnRenderers} drawn");

        Directory.CreateDirectory(OutputDir);
        var shot = Path.Combine(OutputDir, "showcase.png");
        // This only places the request; the Step that follows draws the frame and writes the file.
        backend.CaptureNextFrame(shot);
        Step();
        Assert.True(File.Exists(shot), "no screenshot written");
        WindowAssert.LooksLikeAScene(shot, output);

        // Steady state: the render path allocates nothing.
        hud.Measure = true;
        var perFrame = new List<long>();
        // Each entry is the growth of RenderBytes over one step, so a failure shows which frames
        // allocated. The list's own growth happens outside RenderFrame and is not counted.
        for (var i = 0; i < 120; i++) { var b0 = hud.RenderBytes; Step(); perFrame.Add(hud.RenderBytes - b0); }
        hud.Measure = false;
        Assert.True(hud.RenderBytes == 0, "bytes allocated per frame: " + string.Join(",", perFrame));

        // Times whole steps, the world's update as well as the drawing.
        var withShadows = Time(Step, 240);
        world.Rendering.Settings.ShadowsEnabled = false;
        var noShadows = Time(Step, 240);
        world.Rendering.Settings.ShadowsEnabled = true;
        var raw = new RawRaylibBench(world, backend).RunFrames(30, 240);
        output.WriteLine(withShadows.ToLines("engine_shadows"));
        output.WriteLine(noShadows.ToLines("engine_noshadows"));
        output.WriteLine(raw.ToLines("raw"));
        // Written before the assertion, so the figures are there even when the run is too slow.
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
        // Nothing but a camera is in this world, so the picture should hold the clear colour
        // alone.
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = new Color(0.2f, 0.4f, 0.6f);
        // The random folder does not exist yet: the capture has to create the whole path, and no
        // earlier run's file can pass for this one.
        var path = Path.Combine(OutputDir, "nested", Guid.NewGuid().ToString("N"), "frame.png");
        backend.CaptureNextFrame(path);
        world.Step();
        Assert.True(File.Exists(path));
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(window.Width, img.Width);
        // The blue byte of the centre pixel, at four bytes a pixel. Blue 0.6 × 255 is 153, inside
        // the range; red would be 51 and green 102, so swapped channels fail.
        Assert.InRange(img.Data[(img.Height / 2 * img.Width + img.Width / 2) * 4 + 2], 140, 165);
    }

    /// <summary>
    /// The world shader comes in variants (with or without the shadow map, with or without point lights) picked per
    /// draw: a lamp must still light the ground it reaches and nothing beyond, and the sun's shadow must still fall.
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void PointLightsAndSunShadow_ReachWhatTheyShould(bool shadows)
    {
        Assert.True(display.Available, display.Reason);
        using var world = new World(new WorldOptions { Window = display.Window });
        using var backend = new RaylibRenderBackend();
        world.Rendering.Backend = backend;
        var s = world.Rendering.Settings;
        // Fog would tint surfaces by distance and spoil the colour comparisons.
        s.FogEnabled = false;
        s.ShadowsEnabled = shadows;
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 14f, -14f);
        cam.Transform.LookAt(Vector3.Zero);
        var sun = world.CreateObject("sun").AddComponent<Light>();
        // The sun shines straight down, so the block's shadow lies directly beneath it. The up
        // vector is Z because Y would be parallel to the direction.
        sun.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        sun.Intensity = 0.4f;
        var grey = new Material { Color = new Color(0.6f, 0.6f, 0.6f) };
        var ground = world.CreateObject("ground").AddComponent<MeshRenderer>();
        ground.Mesh = MeshBuilder.Plane(40f, 40f, 8, 8);
        ground.Material = grey;
        // Small tiles: each is its own draw, so one in the lamp's reach and one out of it take different programs.
        MeshRenderer Tile(float x, float z)
        {
            var t = world.CreateObject("tile").AddComponent<MeshRenderer>();
            t.Mesh = MeshBuilder.Box(2f, 0.1f, 2f);
            t.Material = grey;
            t.Transform.Position = new Vector3(x, 0.05f, z);
            return t;
        }
        Tile(6f, 0f);
        Tile(6f, 8f);
        var block = world.CreateObject("block").AddComponent<MeshRenderer>();
        block.Mesh = MeshBuilder.Box(3f, 2f, 3f);
        block.Material = grey;
        // The underside is at y = 3. The sight line from the ground below to the camera has
        // reached z = -3 at that height, past the block's edge at -1.5, so the shadowed spot stays
        // visible.
        block.Transform.Position = new Vector3(-6f, 4f, 0f);
        var lamp = world.CreateObject("lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        // Pure red on grey surfaces: the lamp's light shows as red exceeding green, and green is
        // left to the sun alone.
        lamp.Color = new Color(1f, 0f, 0f);
        lamp.Intensity = 3f;
        // The near tile's top is 0.9 below the lamp; the far tile is about 8 away and the sampled
        // open ground about 10, both out of reach.
        lamp.Range = 3f;
        lamp.Transform.Position = new Vector3(6f, 1f, 0f);

        var path = Path.Combine(OutputDir, $"lights-shadows-{(shadows ? "on" : "off")}.png");
        world.Step();
        backend.CaptureNextFrame(path);
        world.Step();
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) At(Vector3 p)
        {
            // The point must be on screen, or the index lands on another pixel or outside the
            // data.
            var q = cam.WorldToScreenPoint(p);
            var i = ((int)q.Y * img.Width + (int)q.X) * 4;
            return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        }
        var lit = At(new Vector3(6f, 0.1f, 0f));
        var unlitTile = At(new Vector3(6f, 0.1f, 8f));
        var farGround = At(new Vector3(0f, 0f, 8f));
        var underBlock = At(new Vector3(-6f, 0f, 0f));
        output.WriteLine($"lamp tile {lit}, far tile {unlitTile}, ground {farGround}, under the block {underBlock}");
        Assert.True(lit.R > lit.G + 60, $"the lamp does not light the tile it reaches: {lit}");
        Assert.InRange(unlitTile.R - unlitTile.G, -12, 12);
        Assert.InRange(farGround.R - farGround.G, -12, 12);
        // Green is compared because the lamp adds none. With shadows off, the same two spots of
        // ground must match within 12.
        if (shadows) Assert.True(underBlock.G + 40 < farGround.G, $"no sun shadow under the block: {underBlock} vs {farGround}");
        else Assert.InRange(underBlock.G - farGround.G, -12, 12);
    }

    private static BenchTimings Time(Action step, int frames)
    {
        // Allocated up front, so storing a result costs nothing inside a timed frame.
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
