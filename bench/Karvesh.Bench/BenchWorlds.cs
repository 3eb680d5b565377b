using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;

namespace Karvesh.Bench;

/// <summary>Headless worlds on a manual clock, as the tests build them, for the benchmarks to measure.</summary>
internal static class BenchWorlds
{
    public const double FrameTime = 1.0 / 60.0;

    public static (World World, ManualClock Clock) Empty(int seed = 1)
    {
        var clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock, Log = NullLog.Instance, Seed = seed });
        KitLayers.Define();
        // The first frame only takes the clock's origin.
        world.Step();
        return (world, clock);
    }

    /// <summary>The arena's fight of <paramref name="soldiers"/> against the automated player, who cannot die.</summary>
    public static (World World, ManualClock Clock) Arena(int soldiers, int seed = 1)
    {
        var (world, clock) = Empty(seed);
        Load(world, new GameConfig { Headless = true, ArenaSoldiers = soldiers });
        return (world, clock);
    }

    /// <summary>
    /// Builds the largest level there is, as shipped: today that is the arena scene. When levels are read from
    /// files, build the largest level file here instead.
    /// </summary>
    public static void BuildLargestLevel(World world) => Load(world, new GameConfig { Headless = true });

    private static void Load(World world, GameConfig config)
    {
        world.Scenes.Register(new ArenaScene(config));
        world.Scenes.LoadImmediately(GameScenes.Arena);
    }

    public static void Frames(World world, ManualClock clock, int n, double dt = FrameTime)
    {
        for (var i = 0; i < n; i++)
        {
            clock.Advance(dt);
            world.Step();
        }
    }
}
