/*
 * Runs the gunship level as a whole scene, without a window, and checks its contents, its rotor
 * sound, a full autoplay fight and the cost of an update. Each test opens a Ground, which loads
 * the scene into a world on a manual clock, and moves it on with Frames. Nothing advances between
 * those calls, so a test can read boss, referee or sound at a known moment.
 */
using System.Diagnostics;
using Karvesh.Engine;
using Karvesh.Engine.Audio;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;
using Karvesh.Game.Tests.Kit;
using Karvesh.Game.Tests.Support;
using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Gunship;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because one test measures time and allocations.
/// </summary>
[Collection(FrameCostCollection.Name)]
public sealed class GunshipSceneTests(ITestOutputHelper output)
{
    private sealed class Ground : IDisposable
    {
        public Ground(GameConfig config, int seed = 1, IAudioDevice? audio = null)
        {
            World = new World(new WorldOptions { Clock = Clock, Log = Log, Seed = seed });
            // The audio device is set before the scene loads, so it is already in place when the
            // scene's objects are created.
            World.Audio.Device = audio;
            Scene = new GunshipScene(config);
            World.Scenes.Register(Scene);
            World.Scenes.LoadImmediately(GameScenes.Gunship);
        }

        public ManualClock Clock { get; } = new();

        public KitLog Log { get; } = new();

        public World World { get; }

        public GunshipScene Scene { get; }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // The clock moves first, so the step that follows sees a full 1/60 s of elapsed
                // time.
                Clock.Advance(1.0 / 60.0);
                World.Step();
            }
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_test_ground_is_a_named_scene_with_the_boss_the_player_and_no_soldiers_awake()
    {
        Assert.Contains(GameScenes.Gunship, GameScenes.Names);
        using var g = new Ground(new GameConfig { Headless = true });
        g.Frames(2);
        Assert.NotNull(g.Scene.Boss);
        Assert.NotNull(g.World.FindWithTag("Player"));
        Assert.True(CombatWorld.Of(g.World).Covers.Count >= 5);
        // Looks for an AI on each actor instead of an empty registry, so actors without one are
        // allowed.
        foreach (var a in CombatWorld.Of(g.World).Registry.Actors)
            Assert.True(a.AI is null, "a soldier is awake on the test ground");
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains("[Level]") || l.Contains("[Helicopter]"));
    }

    [Fact]
    public void The_rotor_is_heard_louder_once_the_gunship_has_flown_in_than_far_off_on_its_approach()
    {
        var device = new CaptureAudioDevice(48000, 2, capacityFrames: 48000 * 60);
        using var g = new Ground(new GameConfig { Headless = true }, audio: device);
        float Loudness(int frames)
        {
            // Remembers where this window starts, so the sound of an earlier call is left out of
            // the result.
            var from = device.Captured.Length;
            for (var i = 0; i < frames; i++)
            {
                // 800 audio frames are one game frame's worth at 48000 Hz, which keeps sound and
                // game in step.
                device.Request(800);
                g.Frames(1);
            }
            var s = device.Captured[from..];
            double sum = 0;
            for (var i = 0; i < s.Length; i++) sum += s[i] * s[i];
            // Root mean square of the samples in the window; the lower bound of 1 avoids dividing
            // by zero when nothing was captured.
            return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
        }
        var far = Loudness(60);
        var boss = g.Scene.Boss!;
        // Up to a minute of flight passes here without requesting sound, so the capture holds only
        // the two windows of one second each.
        for (var i = 0; i < 60 * 60 && !boss.canHit; i++) g.Frames(1);
        Assert.True(boss.canHit);
        var near = Loudness(60);
        output.WriteLine($"rotor rms far {far:0.0000}, near {near:0.0000}");
        Assert.True(near > far * 2f, $"near {near}, far {far}");
    }

    [Fact]
    public void Autoplay_brings_the_boss_down_dodging_its_strikes_and_sector_8_is_reported_once()
    {
        using var g = new Ground(new GameConfig { Headless = true, Autoplay = true }, seed: 2);
        // Referee, boss and bot are fetched before the fight, because the wreck is removed soon
        // after the crash while the counters are read at the end.
        var referee = g.Scene.Referee!;
        var boss = g.Scene.Boss!;
        var bot = g.World.FindFirst<AutoplayBot>()!;
        // The limit is 200 s of game time; normally the loop ends earlier, when the autoplay run
        // asks to quit.
        for (var i = 0; i < 200 * 60 && !g.World.QuitRequested; i++) g.Frames(1);
        Assert.True(boss.Crashed, $"the boss is still up with {boss._hp} of {boss.hp}");
        Assert.Equal(1, referee.Reports);
        Assert.InRange(referee.PassedAt, 30f, 150f);
        Assert.True(bot.StrikesDodged > 0, "the bot never moved away from a marked strike");
        Assert.True(boss.RocketsFired > 0 && boss.BurstsFired > 0);
        Assert.Single(g.Log.Lines, l => l.StartsWith("[Statistics] sector 8 passed: gunship down in "));
        Assert.True(g.World.QuitRequested, "an autoplay run ends after the result");
        output.WriteLine($"down at {referee.PassedAt:0.0} s, {boss.RocketsFired} rockets, {bot.StrikesDodged} dodges");
    }

    [Fact]
    public void With_the_boss_and_seven_soldiers_fighting_the_update_is_cheap_and_allocates_nothing_per_frame()
    {
        using var g = new Ground(new GameConfig { Headless = true, GunshipSoldiers = 7 });
        // Past the approach: the boss circles, fires and strikes; pools and lists reach their size.
        g.Frames(1200);
        Assert.True(g.Scene.Boss!.canHit);
        var soldiers = 0;
        foreach (var a in CombatWorld.Of(g.World).Registry.Actors)
            if (a.AI is not null && a.IsAlive) soldiers++;
        // All seven must still be alive, or the measurements below would be taken under a lighter
        // load than the test's name promises.
        Assert.Equal(7, soldiers);
        // As for the arena's bench: a few hundred bytes of one-off growth may fall in a window, a per-frame
        // allocation of even eight bytes would pass the bound seven times over.
        var quietest = Allocations.Steady(() => g.Frames(300));
        output.WriteLine($"quietest window: {quietest} B over 300 frames");
        Assert.True(quietest <= 512, $"{quietest} B over the quietest 300 frames");

        var times = new double[600];
        for (var i = 0; i < times.Length; i++)
        {
            var sw = Stopwatch.StartNew();
            g.Frames(1);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Sorting lets percentiles be read by index: 300 of 600 is the median and 540 the 90th.
        // Only the median is bounded, so a few frames slowed by the machine do not fail the test.
        Array.Sort(times);
        var median = times[times.Length / 2];
        output.WriteLine($"update median {median:0.000} ms, 90th {times[540]:0.000} ms");
        Assert.True(median < 2.0, $"median update {median:0.000} ms");
    }
}
