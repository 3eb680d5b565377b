/*
 * Lets the autoplay bot fight the whole arena once per seed, headless and on a manual clock, and
 * requires that it clears the scene before time runs out or it dies. Progress goes to the test
 * output, and the scene's closing log line is checked as well.
 */
using Karvesh.Engine;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;
using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Kit;

public sealed class ArenaTests(ITestOutputHelper output)
{
    /// <summary>
    /// One run per value, twenty in all; the seed goes into the world's options.
    /// </summary>
    public static TheoryData<int> Seeds => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 17, 19, 23, 29, 31, 37, 42];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_autoplay_bot_clears_the_arena_within_a_few_minutes_of_game_time(int seed)
    {
        var clock = new ManualClock();
        var log = new KitLog();
        using var world = new World(new WorldOptions { Clock = clock, Log = log, Seed = seed });
        var config = new GameConfig { Autoplay = true, Headless = true };
        var scene = new ArenaScene(config);
        world.Scenes.Register(scene);
        world.Scenes.LoadImmediately(GameScenes.Arena);
        clock.Advance(1.0 / 60.0);
        world.Step();
        var player = world.FindWithTag("Player")!;
        var playerHealth = player.GetComponent<CharacterHealth>()!;
        // The bot plays many fights in a row here: the rig gives it a sturdier body than a player's.
        playerHealth.MaxHealth = playerHealth.Health = 300f;
        playerHealth.Regeneration = 10f;
        // Stops at the first of three events: 18,000 frames (300 s on the clock), the arena
        // cleared, or the bot dead. Only the second passes the assertions after the loop.
        for (var i = 0; i < 60 * 300 && !(scene.Director?.IsCleared ?? false) && !playerHealth.IsDead; i++)
        {
            clock.Advance(1.0 / 60.0);
            world.Step();
            // Reports every 900 frames, that is every 15 s, starting with the first pass.
            if (i % 900 == 0)
                output.WriteLine($"t={world.Time.Time:0} alive={scene.Director!.Alive} hp={player.GetComponent<CharacterHealth>()!.Health:0} pos={player.Transform.Position} shots={player.GetComponent<CharacterMotor>()!.ShotsFired}");
        }
        output.WriteLine($"seed {seed}: {(scene.Director!.IsCleared ? $"cleared at {scene.Director.ClearedAt:0.0} s" : $"not cleared, {scene.Director.Alive} left")}, bot health {playerHealth.Health:0}, shots {player.GetComponent<CharacterMotor>()!.ShotsFired}");
        Assert.True(scene.Director!.IsCleared, $"{scene.Director.Alive} soldiers left");
        // Only the two ends of the line are matched, since the time between them differs from run
        // to run.
        Assert.Contains(log.Lines, l => l.StartsWith("Arena cleared in ", StringComparison.Ordinal) && l.EndsWith(" s", StringComparison.Ordinal));
    }
}
