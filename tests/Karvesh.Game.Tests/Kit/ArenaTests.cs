using Karvesh.Engine;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;
using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Kit;

public sealed class ArenaTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(23)]
    [InlineData(42)]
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
        for (var i = 0; i < 60 * 300 && !(scene.Director?.IsCleared ?? false) && !playerHealth.IsDead; i++)
        {
            clock.Advance(1.0 / 60.0);
            world.Step();
            if (i % 900 == 0)
                output.WriteLine($"t={world.Time.Time:0} alive={scene.Director!.Alive} hp={player.GetComponent<CharacterHealth>()!.Health:0} pos={player.Transform.Position} shots={player.GetComponent<CharacterMotor>()!.ShotsFired}");
        }
        output.WriteLine($"ended at {world.Time.Time:0.0} s of game time");
        Assert.True(scene.Director!.IsCleared, $"{scene.Director.Alive} soldiers left");
        Assert.Contains(log.Lines, l => l.StartsWith("Arena cleared in ", StringComparison.Ordinal) && l.EndsWith(" s", StringComparison.Ordinal));
    }
}
