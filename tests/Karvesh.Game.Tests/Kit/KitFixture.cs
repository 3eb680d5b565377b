/*
 * Gives the tests a headless world whose time moves by hand. The constructor builds the world on a
 * manual clock with a fixed seed, then adds the ground and the combat effects; helpers place
 * players, bots, soldiers and walls in it. Step advances the clock and runs the frames, and both
 * Seconds and StepUntil go through it. Disposing the fixture disposes the world.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Combat.AI;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Kit;

/// <summary>Keeps every log line for assertions.</summary>
internal sealed class KitLog : ILog
{
    public List<string> Lines { get; } = new();

    public void Write(LogLevel level, string message)
    {
        // List is not made for concurrent adds, so writers take turns on the list itself.
        lock (Lines) Lines.Add(message);
    }
}

/// <summary>A headless world on a manual clock with flat ground, stepped 1/60 s a frame.</summary>
internal sealed class KitFixture : IDisposable
{
    public KitFixture()
    {
        Clock = new ManualClock();
        World = new World(new WorldOptions { Clock = Clock, Log = Log, Seed = 7 });
        var ground = World.CreateObject("Ground");
        ground.Layer = KitLayers.Ground;
        // The box is 1 m thick and centred half a metre down, which puts the walkable surface at y
        // = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        Effects = CombatEffects.Create(World);
    }

    public ManualClock Clock { get; }

    public World World { get; }

    public KitLog Log { get; } = new();

    public CombatEffects Effects { get; }

    public CombatWorld Combat => CombatWorld.Of(World);

    public GameObject Player(Vector3 at, float heading = 0f) => CharacterFactory.CreatePlayer(World, at, heading);

    /// <summary>The player's character played by the automated player, through a third-person camera and controller.</summary>
    public (GameObject Player, AutoplayBot Bot) Bot(Vector3 at)
    {
        var player = Player(at);
        var camObject = World.CreateObject("Camera");
        camObject.AddComponent<Camera>();
        var tpc = camObject.AddComponent<ThirdPersonCamera>();
        tpc.Target = player.GetComponent<CharacterMotor>();
        player.AddComponent<ThirdPersonController>().Camera = tpc;
        var bot = player.AddComponent<AutoplayBot>();
        bot.Camera = tpc;
        return (player, bot);
    }

    public AIController Soldier(Vector3 at, float heading = 0f, AIGroup? group = null, string name = "Soldier") =>
        CharacterFactory.CreateSoldier(World, name, at, heading, CharacterFactory.EnemyUniformA, group, []);

    public GameObject Wall(Vector3 center, Vector3 size)
    {
        var wall = World.CreateObject("Wall");
        wall.Layer = KitLayers.Obstacle;
        wall.Transform.Position = center;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves first, so the world step that follows sees 1/60 s of elapsed time.
            Clock.Advance(1.0 / 60.0);
            World.Step();
        }
    }

    /// <summary>
    /// Rounds up to whole frames: 1.5 s is 90 frames, and 0.01 s still runs one.
    /// </summary>
    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Steps until the condition holds; returns the game seconds it took, or infinity.</summary>
    public float StepUntil(Func<bool> condition, float maxSeconds)
    {
        // The limit counts frames (5 s is 300 of them), while the result is read from the game
        // clock, so a changed time scale makes the two differ.
        var start = World.Time.Time;
        for (var i = 0; i < maxSeconds * 60f; i++)
        {
            // Checked before stepping, so a condition that already holds returns 0 without running
            // a frame.
            if (condition()) return World.Time.Time - start;
            Step();
        }
        // The last step has not been checked inside the loop, hence one more look before giving
        // up.
        return condition() ? World.Time.Time - start : float.PositiveInfinity;
    }

    public void Dispose() => World.Dispose();
}
