using BenchmarkDotNet.Attributes;
using Karvesh.Engine;
using Karvesh.Game.Campaign.Level;

namespace Karvesh.Bench;

/// <summary>Building the largest level into a fresh world: what loading it costs on the frame thread.</summary>
[MemoryDiagnoser]
public class LevelBuildBenchmarks
{
    // A build takes milliseconds: several fresh worlds a measurement make it long enough to time well.
    private const int Worlds = 24;
    private readonly World[] worlds = new World[Worlds];
    private LevelFile level = null!;
    private TuningFile tuning = null!;

    [GlobalSetup]
    public void ReadLevel()
    {
        (level, tuning) = BenchWorlds.LargestLevel();
        // A build that makes nothing would time nothing.
        var (probe, _) = BenchWorlds.Empty();
        var objects = BenchWorlds.BuildLevel(probe, level, tuning).Count;
        probe.Dispose();
        if (objects == 0) throw new InvalidOperationException($"level '{level.Id}' built no objects");
        Console.WriteLine($"// level '{level.Id}': {objects} indexed objects");
    }

    [IterationSetup]
    public void NewWorlds()
    {
        for (var i = 0; i < Worlds; i++) (worlds[i], _) = BenchWorlds.Empty();
    }

    [IterationCleanup]
    public void DropWorlds()
    {
        foreach (var world in worlds) world.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Worlds)]
    public void BuildLargestLevel()
    {
        foreach (var world in worlds) BenchWorlds.BuildLevel(world, level, tuning);
    }
}
