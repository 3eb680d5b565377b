using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Campaign.Level;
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
    /// The largest shipped level file (by size on disk) with the shipped tuning, read once: the benchmark times the
    /// builder, not the disk.
    /// </summary>
    public static (LevelFile Level, TuningFile Tuning) LargestLevel()
    {
        var content = new GameConfig().ContentFolder;
        var largest = Directory.GetFiles(Path.Combine(content, ContentFiles.LevelsFolder), "*.json")
            .OrderByDescending(path => new FileInfo(path).Length)
            .FirstOrDefault() ?? throw new InvalidOperationException($"no level files under {content}");
        var level = ContentFiles.LoadLevel(content, Path.GetFileNameWithoutExtension(largest), NullLog.Instance)
            ?? throw new InvalidOperationException($"{largest} does not load");
        return (level, ContentFiles.LoadTuning(content, NullLog.Instance));
    }

    /// <summary>Builds <paramref name="level"/> into <paramref name="world"/> with the one builder the scenes use.</summary>
    public static LevelIndex BuildLevel(World world, LevelFile level, TuningFile tuning) =>
        new LevelBuilder(world, level, tuning).Build();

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
