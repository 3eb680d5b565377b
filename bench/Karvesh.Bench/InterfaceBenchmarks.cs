using BenchmarkDotNet.Attributes;
using Karvesh.Engine;

namespace Karvesh.Bench;

/// <summary>
/// Building the interface draw list for the arena's HUD in the middle of a forty-soldier fight, markers and
/// on-screen controls showing: the canvases' pre-render notification and the walk that fills the list.
/// </summary>
[MemoryDiagnoser]
public class InterfaceBenchmarks
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        (world, var clock) = BenchWorlds.Arena(40);
        // The bot plays without the on-screen controls; a player sees them.
        world.Find("On-screen controls")?.SetActive(true);
        BenchWorlds.Frames(world, clock, 300);
        world.Ui.PreRender();
        if (world.Ui.DrawList.Count < 20) throw new InvalidOperationException($"only {world.Ui.DrawList.Count} draw commands: no HUD to measure");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>Returns the number of draw commands.</summary>
    [Benchmark]
    public int BuildDrawList()
    {
        world.Ui.PreRender();
        return world.Ui.DrawList.Count;
    }
}
