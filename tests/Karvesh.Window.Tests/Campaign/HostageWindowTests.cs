using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Raylib;
using Karvesh.Engine.Storage;
using Karvesh.Game.Campaign;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Kit;
using Karvesh.Game.Kit.Rig;
using Karvesh.Game.Scenes;
using StbImageSharp;
using Xunit.Abstractions;

namespace Karvesh.Window.Tests.Campaign;

/// <summary>
/// Maya in the hangar as the player's shoulder camera sees her, drawn for real: bound on her chair under the lamp,
/// then standing after the rescue. Her teal jacket is a colour nothing else in the level wears, so the pictures
/// are checked for it and for how high it reaches.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HostageWindowTests(XvfbFixture display, ITestOutputHelper output)
{
    public static readonly string OutputDir = Path.Combine(AppContext.BaseDirectory, "window-test-output", "hostage");

    [WindowFact]
    public void Maya_reads_in_the_hangar_held_on_her_chair_and_standing_after_the_rescue()
    {
        Assert.True(display.Available, display.Reason);
        Directory.CreateDirectory(OutputDir);
        var work = Directory.CreateTempSubdirectory("karvesh-hostage-").FullName;
        var settings = SettingsStore.InMemory();
        settings.SetInt(ProgressKeys.SavePoint, 7);
        settings.SetInt(ProgressKeys.SavePast, 6);
        settings.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        settings.SetString("SimUmpConsentAnswer", "personalized");
        var clock = new ManualClock();
        using var log = new Log(LogLevel.Info, new MemoryLogSink());
        using var world = new World(new WorldOptions { Window = display.Window, Clock = clock, Log = log, Settings = settings });
        using var backend = new RaylibRenderBackend();
        world.Rendering.Backend = backend;
        world.Rendering.FontMetrics = backend.FontMetrics;
        GameScenes.RegisterAll(world, new GameConfig { Headless = false, PromoUrl = "http://127.0.0.1:9", DataFolder = Path.Combine(work, "data") });
        world.Scenes.LoadImmediately(GameScenes.Campaign);
        // The shared test display's focus moves with other tests' windows; the pause menu it would open covers her.
        WindowFocus.Of(world).Enabled = false;

        void Step(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                clock.Advance(1.0 / 60);
                world.Step();
            }
        }
        var player = world.FindWithTag("Player")!;
        player.GetComponent<CharacterHealth>()!.IsImmune = true;
        var maya = LevelIndex.Of(world)!.Find(MayaEntry.DefaultId)!.GetComponent<HostageAnimator>()!;
        Step(30);
        // A few steps into the rescue volume, a little to her left, looking at her.
        player.Transform.Position = maya.Transform.Position + new Vector3(-1.0f, 0.1f, -4.2f);
        Step(90);
        Assert.Equal(HostagePose.Held, maya.Pose);

        var held = Shoot(world, backend, "maya-held.png", Step);

        // Her pose and skin move every frame in view, the getting up included: none of it allocates.
        maya.Rescue();
        Step(2);
        var times = new double[120];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < times.Length; i++)
        {
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Step(1);
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        output.WriteLine($"standing up in view: {bytes} B over {times.Length} frames, median frame {times[times.Length / 2]:0.0} ms");
        Assert.True(bytes < 120 * 8, $"{bytes} B over {times.Length} frames while she gets up in view");
        Step(60 * 3);
        Assert.Equal(HostagePose.Relieved, maya.Pose);
        var rescued = Shoot(world, backend, "maya-rescued.png", Step);

        output.WriteLine($"jacket pixels held {held.Count} (top row {held.Top}), rescued {rescued.Count} (top row {rescued.Top})");
        Assert.True(held.Count > 400, $"her jacket hardly shows: {held.Count} pixels");
        Assert.True(rescued.Count > 400, $"her jacket hardly shows after the rescue: {rescued.Count} pixels");
        Assert.True(rescued.Top < held.Top - 20, $"standing, her shoulders should rise on the screen: top row {held.Top} → {rescued.Top}");
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
    }

    // The jacket's teal: green and blue well above red, as nothing else in the desert or the dusk is.
    private static (int Count, int Top) Shoot(World world, RaylibRenderBackend backend, string name, Action<int> step)
    {
        var path = Path.Combine(OutputDir, name);
        backend.CaptureNextFrame(path);
        step(1);
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        var count = 0;
        var top = img.Height;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var i = (y * img.Width + x) * 4;
                int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                if (g > r * 1.6f + 10 && b > r * 1.5f + 10 && g > 45)
                {
                    count++;
                    top = Math.Min(top, y);
                }
            }
        _ = world;
        return (count, top);
    }
}
