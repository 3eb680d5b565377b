using BenchmarkDotNet.Attributes;
using Karvesh.Engine;

namespace Karvesh.Bench;

/// <summary>Building the largest level into a fresh world: what loading it costs on the frame thread.</summary>
[MemoryDiagnoser]
public class LevelBuildBenchmarks
{
    // A build takes milliseconds: several fresh worlds a measurement make it long enough to time well.
    private const int Worlds = 24;
    private readonly World[] worlds = new World[Worlds];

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
        foreach (var world in worlds) BenchWorlds.BuildLargestLevel(world);
    }
}
