using BenchmarkDotNet.Attributes;
using Karvesh.Engine;
using Karvesh.Game.Combat.AI;
using Karvesh.Game.Kit;

namespace Karvesh.Bench;

/// <summary>
/// One frame of the arena with forty soldiers fighting the automated player: the whole headless frame loop
/// (input, physics, AI, characters, effects, interface). Each measurement starts from a fresh fight that has
/// run six seconds, so soldiers are alerted and moving and few have died yet.
/// </summary>
[MemoryDiagnoser]
public class ArenaStepBenchmarks
{
    private const int Frames = 300;
    private World world = null!;
    private ManualClock clock = null!;

    [IterationSetup]
    public void StartFight()
    {
        (world, clock) = BenchWorlds.Arena(40);
        BenchWorlds.Frames(world, clock, 360);
    }

    [IterationCleanup]
    public void EndFight()
    {
        var fighting = 0;
        foreach (var a in CombatWorld.Of(world).Registry.Actors)
            if (a.AI is { Situation.IsAlerted: true }) fighting++;
        world.Dispose();
        if (fighting < 10) throw new InvalidOperationException($"only {fighting} soldiers were fighting: the frame measured a quiet arena");
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame() => BenchWorlds.Frames(world, clock, Frames);
}

/// <summary>
/// One soldier's perception step, <see cref="AISituation.Update"/>, on the arena's forty soldiers in the middle of
/// the fight, with real sight tests against the compound. Each call works on a copy, so the fight stands still.
/// </summary>
[MemoryDiagnoser]
public class AISituationBenchmarks
{
    private World world = null!;
    private AIController[] soldiers = [];
    private float levelTime;

    /// <summary>The cheap update of most frames, or the detailed one that runs the costly sight tests.</summary>
    [Params(false, true)]
    public bool InDetail { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (world, var clock) = BenchWorlds.Arena(40);
        BenchWorlds.Frames(world, clock, 600);
        var list = new List<AIController>();
        foreach (var a in CombatWorld.Of(world).Registry.Actors)
            if (a.AI is AIController { IsAlerted: true } ai) list.Add(ai);
        if (list.Count < 10) throw new InvalidOperationException($"only {list.Count} soldiers are fighting");
        soldiers = [.. list];
        Console.WriteLine($"// {soldiers.Length} soldiers alerted after ten seconds of the fight");
        levelTime = world.Time.TimeSinceLevelLoad;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>Per soldier: the operations are the soldiers updated.</summary>
    [Benchmark(OperationsPerInvoke = 32)]
    public bool Update()
    {
        var any = false;
        for (var i = 0; i < 32; i++)
        {
            var ai = soldiers[i % soldiers.Length];
            var next = ai.Situation;
            next.Update(ai, ai.Situation, InDetail, levelTime, (float)BenchWorlds.FrameTime);
            any |= next.CanSeeTheThreat;
        }
        return any;
    }
}
