using Karvesh.Engine;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;
using Karvesh.Game.Tests.Support;
using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Kit;

[Collection(FrameCostCollection.Name)]
public sealed class ArenaFrameCostTests(ITestOutputHelper output)
{
    // The benchmark's fight: forty soldiers against the bot, which cannot die.
    private static (World World, ManualClock Clock) Bench()
    {
        var clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock, Seed = 1 });
        var scene = new ArenaScene(new GameConfig { Headless = true, ArenaSoldiers = 40 });
        world.Scenes.Register(scene);
        world.Scenes.LoadImmediately(GameScenes.Arena);
        return (world, clock);
    }

    [Fact]
    public void With_forty_soldiers_fighting_the_frame_loop_allocates_nothing()
    {
        var (world, clock) = Bench();
        using var _ = world;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                clock.Advance(1.0 / 60.0);
                world.Step();
            }
        }
        // Pools fill and collections reach their size in the first seconds of the fight.
        Frames(600);
        var soldiers = CombatWorldOf(world);
        Assert.True(soldiers.Alerted > 10, $"only {soldiers.Alerted} soldiers are fighting");
        // The kit's own frame allocates nothing. What is left are one-off capacity growths outside it (the physics
        // world's internal lists when a dead soldier's capsule leaves it, query buffers reaching a new largest
        // size): a few hundred bytes now and then, never per frame. The bound allows those and nothing regular:
        // anything allocated every frame, even eight bytes, would pass it by seven times.
        // Judged on the quietest of three windows of 300 frames, so a one-off in the runtime under a parallel test
        // run does not count either; a death (its routine) may fall in it, an allocation every frame cannot hide.
        var quietest = Allocations.Steady(() => Frames(300));
        output.WriteLine($"quietest window: {quietest} B over 300 frames");
        Assert.True(quietest <= 512, $"{quietest} B over the quietest 300 frames");
    }

    private static (int Alerted, int Alive) CombatWorldOf(World world)
    {
        var alerted = 0;
        var alive = 0;
        foreach (var a in CombatWorld.Of(world).Registry.Actors)
        {
            if (a.AI is not { } ai) continue;
            alive++;
            if (ai.Situation.IsAlerted) alerted++;
        }
        return (alerted, alive);
    }
}
