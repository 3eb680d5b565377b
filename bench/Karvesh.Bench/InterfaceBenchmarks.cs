using BenchmarkDotNet.Attributes;
using Karvesh.Engine;
using Karvesh.Game.Kit;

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
        var onScreen = world.FindFirst<OnScreenControls>(includeInactive: true) ?? throw new InvalidOperationException("the arena has no on-screen controls");
        onScreen.GameObject.SetActive(true);
        BenchWorlds.Frames(world, clock, 300);
        world.Ui.PreRender();
        var commands = world.Ui.DrawList.Count;
        if (commands < 20) throw new InvalidOperationException($"only {commands} draw commands: no HUD to measure");
        Console.WriteLine($"// HUD: {commands} draw commands, on-screen controls {(onScreen.GameObject.ActiveInHierarchy ? "showing" : "hidden")}");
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
