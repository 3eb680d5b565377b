/*
 * Measures how many bytes the current thread allocates per frame while the arena runs with
 * ArenaSoldiers set to 40. A warm-up of 360 frames (6 s) comes first, so start-up allocations stay
 * out of the figure, then 600 frames are averaged.
 */
using Karvesh.Game.Tests.Support;
using Karvesh.Engine;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;
using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Kit;

[Collection(FrameCostCollection.Name)]
public sealed class ArenaLoadTests(ITestOutputHelper output)
{
    [Fact]
    public void Forty_soldiers_fight_without_allocating_in_the_steady_frame()
    {
        var clock = new ManualClock();
        using var world = new World(new WorldOptions { Clock = clock, Seed = 11 });
        world.Scenes.Register(new ArenaScene(new GameConfig { Headless = true, ArenaSoldiers = 40 }));
        world.Scenes.LoadImmediately(GameScenes.Arena);
        for (var i = 0; i < 360; i++) { clock.Advance(1.0 / 60); world.Step(); }
        var registry = CombatWorld.Of(world).Registry;
        // Read after the warm-up and the registry lookup, so neither of them counts towards the
        // difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 600;
        for (var i = 0; i < frames; i++) { clock.Advance(1.0 / 60); world.Step(); }
        // An average lets rare bursts through: the 64-byte limit allows just under 38,400 bytes
        // over the 600 frames.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        output.WriteLine($"{perFrame:0.0} B/frame, {registry.Actors.Count} actors");
        Assert.True(registry.Actors.Count > 20, "the fight is still on");
        Assert.Contains(registry.Actors, a => a.AI is { Situation.IsAlerted: true });
        // A search starting now and then copies its grid once; nothing else allocates.
        Assert.True(perFrame < 64, $"{perFrame:0.0} bytes a frame");
    }
}
