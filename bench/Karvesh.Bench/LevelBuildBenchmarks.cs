using BenchmarkDotNet.Attributes;
using Karvesh.Engine;

namespace Karvesh.Bench;

/// <summary>Building the largest level into a fresh world: what loading it costs on the frame thread.</summary>
[MemoryDiagnoser]
public class LevelBuildBenchmarks
{
    private World world = null!;

    [IterationSetup]
    public void NewWorld() => (world, _) = BenchWorlds.Empty();

    [IterationCleanup]
    public void DropWorld() => world.Dispose();

    [Benchmark]
    public void BuildLargestLevel() => BenchWorlds.BuildLargestLevel(world);
}
