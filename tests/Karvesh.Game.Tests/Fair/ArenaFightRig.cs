using System.Numerics;
using Karvesh.Engine;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;

namespace Karvesh.Game.Tests.Fair;

/// <summary>
/// The arena loaded headless with the player standing still at its spawn (no input), stepped 1/60 s a frame, with
/// a record of how each soldier fell.
/// </summary>
internal sealed class ArenaFightRig : IDisposable
{
    public ArenaFightRig(int seed)
    {
        World = new World(new WorldOptions { Clock = Clock, Seed = seed });
        World.Scenes.Register(new ArenaScene(new GameConfig { Headless = true }));
        World.Scenes.LoadImmediately(GameScenes.Arena);
        Step();
        Player = World.FindWithTag("Player")!;
        PlayerHealth = Player.GetComponent<CharacterHealth>()!;
        foreach (var a in CombatWorld.Of(World).Registry.Actors)
            if (a is Actor { Controller: { } ai }) Soldiers.Add(ai);
    }

    public ManualClock Clock { get; } = new();

    public World World { get; }

    public Engine.Core.GameObject Player { get; }

    public CharacterHealth PlayerHealth { get; }

    public List<AIController> Soldiers { get; } = new();

    public IEnumerable<AIController> Living => Soldiers.Where(s => s.State != AIState.Dead);

    /// <summary>Soldiers whose killing hit came from a soldier of their own side.</summary>
    public int KilledByFriends => Soldiers.Count(s => s.State == AIState.Dead
        && s.HealthComponent!.LastHit.Attacker?.GetComponent<Actor>() is { } killer && killer.Side == s.KitActor.Side);

    public float Time => World.Time.TimeSinceLevelLoad;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 60.0);
            World.Step();
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Steps until the condition holds; the game seconds it took, or the limit when it never did.</summary>
    public float StepUntil(Func<bool> condition, float maxSeconds)
    {
        var start = Time;
        while (!condition() && Time - start < maxSeconds) Step();
        return Time - start;
    }

    public void MovePlayer(Vector3 to)
    {
        Player.Transform.Position = to;
        Step();
    }

    public void Dispose() => World.Dispose();
}
